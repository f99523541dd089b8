using System.Collections;
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Progress;

namespace Airvantorix.Mission;

/// <summary>Where a spawned unit appears: a position and the way it faces.</summary>
public readonly record struct SpawnPoint(Vector3 Position, Quaternion Rotation);

/// <summary>
/// The spawner of a mission scene. At start-up it reads the mission and the free-flight flag, sets how many
/// enemy aircraft and ground units may be alive at once and how often each group is topped up, and starts
/// one spawn routine per group (enemy air, enemy ground, friendly air when bought); it switches on the
/// friendly ground defences that were bought, places mission 2's special target group, and plays the
/// mission's background sound. Units are copies of the scene's templates, given by resource path; a path
/// the scene does not hold spawns nothing. Every draw goes through the scene's seeded random source.
/// Spawning stops for good when the player's jet dies or the mission is won.
/// </summary>
public sealed class GameInstantiator : Behaviour
{
    public const float NominalAirPeriod = 25f, NominalGroundPeriod = 35f;
    /// <summary>The background sound starts this long into a mission.</summary>
    public const float BackgroundDelay = 11f;
    /// <summary>Mission 2's second announcement follows the first after this long.</summary>
    public const float AnnouncementGap = 20f;
    public const int SpecialGroupMission = 2;

    /// <summary>The spawner of the scene loaded last.</summary>
    public static GameInstantiator? Instance { get; private set; }

    /// <summary>Enemy aircraft, earliest missions' first (later entries come in later missions).</summary>
    public List<string> Air_Templates = [];
    public List<string> Ground_Templates = [];
    public List<SpawnPoint> Air_Positions = [], Ground_Positions = [];
    public List<string> AirFriend_Templates = [];
    public List<SpawnPoint> AirFriend_Positions = [];
    /// <summary>The friendly ground defences, inactive until bought.</summary>
    public List<SceneObject> GroundFriend_Units = [];
    public string? H3_Template;
    public List<SpawnPoint> H3_Positions = [];
    public AudioClip? H3_fx, hadaf_fx, battleBg_fx, freeFlyBg_fx;

    /// <summary>The tags of the groups: they decide which template list a pass draws from.</summary>
    public string AirTag = Tags.airenemy, GroundTag = Tags.groundenemy, FriendTag = Tags.friends;

    public float InstantiationPeriod_A = NominalAirPeriod;
    public float InstantiationPeriod_G = NominalGroundPeriod;
    public int Air_instantiateCount = 1;
    public int Ground_instantiateCount = 1;
    public int AirFriend_instantiateCount = 2;
    public int levelNum = 1;
    public bool isDead;

    private GameSetting? _settings;
    private AudioSource? _sound;
    private bool _freeFly;

    /// <summary>How many units this spawner has made (the special group included).</summary>
    public int Spawned { get; private set; }
    /// <summary>The friendly-air period drawn at start-up (0 when that group does not run).</summary>
    public float FriendPeriod { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        try { StartUp(); }
        catch (Exception e)
        {
            Log.WriteOnce("spawner-start:" + e.GetType().Name, $"GameInstantiator: start-up stopped ({e.Message}).");
        }
    }

    private void StartUp()
    {
        _settings = Scene.FindBehaviour<GameSetting>();
        _sound = GetBehaviour<AudioSource>();
        var random = Scene.Random;
        levelNum = _settings?.MissionNumber ?? 1;
        _freeFly = _settings?.FreeFly == 1;
        bool music = (_settings?.Music ?? 1) == 1;
        int friendAir = _settings?.FriendAir ?? 0;

        if (levelNum == SpecialGroupMission && H3_Template is not null && !_freeFly)
        {
            StartRoutine(H3_Play(music));
            foreach (var point in H3_Positions) InstantiateTemplate(H3_Template, point);
        }
        else if (_freeFly || !music)
        {
            if (music) StartRoutine(BackGroundFreeFlyFx_Play());
        }
        else StartRoutine(BackGroundBattleFx_Play());

        if (levelNum <= 1 && !_freeFly) return; // the first mission: nothing spawns, nothing bought appears

        Air_instantiateCount = Math.Clamp(levelNum / 5, 0, 3) + 1;
        Ground_instantiateCount = Math.Clamp(levelNum / 4, 0, 1) + 1;
        InstantiationPeriod_A = random.Range(0.5f, 2f) * InstantiationPeriod_A;
        InstantiationPeriod_G = random.Range(0.5f, 2f) * InstantiationPeriod_G;
        if (_freeFly)
        {
            AirFriend_instantiateCount = 1;
            Air_instantiateCount = friendAir == 1 ? 3 : 2;
            InstantiationPeriod_A = random.Range(10, 20);
        }

        if (Air_instantiateCount > 0 && Air_Templates.Count > 0)
            StartRoutine(SearchAndInstantiate(AirTag, Air_Positions, Air_instantiateCount, MathF.Abs(InstantiationPeriod_A)));
        if (Ground_instantiateCount > 0 && Ground_Templates.Count > 0)
            StartRoutine(SearchAndInstantiate(GroundTag, Ground_Positions, Ground_instantiateCount, MathF.Abs(InstantiationPeriod_G)));
        if (friendAir > 0 && AirFriend_Templates.Count > 0)
        {
            FriendPeriod = random.Range(90, 120);
            StartRoutine(SearchAndInstantiate(FriendTag, AirFriend_Positions, AirFriend_instantiateCount, FriendPeriod));
        }
        if (_settings?.FriendGround == 1)
            foreach (var unit in GroundFriend_Units) unit.SetActive(true);
    }

