namespace Airvantorix.Engine.Audio;

/// <summary>
/// The audio service (<c>scene.Services.Get&lt;AudioSystem&gt;()</c>). Sources start voices through it; once
/// per frame the host calls <see cref="Update"/>, which hands volume and pitch changes to the backend, drops
/// finished voices, stops the voices of sources that were destroyed, switched off or belong to an old scene,
/// and applies the global pause. The global pause holds every voice except those of sources that ignore it,
/// and voices started during the pause start held.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<Voice> _voices = [];
    private bool _paused;
    private float _masterVolume = 1f;

    public AudioSystem(IAudioBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public IAudioBackend Backend { get; }

    /// <summary>The global pause.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            ApplyPause();
        }
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public int VoiceCount => _voices.Count;

    /// <summary>Once per frame with the unscaled frame time; <paramref name="scene"/> is the scene now running
    /// (voices of sources in any other scene stop).</summary>
    public void Update(float unscaledDeltaSeconds, Scene? scene = null)
    {
        Backend.Update(unscaledDeltaSeconds);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var src = v.Source;
            bool gone = src.IsDestroyed || !src.IsActiveAndEnabled || (scene is not null && src.Object.Scene != scene);
            if (gone) Backend.Stop(v.Id);
            if (gone || !Backend.IsAlive(v.Id))
            {
                _voices.RemoveAt(i);
                src.VoiceEnded(v.Id);
                continue;
            }
            float volume = VolumeOf(src, v.Scale);
            float pitch = src.Pitch;
            if (volume != v.Volume || pitch != v.Pitch)
            {
                Backend.SetParameters(v.Id, volume, pitch);
                v.Volume = volume;
                v.Pitch = pitch;
            }
            bool hold = HoldOf(src, v.IsMain);
            if (hold != v.Held)
            {
                if (hold) Backend.Pause(v.Id); else Backend.Resume(v.Id);
                v.Held = hold;
            }
            _voices[i] = v;
        }
    }

    /// <summary>Stops every voice (a scene change, shutting down).</summary>
    public void StopAll()
    {
        foreach (var v in _voices)
        {
            Backend.Stop(v.Id);
            v.Source.VoiceEnded(v.Id);
        }
        _voices.Clear();
    }

    public void Dispose()
    {
        StopAll();
        Backend.Dispose();
    }

    internal int Start(AudioSource source, AudioClip clip, float scale, bool loop, bool main)
    {
        float volume = VolumeOf(source, scale);
        bool hold = HoldOf(source, main);
        int id = Backend.Play(clip, volume, source.Pitch, loop, hold);
        if (id != 0) _voices.Add(new Voice(id, source, scale, main, volume, source.Pitch, hold));
        return id;
    }

    internal void Stop(AudioSource source, bool mainOnly)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != source || (mainOnly && !v.IsMain)) continue;
            Backend.Stop(v.Id);
            _voices.RemoveAt(i);
        }
    }

    /// <summary>Applies a source's own pause at once (not only at the next frame).</summary>
    internal void Refresh(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Source != source) continue;
            bool hold = HoldOf(source, v.IsMain);
            if (hold == v.Held) continue;
            if (hold) Backend.Pause(v.Id); else Backend.Resume(v.Id);
            v.Held = hold;
            _voices[i] = v;
        }
    }

    internal bool IsAlive(int voice) => voice != 0 && Backend.IsAlive(voice);

    private void ApplyPause()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            bool hold = HoldOf(v.Source, v.IsMain);
            if (hold == v.Held) continue;
            if (hold) Backend.Pause(v.Id); else Backend.Resume(v.Id);
            v.Held = hold;
            _voices[i] = v;
        }
    }

    private float VolumeOf(AudioSource s, float scale) => s.Mute ? 0f : Math.Clamp(s.Volume * scale * _masterVolume, 0f, 1f);

    private bool HoldOf(AudioSource s, bool main) => (_paused && !s.IgnorePause) || (main && s.IsPausedByOwner);

    private record struct Voice(int Id, AudioSource Source, float Scale, bool IsMain, float Volume, float Pitch, bool Held);
}
