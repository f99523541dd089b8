namespace Airvantorix.Engine.Audio;

public enum AudioEventKind { Play, Change, Pause, Resume, Stop, End }

/// <summary>One thing that happened to a voice of the silent backend.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, float Volume, float Pitch, bool Loop);

/// <summary>
/// Plays nothing aloud but keeps time as a device would: a voice ends after its clip's length divided
/// by its pitch, counted only while it is not paused. It records what happened to every voice, so tests
/// can assert what played, with which volume and pitch, and when it paused. The record keeps the most
/// recent <see cref="MaxEvents"/> events, so long headless runs stay bounded.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public const int MaxEvents = 4096;
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _ended = [];
    private readonly Queue<AudioEvent> _events = new();
    private int _nextId = 1;

    public SilentAudioBackend(string name = "silent") => Name = name;

    public string Name { get; }
    public bool IsSilent => true;
    public IReadOnlyCollection<AudioEvent> Events => _events;
    public int LiveVoiceCount => _voices.Count;

    public void ClearEvents() => _events.Clear();

    /// <summary>The live voice's current state, or none when it has ended.</summary>
    public (string Clip, float Volume, float Pitch, bool Loop, bool Paused, float Position)? Inspect(int voice) =>
        _voices.TryGetValue(voice, out var v) ? (v.Clip.Name, v.Volume, v.Pitch, v.Loop, v.Paused, v.Position) : null;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, bool startPaused)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = _nextId++;
        _voices[id] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop, Paused = startPaused };
        Record(AudioEventKind.Play, id);
        if (startPaused) Record(AudioEventKind.Pause, id);
        return id;
    }

    public void SetParameters(int voice, float volume, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        v.Pitch = pitch;
        Record(AudioEventKind.Change, voice);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Record(AudioEventKind.Pause, voice);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        Record(AudioEventKind.Resume, voice);
    }

    public void Stop(int voice)
    {
        if (!_voices.ContainsKey(voice)) return;
        Record(AudioEventKind.Stop, voice);
        _voices.Remove(voice);
    }

    public bool IsAlive(int voice) => _voices.ContainsKey(voice);

    public void Update(float deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            v.Position += deltaSeconds * v.Pitch;
            if (v.Position < v.Clip.Length) continue;
            if (v.Loop) v.Position %= v.Clip.Length;
            else _ended.Add(id);
        }
        foreach (var id in _ended)
        {
            Record(AudioEventKind.End, id);
            _voices.Remove(id);
        }
        _ended.Clear();
    }

    public void Dispose() => _voices.Clear();

    private void Record(AudioEventKind kind, int id)
    {
        var v = _voices[id];
        if (_events.Count == MaxEvents) _events.Dequeue();
        _events.Enqueue(new AudioEvent(kind, id, v.Clip.Name, v.Volume, v.Pitch, v.Loop));
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public float Volume, Pitch, Position;
        public bool Loop, Paused;
    }
}
