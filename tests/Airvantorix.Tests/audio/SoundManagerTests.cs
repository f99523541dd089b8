/*
 * Sounds are checked without a device: a silent backend logs what is played, and the scene's event
 * recorder logs what the game reports. SoundRig builds a small scene with settings and a
 * SoundManager, and its Run moves the scene and the audio system forward together. Most tests call
 * or message the manager, run some time if a delay or loop matters, and read both logs, which
 * build up from the rig's creation. The in-mission tests use the jet's own rig instead, so that
 * damage, death and lock messages lead to the sounds.
 */
using Airvantorix.Audio;
using Airvantorix.Contracts;
using Airvantorix.Content.Sounds;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Storage;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Audio;

/// <summary>A scene with a settings store and a sound manager whose clips are short tones named after their role.</summary>
internal sealed class SoundRig : IDisposable
{
    public Scene Scene { get; }
    public SoundManager Manager { get; }
    public GameSetting Setting { get; }
    public SilentAudioBackend Audio { get; } = new();
    public EventRecorder Events { get; } = new();
    private readonly AudioSystem _system;

    public SoundRig(int level = 5, int music = 1, int sceneIndex = 1, float combatSeconds = 1f)
    {
        Scene = new Scene(sceneIndex, "sounds", seed: 3);
        // Attached before the manager exists, so the background sound that starts at creation is
        // recorded too.
        Scene.Events.Attach(Events);
        _system = new AudioSystem(Audio);
        Scene.Services.Add(_system);
        var store = new MemoryPreferenceStore();
        // Level and music are stored before GameSetting is added, so the values are there whenever
        // it reads them.
        store.SetInt("LevelNum", level);
        store.SetInt("Music", music);
        Scene.Services.Add<IPreferenceStore>(store);
        Setting = Scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
        var o = Scene.CreateObject(SoundManager.ObjectName);
        // Each clip is named after its role so the logs can be read by name. The background lasts
        // 5 s, long enough to be still playing when a test stops the output.
        Manager = o.AddBehaviour(new SoundManager
        {
            buttonClick_fx = Tone("click"), backGround_fx = Tone("background", 5f), fighting_fx = Tone("fighting", combatSeconds),
            Win_fx = Tone("win"), Defeat_fx = Tone("defeat"), parazit_fx1 = Tone("jamming"), mainOperation_fx = Tone("operation"),
            enemyAirLock_fx = Tone("airlock"), enemyGroundLock_fx = Tone("groundlock"), damage_fx = Tone("damage"),
            enemyPilot_fx = Tone("pilot"), MainOperationStartT = 2f,
        });
        Scene.FinishLoading();
    }

    private static AudioClip Tone(string name, float seconds = 0.5f) => AudioClip.Generate(name, seconds, 8000, t => MathF.Sin(t * 2000f));

    /// <summary>Physics steps with a frame after each, as the hosts run them (0.02 s).</summary>
    public void Run(float seconds)
    {
        // Rounding rather than truncating keeps a quotient such as 94.99999 from losing a step:
        // 1.9 s is 95 steps.
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            Scene.RunPhysicsStep();
            Scene.RunFrame(0.02);
            // The audio clock moves by the same 0.02 s as the scene, so voices end and loops
            // repeat in simulated time.
            _system.Update(0.02f, Scene);
        }
    }

    /// <summary>
    /// What reached the backend, in order. One request may show up here more than once, as the
    /// doubled start of the combat music does.
    /// </summary>
    public List<(string Clip, float Volume)> Played =>
        Audio.Events.Where(e => e.Kind == AudioEventKind.Play).Select(e => (e.Clip, e.Volume)).ToList();

    /// <summary>
    /// What the game reported, by clip name.
    /// </summary>
    public List<string> SoundEvents => Events.OfType(EventTypes.Sound).Select(e => e.Detail!).ToList();

    public void Dispose() => Scene.Dispose();
}

public sealed class SoundManagerTests
{
    [Fact]
    public void The_background_plays_at_creation_and_the_mission_call_after_its_delay_but_not_in_the_menu()
    {
        using (var mission = new SoundRig())
        {
            // No time has run yet, so the background must have started while the rig was being
            // built.
            Assert.Equal([("background", 0.5f)], mission.Played);
            mission.Run(1.9f);
            Assert.DoesNotContain("operation", mission.SoundEvents);
            // Total time is now 2.1 s, just past the 2 s set in MainOperationStartT.
            mission.Run(0.2f);
            Assert.Equal(["background", "operation"], mission.SoundEvents);
        }
        using var menu = new SoundRig(sceneIndex: 0);
        menu.Run(5f);
        Assert.Equal(["background"], menu.SoundEvents);
    }

