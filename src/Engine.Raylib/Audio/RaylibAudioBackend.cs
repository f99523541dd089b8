using System.Runtime.InteropServices;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Audio;

/// <summary>
/// Sound through raylib's audio device. A clip played once becomes a sound alias of the clip's sound (so
/// copies overlap, each with its own volume and pitch); a looped clip becomes its own music stream over an
/// in-memory WAV image of the clip, refilled every frame by <see cref="Update"/>, with pitch and volume
/// changeable while it plays. raylib has no master pause, so pausing works voice by voice.
/// When the machine has no sound device, it says so in one log line and behaves like the silent backend,
/// keeping time and voices, so the game runs the same.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend? _silent;
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    private int _nextId = 1;
    private bool _disposed;

    /// <summary>Opens the default sound device (no window needed).</summary>
    public RaylibAudioBackend()
    {
        // The audio device may open before the window: keep raylib's start-up chatter out of the log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return;
        Log.Write("Audio: no sound device could be opened; continuing without sound.");
        _silent = new SilentAudioBackend("raylib (no sound device)");
    }

    public string Name => _silent?.Name ?? "raylib";
    public bool IsSilent => _silent is not null;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, bool startPaused)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_silent is not null) return _silent.Play(clip, volume, pitch, loop, startPaused);
        var data = DataFor(clip);
        var voice = new Voice { Clip = data, Loop = loop, Paused = startPaused };
        if (loop)
        {
            fixed (byte* ext = ".wav\0"u8)
                voice.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, data.Wav, data.WavLength);
            if (!Raylib.IsMusicValid(voice.Music)) return Fail(clip);
            voice.Music.Looping = true;
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.SetMusicPitch(voice.Music, pitch);
            Raylib.PlayMusicStream(voice.Music);
            if (startPaused) Raylib.PauseMusicStream(voice.Music);
        }
        else
        {
            if (!Raylib.IsSoundValid(data.Sound)) return Fail(clip);
            voice.Sound = Raylib.LoadSoundAlias(data.Sound);
            Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib.SetSoundPitch(voice.Sound, pitch);
            Raylib.PlaySound(voice.Sound);
            if (startPaused) Raylib.PauseSound(voice.Sound);
        }
        int id = _nextId++;
        _voices[id] = voice;
        return id;
    }

    public void SetParameters(int voice, float volume, float pitch)
    {
        if (_silent is not null) { _silent.SetParameters(voice, volume, pitch); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Loop)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    public void Pause(int voice)
    {
        if (_silent is not null) { _silent.Pause(voice); return; }
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.Loop) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (_silent is not null) { _silent.Resume(voice); return; }
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.Loop) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (_silent is not null) { _silent.Stop(voice); return; }
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public bool IsAlive(int voice) => _silent?.IsAlive(voice) ?? _voices.ContainsKey(voice);

    public void Update(float deltaSeconds)
    {
        if (_silent is not null) { _silent.Update(deltaSeconds); return; }
        foreach (var (id, v) in _voices)
        {
            if (v.Loop) Raylib.UpdateMusicStream(v.Music);
            else if (!v.Paused && !Raylib.IsSoundPlaying(v.Sound)) _ended.Add(id);
        }
        foreach (var id in _ended)
            if (_voices.Remove(id, out var v)) Release(v);
        _ended.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent is not null)
        {
            _silent.Dispose();
            return;
        }
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            if (Raylib.IsSoundValid(c.Sound)) Raylib.UnloadSound(c.Sound);
            NativeMemory.Free(c.Wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private int Fail(AudioClip clip)
    {
        Log.WriteOnce("audio-clip|" + clip.Name, $"Audio: clip '{clip.Name}' could not be loaded by the sound device.");
        return 0;
    }

    private static void Release(Voice v)
    {
        if (v.Loop)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    /// <summary>The clip's sound (for one-shots) and WAV image (for loops), made once per clip. The image lives
    /// in native memory because music streams read from it for as long as they play.</summary>
    private ClipData DataFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = samples };
            sound = Raylib.LoadSoundFromWave(wave); // copies and converts; the managed samples are not kept
        }
        var image = WavReader.WritePcm16(clip);
        var wav = (byte*)NativeMemory.Alloc((nuint)image.Length);
        image.AsSpan().CopyTo(new Span<byte>(wav, image.Length));
        data = new ClipData(sound, wav, image.Length);
        _clips[clip] = data;
        return data;
    }

    private sealed class ClipData(Sound sound, byte* wav, int wavLength)
    {
        public Sound Sound { get; } = sound;
        public byte* Wav { get; } = wav;
        public int WavLength { get; } = wavLength;
    }

    private sealed class Voice
    {
        public required ClipData Clip;
        public bool Loop, Paused;
        public Sound Sound;
        public Music Music;
    }
}
