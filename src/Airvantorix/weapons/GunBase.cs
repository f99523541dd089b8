using System.Numerics;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Weapons;

/// <summary>
/// The cannon: bursts of rounds from a muzzle, with a small random wander of the barrel, a round count,
/// the firing and empty sounds and the muzzle flash; the player's gun also zooms and shakes the chase
/// camera while it fires. One press fires a whole burst (25 rounds for the player), one round per
/// physics step at most and never two within <see cref="fireRate"/>. The gun turrets of the ground
/// derive from it and fire through the same <see cref="Fire"/>.
/// </summary>
public class GunBase : Behaviour, IGunTrigger
{
    /// <summary>Rounds after a rearm.</summary>
    public const float ReloadRounds = 300f;
    /// <summary>The player cannot fire from the button in the first seconds of a mission.</summary>
    public const float EnableGunAfter = 10f;
    public const float RestFieldOfView = 65f;
    public const float FiringFieldOfView = 60f;
    public const float ShakeWhileFiring = 0.003f;

    public string ResourcePath = WeaponPaths.Player;
    public string ResourceName = WeaponPaths.Bullet;
    /// <summary>The muzzle: where rounds leave; it carries the muzzle flash (and may have a child with more).</summary>
    public SceneObject? gun_position;
    public float bulletCount = 600f;
    public float fireRate = 0.1f;
    public float BulletRate = 14f;
    public float shootSpeed = 300f;
    public float gunSpeed;
    public float nextFire = 0.3f;
    public AudioClip? gunFire_FX, endBullet_FX;
    public Template? fireShootSparks;
    public bool isRandomDirShoot = true;
    public float randomDirRange = 8f;
    public bool isGroundGun;
    public Button? Gun_btn;
    public TextLabel? Gun_txt;
    public SceneObject? RootParent;
    public Quaternion firstRotation = Quaternion.Identity;
    public float fieldOfViewValue = RestFieldOfView;
    public bool isGunPlay;
    public bool isPlayFireFx = true;
    public int bulletCounter;
    public bool isDead, isCrash;
    /// <summary>The gun's audio output.</summary>
    public AudioSource? Sound;

    protected ObjectPool? bullets;
    private ParticleEmitter? _flash, _flashMore;
    private PlayerActions? _actions;
    private Action? _fireGun;

    /// <summary>Starts or ends a burst (AI units start theirs through it); a starting burst shows the muzzle.</summary>
    public bool IsGunPlay
    {
        set
        {
            isGunPlay = value;
            if (value) gun_position?.SetActive(true);
        }
    }

    protected override void OnStart() => StartGun();

    /// <summary>The player's gun: fast bursts, the fire button locked for the first seconds, the counter found.</summary>
    protected virtual void StartGun()
    {
        fireRate = 0.05f;
        BulletRate = 25f;
        RootParent = Object.Root;
        firstRotation = Object.LocalRotation;
        gun_position ??= Object;
        gun_position.SetActive(true);
        bullets = Scene.Pool(ResourcePath + "\\" + ResourceName);
        if (RootParent.CompareTag(Tags.Player))
        {
            Gun_btn ??= Scene.FindIncludingInactive(WeaponNames.GunButton)?.GetBehaviour<Button>();
            if (Gun_btn is not null)
            {
                _fireGun ??= FireGun;
                Gun_btn.Clicked -= _fireGun;
                Gun_btn.Clicked += _fireGun;
                Gun_btn.Interactable = false;
            }
            Invoke(DelayedCalls.EnableGun, EnableGunAfter);
            Gun_txt ??= Scene.FindIncludingInactive(WeaponNames.GunText)?.GetBehaviour<TextLabel>();
            _actions = PlayerActions.Of(Scene);
        }
        FindFlash();
        if (gun_position != Object) gun_position.SetActive(false);
        ShowFlash(false);
        ShowCount();
    }

    protected void FindFlash()
    {
        if (gun_position is null) return;
        _flash = gun_position.GetBehaviour<ParticleEmitter>();
        _flashMore = gun_position.Children.Count > 0 ? gun_position.Children[0].GetBehaviour<ParticleEmitter>() : null;
    }

    /// <summary>The fire button becomes usable.</summary>
    public void EnableGun()
    {
        if (Gun_btn is not null) Gun_btn.Interactable = true;
    }

    /// <summary>Starts a burst.</summary>
    public virtual void FireGun() => isGunPlay = true;

    protected override void OnFrame()
    {
        // Read once a frame: a press in a frame without a physics step still starts the burst.
        if (_actions is not null && _actions.WasPressed(PlayerAction.Gun)) FireGun();
    }

