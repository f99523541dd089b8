namespace Airvantorix.Engine.Audio;

/// <summary>
/// A sound device as the audio system sees it: voices that play a clip once or in a loop at a volume
/// and pitch, which can be changed, paused, resumed and stopped. Voice ids are positive and never reused.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>No sound reaches a speaker (tests, machines without a sound device).</summary>
    bool IsSilent { get; }

    /// <summary>Starts a voice and returns its id (0 when the clip cannot be played).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, bool startPaused);
    void SetParameters(int voice, float volume, float pitch);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    /// <summary>The voice has neither finished nor been stopped (a paused voice is alive).</summary>
    bool IsAlive(int voice);
    /// <summary>Once per frame with the unscaled frame time.</summary>
    void Update(float deltaSeconds);
}