    /// <summary>The player's jet died: every spawn routine ends at its next pass.</summary>
    public void IsDead() => isDead = true;

    private bool Stopped => isDead || _settings?.GameEnded == true;

    /// <summary>One group's routine: a pass at once, then one per period, each making at most one unit while the group is below its cap.</summary>
    public IEnumerator SearchAndInstantiate(string sTag, List<SpawnPoint> posAll, int instantiateCount, float instantiationPeriod)
    {
        var wait = Wait.Seconds(instantiationPeriod);
        var made = new List<SceneObject>(instantiateCount + 1);
        while (!Stopped)
        {
            try { Pass(sTag, posAll, instantiateCount, made); }
            catch (Exception e)
            {
                Log.WriteOnce("spawner-pass:" + sTag + e.GetType().Name, $"GameInstantiator: a {sTag} pass failed ({e.Message}).");
            }
            yield return wait;
        }
    }

    /// <summary>
    /// One pass: a unit more when fewer than the cap of those this group made are still in the fight (a falling
    /// or burning one no longer counts; one hidden by its jammer still does). The map's fixed sites carry the
    /// ground group's tag too, but they are targets placed with the map, not the group's vehicles, so they never
    /// fill its cap.
    /// </summary>
    private void Pass(string sTag, List<SpawnPoint> posAll, int instantiateCount, List<SceneObject> made)
    {
        if (posAll.Count == 0) return;
        if (InTheFight(made) >= instantiateCount) return;
        var point = posAll[Scene.Random.Range(0, posAll.Count)];
        var template = ChooseTemplate(sTag);
        if (template is not null && InstantiateTemplate(template, point) is { } unit) made.Add(unit);
    }

    /// <summary>How many of the group's own units still fight; the ones gone from the scene are dropped from the list.</summary>
    private static int InTheFight(List<SceneObject> made)
    {
        int alive = 0;
        for (int i = made.Count - 1; i >= 0; i--)
        {
            var unit = made[i];
            if (unit.IsDestroyed) made.RemoveAt(i);
            else if (!unit.CompareTag(Tags.crash) && !unit.CompareTag(Tags.Dead)) alive++;
        }
        return alive;
    }

    /// <summary>Which template a pass of the group with tag <paramref name="sTag"/> makes (null when its list is empty).</summary>
    public string? ChooseTemplate(string sTag)
    {
        var random = Scene.Random;
        if (sTag.Contains("ground", StringComparison.Ordinal) || sTag.Contains("Ground", StringComparison.Ordinal))
        {
            if (Ground_Templates.Count == 0) return null;
            int m = levelNum / 2;
            int index = Ground_Templates.Count < m ? random.Range(0, Ground_Templates.Count) : m == 0 ? 0 : random.Range(0, m);
            return Ground_Templates[index];
        }
        if (sTag.Contains("friends", StringComparison.Ordinal))
            return AirFriend_Templates.Count == 0 ? null : AirFriend_Templates[random.Range(0, AirFriend_Templates.Count)];

        int count = Air_Templates.Count;
        if (count == 0) return null;
        return Air_Templates[EnemyAirIndex(random, levelNum, count)];
    }

    /// <summary>
    /// The enemy aircraft a mission brings: with fewer templates than half the mission number, any of them;
    /// otherwise one from a third of the mission number up, within the list.
    /// </summary>
    public static int EnemyAirIndex(SceneRandom random, int mission, int templates)
    {
        if (templates < mission / 2) return random.Range(0, templates);
        int b = random.Range(mission / 3, mission);
        if (b >= templates) b = random.Range(mission / 3, templates);
        return Math.Clamp(b, 0, templates - 1);
    }

    /// <summary>Makes a copy of the template at a point; a path the scene has no template for makes nothing.</summary>
    public SceneObject? InstantiateTemplate(string? g, SpawnPoint pos)
    {
        if (g is null) return null;
        var made = Scene.Instantiate(g, pos.Position, pos.Rotation);
        if (made is null)
        {
            Log.WriteOnce("spawner-template:" + g, $"GameInstantiator: this scene has no template '{g}'; nothing spawned.");
            return null;
        }
        Spawned++;
        return made;
    }

    public IEnumerator BackGroundBattleFx_Play() => PlayLater(battleBg_fx);

    public IEnumerator BackGroundFreeFlyFx_Play() => PlayLater(freeFlyBg_fx);

    private IEnumerator PlayLater(AudioClip? clip)
    {
        if (clip is null) yield break;
        yield return Wait.Seconds(BackgroundDelay);
        _sound?.PlayOneShot(clip);
    }

    /// <summary>Mission 2's announcements: the first call, the target's name 20 s later, then the call twice more.</summary>
    public IEnumerator H3_Play(bool music)
    {
        if (H3_fx is not { } call || !music) yield break;
        _sound?.PlayOneShot(call);
        yield return Wait.Seconds(AnnouncementGap);
        if (hadaf_fx is not null) _sound?.PlayOneShot(hadaf_fx);
        yield return Wait.Seconds(call.Length);
        _sound?.PlayOneShot(call);
        yield return Wait.Seconds(call.Length);
        _sound?.PlayOneShot(call);
    }
}
