using System.Collections;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Progress;

namespace Airvantorix.Audio;

/// <summary>
/// The scene's shared, non-positional sounds, all one-shots on the manager's own sound source: the button clicks,
/// the scene's background track, the combat music that starts with the first missile alert from mission 3 on and
/// then repeats end to end, the mission-start call, the jamming noise, the lock, hit and enemy-pilot sounds, and
/// the win or defeat jingle. Every sound it plays is recorded in the event log as "sound" with the clip's name.
/// It notices the end of the mission itself: the won mission plays the win jingle, the player's death the defeat.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public const string ObjectName = "SoundManager";
    public const float BackgroundVolume = 0.5f, FightingVolume = 0.8f, RepeatVolume = 0.7f;
    /// <summary>Hits closer together than this sound as one.</summary>
    public const float DamageSoundGap = 0.4f;

    public static SoundManager? Instance { get; private set; }

    public AudioClip? buttonClick_fx, buttonClick_fx2, buttonClick_fx3, buttonClick_fx4, buttonClick_fx5;
    public AudioClip? backGround_fx;
    public AudioClip? fighting_fx;
    public AudioClip? Defeat_fx, Win_fx;
    public AudioClip? parazit_fx1;
    /// <summary>Kept for the pilot's breathing; this class never plays them.</summary>
    public List<AudioClip> breathingSounds = [];
    public AudioClip? mainOperation_fx;
    public AudioClip? enemyAirLock_fx, enemyGroundLock_fx;
    public AudioClip? damage_fx;
    public AudioClip? enemyPilot_fx;
    /// <summary>Seconds after start-up the mission-start call sounds (outside the menu).</summary>
    public float MainOperationStartT = 2f;

    public bool isFightingFX_Play;
    public bool isMainOperation_fx, isEnemyAirLock_fx, isEnemyPilot_fx;

    private AudioSource? _output;
    private GameSetting? _setting;
    private MoveAirBase? _player;
    private bool _endHeard;
    private float _lastHealth = float.NaN;
    private double _lastDamageSound = double.NegativeInfinity;

    /// <summary>The manager's own output (created at creation when its object has none).</summary>
    public AudioSource? Output => _output;

    protected override void OnCreate()
    {
        Instance = this;
        _output = GetBehaviour<AudioSource>() ?? Object.AddBehaviour<AudioSource>();
        _setting = Scene.FindBehaviour<GameSetting>();
        PlayBackground();
    }

    /// <summary>Plays the background track (set late, when it was made after the scene started); music
    /// switched off in the settings keeps it quiet.</summary>
    public void PlayBackground()
    {
        if (MusicOn) Play(backGround_fx, BackgroundVolume);
    }

    protected override void OnStart()
    {
        if (Scene.Index != 0) Invoke(DelayedCalls.MainOperationFx, MainOperationStartT);
        _player = Scene.FindWithTag(Tags.Player)?.GetBehaviour<MoveAirBase>();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private bool MusicOn => _setting is null || _setting.Music == 1;

    private int LevelNum => _setting?.LevelNum ?? 1;

    // ----- operations, by name or called directly -----

    public void ButtonClick_fx() => Play(buttonClick_fx);
    public void ButtonClick_fx2() => Play(buttonClick_fx2);
    public void ButtonClick_fx3() => Play(buttonClick_fx3);
    public void ButtonClick_fx4() => Play(buttonClick_fx4);
    public void ButtonClick_fx5() => Play(buttonClick_fx5);

    /// <summary>Starts the combat music once per scene, from mission 3 on and only with music on. With music off
    /// nothing latches, so a later alert may still start it once music is switched on.</summary>
    public void Fighting_fx()
    {
        if (LevelNum <= 2 || !MusicOn) return;
        if (fighting_fx is not null && !isFightingFX_Play)
        {
            Play(fighting_fx, FightingVolume);
            StartRoutine(MainBGsoundReapiting(fighting_fx));
        }
        isFightingFX_Play = true;
    }

    /// <summary>Plays the clip and again each time it ends, for the life of the scene. The first repeat starts at
    /// once, so the start of the combat music is heard doubled.</summary>
    public IEnumerator MainBGsoundReapiting(AudioClip? clip)
    {
        if (clip is null) yield break;
        var length = Wait.Seconds(clip.Length);
        while (true)
        {
            Play(clip, RepeatVolume);
            yield return length;
        }
    }

    /// <summary>Stops what the manager plays, then the win (true) or defeat (false) jingle.</summary>
    public void IsWinFX(bool state)
    {
        _endHeard = true;
        _output?.Stop();
        Play(state ? Win_fx : Defeat_fx);
    }

    public void BreathingSounds(int id) { }

    public void Parazit_fx1() => Play(parazit_fx1);

    public void MainOperation_fx()
    {
        if (!isMainOperation_fx) Play(mainOperation_fx);
    }

    public void EnemyAirLock_fx()
    {
        if (isEnemyAirLock_fx) return;
        isEnemyAirLock_fx = true;
        Play(enemyAirLock_fx);
    }

    public void EnemyGroundLock_fx() => Play(enemyGroundLock_fx);

    /// <summary>A unit of <paramref name="tag"/> locked its radar on the player's jet: an aircraft's lock sounds the
    /// first time only, an air-defence site's every time.</summary>
    public void EnemyLocked(string? tag)
    {
        if (tag == Tags.airenemy) EnemyAirLock_fx();
        else if (tag == Tags.groundenemy) EnemyGroundLock_fx();
    }

    public void Damage_fx() => Play(damage_fx);

    public void EnemyPilot_fx()
    {
        if (isEnemyPilot_fx) return;
        isEnemyPilot_fx = true;
        Play(enemyPilot_fx);
    }

    // ----- what the manager notices itself -----

    /// <summary>Each frame: the end of the mission (the win or the jet's death) plays its jingle once; a hit on the
    /// living jet sounds its thud.</summary>
    protected override void OnFrame()
    {
        if (_endHeard) return;
        if (_setting is { gameEnded: true }) { IsWinFX(true); return; }
        if (_player is null) return;
        if (_player.IsDead) { IsWinFX(false); return; }
        float health = _player.Health;
        if (health < _lastHealth && Clock.Time - _lastDamageSound >= DamageSoundGap)
        {
            _lastDamageSound = Clock.Time;
            Damage_fx();
        }
        _lastHealth = health;
    }

    private void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        _output?.PlayOneShot(clip, volume);
        Scene.Events.Record(EventTypes.Sound, Object, value: volume, detail: clip.Name);
    }
}
