using System.Collections;
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Widgets;
using Airvantorix.Weapons;

namespace Airvantorix.AI.Ground;

/// <summary>
/// An anti-aircraft cannon battery. From the third mission on, every 5–6 s it looks for the player's jet;
/// within 2 km it warns the pilot and fires a burst of 8 flak shells half a second apart, each thrown a
/// little off the line of sight, until its 100 shells are spent. Out of range it clears its warning.
/// </summary>
public sealed class AntiAirTOOP : Behaviour
{
    public const string WarningLineName = "AirPlaneWarnings2_Text";
    public const string WarningText = "Warning , you are in dangerous zone !";
    public const string ShellName = "TOOP";
    public const float Range = 2000f;
    /// <summary>No battery fires in the first missions.</summary>
    public const int FirstMission = 3;
    public const float ShellSpacing = 0.5f;
    /// <summary>How far the battery's reports carry.</summary>
    public const float HearingRange = 4000f;

    public string ResourcePath = WeaponPaths.Player;
    public string ResourceName = ShellName;
    /// <summary>The muzzle (the battery itself when not set).</summary>
    public SceneObject? gun_position;
    public float bulletCount = 100f;
    public float BulletRate = 8f;
    public float shootSpeed = 100f;
    public bool isRandomDirShoot = true;
    public float randomDirRange = 220f;
    public SceneObject? target;
    public float targetDist = 10f;
    public int bulletCounter;
    public TextLabel? AirPlaneWarnings2_Text;
    public AudioClip? fire_FX;
    public AudioSource? Sound;
    /// <summary>This battery put the warning on the line (and takes it off again).</summary>
    public bool isWarning;
    public bool isDead;

    private ObjectPool? _shells;
    private static readonly WaitSeconds[] PauseWaits = [Wait.Seconds(5f), Wait.Seconds(6f)];
    private static readonly WaitSeconds ShellWait = Wait.Seconds(ShellSpacing);

    protected override void OnStart()
    {
        var settings = SceneSettings.Of(Scene);
        if ((settings?.LevelNum ?? 1) < FirstMission)
        {
            Scene.Destroy(Object);
            return;
        }
        gun_position ??= Object;
        _shells = Scene.Pool(ResourcePath + "\\" + ResourceName);
        target = Scene.FindWithTag(Tags.Player);
        AirPlaneWarnings2_Text ??= Scene.FindIncludingInactive(WarningLineName)?.GetBehaviour<TextLabel>();
        Sound ??= GetBehaviour<AudioSource>();
        StartRoutine(Fire());
    }

    /// <summary>The firing routine, for the battery's life.</summary>
    public IEnumerator Fire()
    {
        while (!isDead)
        {
            bulletCounter = 0;
            yield return PauseWaits[Scene.Random.Range(0, PauseWaits.Length)];
            var t = Target;
            if (t is not null) targetDist = Vector3.Distance(Object.Position, t.Position);
            if (t is null || isDead || !(targetDist < Range) || bulletCount <= 0f || t.CompareTag(Tags.Dead))
            {
                ClearWarning();
                continue;
            }
            ShowWarning();
            while (bulletCounter < BulletRate && bulletCount > 0f && !isDead)
            {
                yield return ShellWait;
                if (Target is not { } aim) break;
                FireShell(aim);
            }
        }
        ClearWarning();
    }

    /// <summary>One shell: the battery faces the target, the shell leaves a little off that line (one time in
    /// five dead on) at twice the base speed and a little more for a farther target.</summary>
    public void FireShell(SceneObject aim)
    {
        Object.LookAt(aim.Position);
        bulletCounter++;
        bulletCount -= 1f;
        if (isRandomDirShoot)
        {
            switch (Scene.Random.Range(1, 6))
            {
                case 1: Object.Rotate(0.07f * Scene.Random.Range(0f, randomDirRange), 0f, 0f); break;
                case 2: Object.Rotate(0f, 0.07f * Scene.Random.Range(0f, randomDirRange / 2f), 0f); break;
                case 3: Object.Rotate(-0.07f * Scene.Random.Range(0f, randomDirRange), 0f, 0f); break;
                case 4: Object.Rotate(0f, -0.07f * Scene.Random.Range(0f, randomDirRange / 2f), 0f); break;
            }
        }
        float speed = 2f * (shootSpeed + Scene.Random.Range(1, 10) + MathF.Log(MathF.Max(1f, targetDist)));
        if (fire_FX is not null) Sound?.PlayOneShot(fire_FX, Audible.Volume(Scene, Object.Position, HearingRange));
        if (_shells is null) return;
        var muzzle = gun_position ?? Object;
        var shell = _shells.Take(muzzle.Position, muzzle.Rotation);
        if (shell.GetBehaviour<TOOP>() is { } toop)
        {
            toop.getTarget(aim);
            toop.Launch(Object.Forward * speed, Object.Root);
        }
        Scene.Events.Record(EventTypes.Shot, Object.Root, aim, bulletCount, ShellName);
    }

    private SceneObject? Target => target is { IsDestroyed: false, ActiveInHierarchy: true } t ? t : null;

    private void ShowWarning()
    {
        isWarning = true;
        if (AirPlaneWarnings2_Text is not null) AirPlaneWarnings2_Text.Text = WarningText;
    }

    /// <summary>Takes the warning off the line, unless another battery still has the jet in range.</summary>
    private void ClearWarning()
    {
        if (!isWarning) return;
        isWarning = false;
        if (AirPlaneWarnings2_Text is null) return;
        var all = Scene.All<AntiAirTOOP>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].isWarning && all[i].IsActiveAndEnabled && all[i].AirPlaneWarnings2_Text == AirPlaneWarnings2_Text) return;
        AirPlaneWarnings2_Text.Text = "";
    }

    /// <summary>The emplacement is destroyed: no more shells, and the warning goes with it.</summary>
    public void IsDead()
    {
        isDead = true;
        ClearWarning();
    }

    protected override void OnDestroyed() => ClearWarning();
}