    /// <summary>
    /// Both conditions are needed: level 2 fails with music on, and level 12 fails with music off.
    /// The flag must agree with what was heard.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, false)]
    [InlineData(3, 1, true)]
    [InlineData(12, 0, false)]
    public void Combat_music_starts_from_mission_3_with_music_on(int level, int music, bool plays)
    {
        using var rig = new SoundRig(level, music);
        rig.Manager.Fighting_fx();
        Assert.Equal(plays, rig.SoundEvents.Contains("fighting"));
        Assert.Equal(plays, rig.Manager.isFightingFX_Play);
    }

    [Fact]
    public void Combat_music_is_heard_doubled_at_its_start_then_repeats_end_to_end_once_per_scene()
    {
        using var rig = new SoundRig(combatSeconds: 1f);
        rig.Manager.Fighting_fx();
        // A second alert must add nothing, because the first has set isFightingFX_Play.
        rig.Manager.Fighting_fx();
        var fighting = rig.Played.Where(p => p.Clip == "fighting").Select(p => p.Volume).ToList();
        // One start gives two plays of the same clip, at 0.8 and 0.7.
        Assert.Equal([0.8f, 0.7f], fighting);
        rig.Run(3.01f);
        Assert.Equal(5, rig.Played.Count(p => p.Clip == "fighting")); // two at the start, then at 1, 2 and 3 s
    }

    [Fact]
    public void With_music_off_an_alert_does_not_latch_so_switching_music_on_lets_the_next_start_it()
    {
        using var rig = new SoundRig(level: 6, music: 0);
        Assert.DoesNotContain("background", rig.SoundEvents);
        rig.Manager.Fighting_fx();
        // Had the refused alert set the flag, the alert after switching music on would be ignored.
        Assert.False(rig.Manager.isFightingFX_Play);
        rig.Setting.Music = 1;
        rig.Manager.Fighting_fx();
        Assert.Contains("fighting", rig.SoundEvents);
    }

    /// <summary>
    /// Both messages are sent with no time run between them, so the manager's own delayed mission
    /// call cannot add to the operation count.
    /// </summary>
    [Theory]
    [InlineData(nameof(SoundManager.EnemyPilot_fx), "pilot", 1)]
    [InlineData(nameof(SoundManager.EnemyAirLock_fx), "airlock", 1)]
    [InlineData(nameof(SoundManager.EnemyGroundLock_fx), "groundlock", 2)]
    [InlineData(nameof(SoundManager.Damage_fx), "damage", 2)]
    [InlineData(nameof(SoundManager.MainOperation_fx), "operation", 2)]
    [InlineData(nameof(SoundManager.Parazit_fx1), "jamming", 2)]
    [InlineData(MessageNames.ButtonClickFx, "click", 2)]
    public void Once_only_sounds_play_once_and_the_others_on_every_call(string message, string clip, int times)
    {
        using var rig = new SoundRig();
        var target = rig.Scene.Find(SoundManager.ObjectName);
        Messages.Send(target, message);
        Messages.Send(target, message);
        Assert.Equal(times, rig.Played.Count(p => p.Clip == clip));
        Assert.Equal(times, rig.SoundEvents.Count(c => c == clip));
    }

    [Fact]
    public void The_win_stops_the_output_and_plays_its_jingle_then_the_combat_music_comes_back_after_its_wait()
    {
        using var rig = new SoundRig(combatSeconds: 2f);
        rig.Manager.Fighting_fx();
        rig.Run(0.5f);
        rig.Setting.gameEnded = true; // the mission was won
        rig.Run(0.1f);
        // One voice left means that the 5 s background was cut as well as the combat music.
        Assert.Equal(0, rig.Audio.LiveVoiceCount - 1); // only the jingle plays
        Assert.Equal("win", rig.Played[^1].Clip);
        rig.Run(2f);
        Assert.Equal("fighting", rig.Played[^1].Clip);
        // gameEnded stays true through all these steps, yet the jingle is reported once.
        Assert.Single(rig.SoundEvents, c => c == "win");
    }

    [Fact]
    public void Missing_clips_are_silent()
    {
        using var rig = new SoundRig();
        rig.Manager.Win_fx = null;
        rig.Manager.fighting_fx = null;
        // The background would last 5 s, so no voices after 1 s shows that the output is stopped
        // even when the win clip is null.
        rig.Manager.IsWinFX(true);
        rig.Manager.Fighting_fx();
        rig.Run(1f);
        Assert.Equal(0, rig.Audio.LiveVoiceCount);
        // The flag is set even though there was no clip to play.
        Assert.True(rig.Manager.isFightingFX_Play);
    }