    protected override void OnPhysicsStep()
    {
        if (isGunPlay && !isDead) Fire();
        var camera = Scene.MainCamera;
        if (!isGunPlay)
        {
            if (fieldOfViewValue < RestFieldOfView)
            {
                fieldOfViewValue = SmoothStep(fieldOfViewValue, RestFieldOfView, 0.1f);
                if (camera is not null) camera.FieldOfView = fieldOfViewValue;
            }
            return;
        }
        if (camera is null || camera.Object.Name == SceneNames.EnemyCamera || isCrash) return;
        if (camera.Object.Name == SceneNames.MainCameraObject)
        {
            fieldOfViewValue = SmoothStep(fieldOfViewValue, FiringFieldOfView, 0.125f);
            Messages.Broadcast(camera.Object, MessageNames.DoShake, ShakeWhileFiring);
            camera.FieldOfView = fieldOfViewValue;
        }
        else Messages.Broadcast(camera.Object, MessageNames.DoShakeLocal, ShakeWhileFiring);
    }

    private static float SmoothStep(float from, float to, float f)
    {
        float s = Math.Clamp(f, 0f, 1f);
        s = s * s * (3f - 2f * s);
        return from + (to - from) * s;
    }

    /// <summary>Fires at most one round: the burst's next, when the spacing, the rounds and the gun allow.</summary>
    public void Fire()
    {
        if (bulletCounter >= BulletRate) ResetGun();
        double now = Clock.Time;
        if (now > nextFire && bulletCount > 0f && bulletCounter < BulletRate && !isDead && !isCrash && bullets is not null && gun_position is not null)
        {
            bulletCount -= 1f;
            bulletCounter++;
            nextFire = (float)(now + fireRate);
            if (isRandomDirShoot) Wander();
            var muzzle = gun_position;
            var round = bullets.Take(muzzle.Position, muzzle.Rotation);
            float n = Scene.Random.Range(1, 10);
            if (!isGroundGun && RootParent is { } root && root.CompareTag(Tags.Player) && Contract.Get<IAirPlane>(root) is { } plane)
                gunSpeed = plane.Speed;
            float muzzleSpeed = isGroundGun ? shootSpeed + n : shootSpeed + gunSpeed + n;
            round.GetBehaviour<Bullet>()?.Launch(Object.Forward * muzzleSpeed, RootParent?.Body);
            Scene.Events.Record(EventTypes.Shot, RootParent ?? Object, null, bulletCount);

            muzzle.SetActive(true);
            if (fireShootSparks is not null)
            {
                var sparks = Scene.Pool(fireShootSparks).Take(muzzle.Position, muzzle.Rotation);
                sparks.Translate(new Vector3(0f, 0f, shootSpeed * 2f));
            }
            if (gunFire_FX is not null && isPlayFireFx)
            {
                Sound?.PlayOneShot(gunFire_FX);
                isPlayFireFx = false;
            }
            ShowFlash(true);
        }
        if (bulletCount <= 0f)
        {
            Sound?.Stop();
            if (endBullet_FX is not null) Sound?.PlayOneShot(endBullet_FX);
            ResetGun();
        }
        ShowCount();
        if (Sound is not null) Sound.Pitch = Clock.TimeScale;
    }

    /// <summary>The barrel's small random wander about its own axes; a fifth of the time it goes back to rest.</summary>
    private void Wander()
    {
        int c = Scene.Random.Range(1, 6);
        switch (c)
        {
            case 1: Object.Rotate(Scene.Random.Range(0f, randomDirRange) * 0.07f, 0f, 0f); break;
            case 2: Object.Rotate(0f, Scene.Random.Range(0f, randomDirRange * 0.5f) * 0.07f, 0f); break;
            case 3: Object.Rotate(-Scene.Random.Range(0f, randomDirRange) * 0.07f, 0f, 0f); break;
            case 4: Object.Rotate(0f, -Scene.Random.Range(0f, randomDirRange * 0.5f) * 0.07f, 0f); break;
            default:
                if (!isGroundGun) Object.LocalRotation = firstRotation;
                break;
        }
    }

    /// <summary>Ends the burst; the flash goes out (a ground gun's muzzle is hidden).</summary>
    public void ResetGun()
    {
        bulletCounter = 0;
        isGunPlay = false;
        isPlayFireFx = true;
        if (isGroundGun) gun_position?.SetActive(false);
        else ShowFlash(false);
    }

    private void ShowFlash(bool on)
    {
        if (_flash is not null) _flash.Emitting = on;
        if (_flashMore is not null) _flashMore.Emitting = on;
    }

    private void ShowCount()
    {
        if (Gun_txt is not null) Gun_txt.Text = CountText.Of(bulletCount);
    }

    public void ReloadWeapons()
    {
        bulletCount = ReloadRounds;
        ShowCount();
    }

    public void IsDead()
    {
        isDead = true;
        ResetGun();
    }

    public void IsCrash()
    {
        isCrash = true;
        ResetGun();
        DisableSounds();
    }

    /// <summary>The gun's audio output goes quiet.</summary>
    public void DisableSounds()
    {
        if (Sound is null) return;
        Sound.Stop();
        Sound.Mute = true;
    }
}
