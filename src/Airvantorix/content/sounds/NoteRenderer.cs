using Airvantorix.Engine.Audio;
using static Airvantorix.Content.Sounds.SoundSynth;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// Renders music note by note into one buffer: each note is written only over its own length, so a minute of
/// music with a few hundred notes is made in a fraction of a second. The instruments are small additive and
/// noise voices of our own; tempo and pitch come as beats and MIDI note numbers.
/// </summary>
internal sealed class NoteRenderer
{
    private readonly float[] _buffer;
    private readonly float _beat;
    private readonly Noise _noise;

    public NoteRenderer(float seconds, float bpm, uint seed)
    {
        _buffer = new float[(int)(seconds * SampleRate)];
        _beat = 60f / bpm;
        _noise = new Noise(seed);
    }

    public float Seconds => _buffer.Length / (float)SampleRate;

    private const int TableSize = 8192;
    private static readonly float[] SineTable = MakeTable();

    private static float[] MakeTable()
    {
        var t = new float[TableSize];
        for (int i = 0; i < TableSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / TableSize);
        return t;
    }

    /// <summary>A table sine (the notes make tens of millions of them).</summary>
    private static float Sine(float radians) =>
        SineTable[(int)(radians * (TableSize / (2f * MathF.PI)) + TableSize * 1024f) & (TableSize - 1)];

    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A soft string pad: two detuned voices with a falling harmonic, slow attack and release.</summary>
    public void Pad(float beat, float beats, int midi, float volume) =>
        Voice(beat, beats, 0.6f, 0.8f, volume, (t, f) =>
        {
            float p = 2f * MathF.PI * f * t;
            float a = p * 0.996f, b = p * 1.004f;
            return 0.5f * (Sine(a) + Sine(b) + 0.4f * Sine(2f * a) + 0.4f * Sine(2f * b));
        }, midi);

    /// <summary>A plucked note: bright at the start, the harmonics dying faster than the fundamental.</summary>
    public void Pluck(float beat, float beats, int midi, float volume) =>
        Voice(beat, beats, 0.004f, 0.08f, volume, (t, f) =>
        {
            float p = 2f * MathF.PI * f * t;
            return MathF.Exp(-t * 3f) * Sine(p) + 0.5f * MathF.Exp(-t * 9f) * Sine(2f * p) + 0.25f * MathF.Exp(-t * 16f) * Sine(3f * p);
        }, midi);

    /// <summary>A driving bass: a rounded saw with a short punch.</summary>
    public void Bass(float beat, float beats, int midi, float volume) =>
        Voice(beat, beats, 0.005f, 0.05f, volume, (t, f) =>
        {
            float p = 2f * MathF.PI * f * t;
            float s = Sine(p) + 0.5f * Sine(2f * p) + 0.3f * Sine(3f * p) + 0.15f * Sine(4f * p);
            return s * (0.7f + 0.3f * MathF.Exp(-t * 12f));
        }, midi);

    /// <summary>A brass stab: harmonics that open up over the first tenth of a second.</summary>
    public void Brass(float beat, float beats, int midi, float volume) =>
        Voice(beat, beats, 0.03f, 0.12f, volume, (t, f) =>
        {
            float open = MathF.Min(1f, t * 10f);
            float p = 2f * MathF.PI * f * t;
            float vib = 1f + 0.003f * Sine(2f * MathF.PI * 5.5f * t) * open;
            p *= vib;
            return Sine(p) + 0.6f * open * Sine(2f * p) + 0.4f * open * Sine(3f * p) + 0.2f * open * Sine(4f * p);
        }, midi);

    /// <summary>A bell: inharmonic partials with a long tail.</summary>
    public void Bell(float beat, float beats, int midi, float volume) =>
        Voice(beat, beats, 0.002f, 0.3f, volume, (t, f) =>
        {
            float p = 2f * MathF.PI * f * t;
            return MathF.Exp(-t * 1.5f) * Sine(p) + 0.4f * MathF.Exp(-t * 3f) * Sine(2.76f * p) + 0.2f * MathF.Exp(-t * 5f) * Sine(5.4f * p);
        }, midi);

