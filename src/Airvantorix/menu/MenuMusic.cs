using Airvantorix.Audio;
using Airvantorix.Content.Sounds;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;

namespace Airvantorix.Menu;

/// <summary>
/// The menu's background track. The menu plays it through the same sound manager the missions use (it
/// finds the settings store and plays only with music on), but the track is composed on a worker thread:
/// rendering it took longer than the rest of the menu's start together, and the menu opens without waiting.
/// The track starts on the first frame after it is ready (at once when an earlier visit made it).
/// </summary>
public sealed class MenuMusic : Behaviour
{
    private static Task<AudioClip>? _track;

    public SoundManager? Manager { get; set; }

    /// <summary>The track being made (or made); a test waits on it.</summary>
    public static Task<AudioClip> Track
    {
        get
        {
            var t = _track;
            if (t is not null) return t;
            var made = Task.Run(() => GameMusic.BackgroundTrack);
            return Interlocked.CompareExchange(ref _track, made, null) ?? made;
        }
    }

    /// <summary>The menu's sound manager, without the missions' sounds, and the track on its way.</summary>
    public static SoundManager AddTo(Scene scene)
    {
        var o = scene.CreateObject(SoundManager.ObjectName);
        o.AddBehaviour(new AudioSource());
        var manager = o.AddBehaviour(new SoundManager());
        o.AddBehaviour(new MenuMusic { Manager = manager });
        _ = Track;
        return manager;
    }

    protected override void OnFrame()
    {
        var track = Track;
        if (!track.IsCompleted) return;
        Enabled = false;
        if (!track.IsCompletedSuccessfully || Manager is null || Manager.IsDestroyed) return;
        Manager.backGround_fx = track.Result;
        Manager.PlayBackground();
    }
}
