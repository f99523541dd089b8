using System.Runtime.InteropServices;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Audio;

/// <summary>
/// Sound through raylib's audio device. A short clip played once becomes a sound alias of the clip's sound (so
/// copies overlap, each with its own volume and pitch); a looped clip, and a long one played once (a music
/// track), becomes its own music stream over an in-memory 16-bit WAV image of the clip, refilled every frame by
/// <see cref="Update"/>, with pitch and volume changeable while it plays: the device holds only the stream's few
/// buffers, not the whole track converted to its own format. raylib has no master pause, so pausing works
/// voice by voice. When the machine has no sound device, it says so in one log line and behaves like the silent
/// backend, keeping time and voices, so the game runs the same.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend? _silent;
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    private int _nextId = 1;

    /// <summary>A clip played once streams when it is at least this long.</summary>
    public const float StreamFromSeconds = 4f;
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
        var voice = new Voice { Loop = loop, Streamed = loop || clip.Length >= StreamFromSeconds, Paused = startPaused };
        if (voice.Streamed)
        {
            var wav = data.WavImage(out int length);
            fixed (byte* ext = ".wav\0"u8)
                voice.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, wav, length);
            if (!Raylib.IsMusicValid(voice.Music)) return Fail(clip);
            voice.Music.Looping = loop;
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.SetMusicPitch(voice.Music, pitch);
            Raylib.PlayMusicStream(voice.Music);
            if (startPaused) Raylib.PauseMusicStream(voice.Music);
        }
        else
        {
            var sound = data.Sound();
            if (!Raylib.IsSoundValid(sound)) return Fail(clip);
            voice.Sound = Raylib.LoadSoundAlias(sound);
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
        if (v.Streamed)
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
        if (v.Streamed) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (_silent is not null) { _silent.Resume(voice); return; }
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.Streamed) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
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
            if (v.Streamed)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!v.Loop && !v.Paused && !Raylib.IsMusicStreamPlaying(v.Music)) _ended.Add(id);
            }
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
        foreach (var c in _clips.Values) c.Free();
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
        if (v.Streamed)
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

    private ClipData DataFor(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var data)) _clips[clip] = data = new ClipData(clip);
        return data;
    }

    /// <summary>What the device needs of a clip, each made on first use: the sound its short one-shots alias,
    /// and the WAV image its streams read. The image lives in native memory because a stream reads from it for
    /// as long as it plays.</summary>
    private sealed class ClipData(AudioClip clip)
    {
        private Sound _sound;
        private bool _hasSound;
        private byte* _wav;
        private int _wavLength;

        public Sound Sound()
        {
            if (_hasSound) return _sound;
            fixed (short* samples = clip.Pcm)
            {
                var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = samples };
                _sound = Raylib.LoadSoundFromWave(wave); // copies and converts to the device's format
            }
            _hasSound = true;
            return _sound;
        }

        public byte* WavImage(out int length)
        {
            if (_wav is null)
            {
                _wavLength = WavReader.Pcm16Size(clip);
                _wav = (byte*)NativeMemory.Alloc((nuint)_wavLength);
                WavReader.WritePcm16(clip, new Span<byte>(_wav, _wavLength));
            }
            length = _wavLength;
            return _wav;
        }

        public void Free()
        {
            if (_hasSound && Raylib.IsSoundValid(_sound)) Raylib.UnloadSound(_sound);
            if (_wav is not null) NativeMemory.Free(_wav);
            _wav = null;
            _hasSound = false;
        }
    }

    private sealed class Voice
    {
        public bool Loop, Streamed, Paused;
        public Sound Sound;
        public Music Music;
    }
}