    [Fact]
    public void The_game_s_own_clips_have_sound_in_them_and_the_combat_loop_is_eight_bars_long()
    {
        var loop = GameMusic.CombatLoop;
        // Length in seconds is beats × 60 / beats per minute; 32 beats at 120 would give 16 s.
        Assert.Equal(GameMusic.CombatBeats * 60f / GameMusic.CombatBpm, loop.Length, 2);
        foreach (var clip in new[] { GameMusic.BackgroundTrack, loop, GameMusic.Win, GameMusic.Defeat, CockpitSounds.Jamming,
            CockpitSounds.MainOperation, CockpitSounds.EnemyPilot, CockpitSounds.Damage, CockpitSounds.ButtonClick(5) })
        {
            float peak = clip.Samples.Max(MathF.Abs);
            // The peak alone would pass a clip with one spike in silence, so the average level is
            // checked too. Squaring is done in double.
            double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
            Assert.InRange(peak, 0.5f, 1f);
            Assert.True(rms > 0.02, $"{clip.Name} is nearly silent (rms {rms:0.000})");
            // && binds before ||: either both ends are quiet or the clip is the loop, which may
            // start and end off zero because it is judged by its join below.
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f || clip == loop, $"{clip.Name} clicks at an end");
        }
        // A loop that repeats without a click: its end runs into its start.
        Assert.True(MathF.Abs(loop.Samples[^1] - loop.Samples[0]) < 0.2f);
    }
}

public sealed class SoundManagerInMissionTests
{
    [Fact]
    public void The_jet_s_death_plays_the_defeat_once_and_a_hit_on_the_living_jet_its_thud()
    {
        // The jet's rig gets a sound manager through the content callback, and level 4 is high
        // enough for combat music.
        using var rig = Aircraft.JetRig.Create(settings: [("LevelNum", 4)], content: s => SceneSounds.AddSoundManager(s));
        rig.StepWithFrame(5);
        rig.Jet.Damage(10f);
        rig.StepWithFrame(2);
        Assert.Contains("damage", rig.Played);
        rig.Jet.airPlaneState = Airvantorix.Aircraft.MoveAirBase.AirPlaneState.Landing; // on the runway it dies at once
        rig.Jet.Damage(100000f);
        // The wait is bounded, so a jet that fails to die ends in a failed assertion, not an
        // endless loop.
        for (int i = 0; i < 100 && !rig.Jet.IsDead; i++) rig.StepWithFrame();
        // Sixty more steps give a repeated defeat sound the chance to show up.
        rig.StepWithFrame(60);
        Assert.True(rig.Jet.IsDead);
        Assert.Single(rig.Played, c => c == "music_defeat");
        Assert.DoesNotContain("music_win", rig.Played);
        Assert.Contains(rig.Events.OfType(EventTypes.Sound), e => e.Detail == "music_defeat");
    }

    [Fact]
    public void A_lock_on_the_living_jet_sounds_an_aircraft_s_lock_once_and_a_site_s_every_time_and_a_dead_jet_hears_none()
    {
        using var rig = Aircraft.JetRig.Create(settings: [("LevelNum", 4)], content: s => SceneSounds.AddSoundManager(s));
        rig.StepWithFrame(5);
        // Two aircraft locks, two site locks and one from a friend are sent in turn, so the counts
        // below show which ones repeat.
        foreach (var tag in (string[])[Tags.airenemy, Tags.groundenemy, Tags.airenemy, Tags.groundenemy, Tags.friends])
        {
            Messages.Send(rig.JetObject, MessageNames.IsLockedToTarget, tag);
            rig.StepWithFrame();
        }
        Assert.Single(rig.Played, c => c == CockpitSounds.EnemyAirLock.Name);
        Assert.Equal(2, rig.Played.Count(c => c == CockpitSounds.EnemyGroundLock.Name));

        // Sites sound on every lock, so a count still at 2 shows that the dead state silenced this
        // one.
        rig.Jet.airPlaneState = Airvantorix.Aircraft.MoveAirBase.AirPlaneState.Dead;
        Messages.Send(rig.JetObject, MessageNames.IsLockedToTarget, Tags.groundenemy);
        rig.StepWithFrame();
        Assert.Equal(2, rig.Played.Count(c => c == CockpitSounds.EnemyGroundLock.Name));
    }
}
