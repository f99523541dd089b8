namespace Airvantorix.Engine.Audio;

/// <summary>
/// A behaviour that plays sounds from its object: its <see cref="Clip"/> once or looped with a volume and a
/// pitch that may change while it plays, and one-shots of any clip on top. Without an audio service in
/// the scene it stays quiet and the game goes on. Sounds stop when the object is destroyed or switched off.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _mainVoice;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Playback speed and so the pitch (1 = as recorded), kept within [0.05, 3].</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : _pitch;
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts <see cref="Clip"/> at start-up.</summary>
    public bool PlayOnStart { get; set; }
    /// <summary>Keeps playing through the global pause (menu sounds over a paused game).</summary>
    public bool IgnorePause { get; set; }
    /// <summary>Held by <see cref="Pause"/> until <see cref="UnPause"/>.</summary>
    public bool IsPausedByOwner { get; private set; }

    /// <summary>The clip started by <see cref="Play"/> is still going (the global pause does not stop it; <see cref="Pause"/> does).</summary>
    public bool IsPlaying => !IsPausedByOwner && System is { } s && s.IsAlive(_mainVoice);

    private AudioSystem? System => Object is null ? null : Scene.Services.Get<AudioSystem>();

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        var system = System;
        if (system is null || Clip is null) return;
        system.Stop(this, mainOnly: true);
        IsPausedByOwner = false;
        _mainVoice = system.Start(this, Clip, 1f, Loop, main: true);
    }

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volume"/> times the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        var system = System;
        if (system is null || clip is null) return;
        float scale = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        system.Start(this, clip, scale, loop: false, main: false);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        System?.Stop(this, mainOnly: false);
        _mainVoice = 0;
        IsPausedByOwner = false;
    }

    public void Pause()
    {
        if (IsPausedByOwner) return;
        IsPausedByOwner = true;
        System?.Refresh(this);
    }

    public void UnPause()
    {
        if (!IsPausedByOwner) return;
        IsPausedByOwner = false;
        System?.Refresh(this);
    }

    protected internal override void OnDestroyed() => Stop();

    internal void VoiceEnded(int voice)
    {
        if (voice == _mainVoice) _mainVoice = 0;
    }
}