    /// <summary>A kick drum: a sine falling from 150 to 45 Hz.</summary>
    public void Kick(float beat, float volume)
    {
        float phase = 0f;
        Write(beat, 0.35f, volume, t =>
        {
            float f = 45f + 105f * MathF.Exp(-t * 30f);
            phase += 2f * MathF.PI * f / SampleRate;
            return Sine(phase) * MathF.Exp(-t * 9f);
        });
    }

    /// <summary>A snare: a short tone under a burst of noise.</summary>
    public void Snare(float beat, float volume)
    {
        var band = new LowPass(5000f);
        Write(beat, 0.25f, volume, t =>
            0.5f * Sine(2f * MathF.PI * 190f * t) * MathF.Exp(-t * 25f) + band.Next(_noise.Next()) * MathF.Exp(-t * 14f));
    }

    /// <summary>A closed hi-hat: high noise (noise minus its low part), very short.</summary>
    public void Hat(float beat, float volume)
    {
        var low = new LowPass(3000f);
        Write(beat, 0.06f, volume, t =>
        {
            float n = _noise.Next();
            return (n - low.Next(n)) * MathF.Exp(-t * 60f);
        });
    }

    /// <summary>A slow swell of filtered noise (a cymbal roll, wind).</summary>
    public void Swell(float beat, float beats, float volume)
    {
        var band = new LowPass(2500f);
        float length = beats * _beat;
        Write(beat, length, volume, t => band.Next(_noise.Next()) * Smooth(t / length) * Smooth((length - t) / 0.05f));
    }

    private void Voice(float beat, float beats, float attack, float release, float volume, Func<float, float, float> wave, int midi)
    {
        float f = Hz(midi);
        float length = beats * _beat;
        Write(beat, length + release, volume, t =>
        {
            float env = Smooth(t / attack) * (t <= length ? 1f : Smooth(1f - (t - length) / release));
            return env * wave(t, f);
        });
    }

    private void Write(float beat, float seconds, float volume, Func<float, float> sample)
    {
        int start = (int)(beat * _beat * SampleRate);
        int n = (int)(seconds * SampleRate);
        for (int i = 0; i < n; i++)
        {
            int at = start + i;
            if (at >= _buffer.Length) break;
            if (at < 0) continue;
            _buffer[at] += volume * sample(i / (float)SampleRate);
        }
    }

    /// <summary>The buffer folded into a loop of <paramref name="seconds"/> (what rings past its end is heard at its start).</summary>
    public float[] Folded(float seconds)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < _buffer.Length; i++) samples[i % samples.Length] += _buffer[i];
        return samples;
    }

    /// <summary>Adds samples made elsewhere (a layer that repeats) from a beat on.</summary>
    public void Mix(float[] samples, float beat)
    {
        int start = (int)(beat * _beat * SampleRate);
        for (int i = 0; i < samples.Length && start + i < _buffer.Length; i++) _buffer[start + i] += samples[i];
    }

    /// <summary>The clip scaled to the peak; with <paramref name="loopFade"/> the last part of the buffer is folded
    /// into the start (what rings past the end of a loop is heard at its start, as when it repeats).</summary>
    public AudioClip ToClip(string name, float peak, float loopSeconds = 0f)
    {
        float[] samples = _buffer;
        if (loopSeconds > 0f)
        {
            int n = (int)(loopSeconds * SampleRate);
            samples = new float[n];
            for (int i = 0; i < _buffer.Length; i++) samples[i % n] += _buffer[i];
        }
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        float gain = max > 0f ? peak / max : 1f;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        // Tame the very start and end of a one-shot so it never clicks.
        if (loopSeconds <= 0f)
        {
            int edge = Math.Min(samples.Length / 2, SampleRate / 50);
            for (int i = 0; i < edge; i++)
            {
                float w = i / (float)edge;
                samples[i] *= w;
                samples[^(i + 1)] *= w;
            }
        }
        return AudioClip.FromSamples(name, samples, SampleRate);
    }
}
