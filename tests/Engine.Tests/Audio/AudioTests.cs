/*
 * Checks sound playback against a silent device that records each event, and the building and
 * reading of clips. Playback tests make sources with Source, move time on with Run and then read
 * the device's events and the voice count. Audio time advances through _audio.Update alone, so
 * nothing here waits for real time. The test runner makes a new instance for each test, so device,
 * audio system and scene start empty.
 */
using System.Buffers.Binary;
using Airvantorix.Engine.Audio;

namespace Airvantorix.Engine.Tests.Audio;

public class AudioTests
{
    private const float Frame = 1f / 60;
    private readonly SilentAudioBackend _device = new();
    private readonly AudioSystem _audio;
    private readonly Scene _scene = new(1, "audio");

    public AudioTests()
    {
        _audio = new AudioSystem(_device);
        // Sources find the audio system through the scene's services; without this line they stay
        // quiet, as the bare scene further down shows.
        _scene.Services.Add(_audio);
    }

    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.Generate(name, seconds, 8000, t => MathF.Sin(2 * MathF.PI * 440 * t));

    /// <summary>
    /// Can be called several times in a test: FinishLoading is repeated so that the newest source
    /// is live as well.
    /// </summary>
    private AudioSource Source(string name = "jet")
    {
        var s = _scene.CreateObject(name).AddBehaviour<AudioSource>();
        _scene.FinishLoading();
        return s;
    }

    private void Run(float seconds)
    {
        // t adds up rounded frames; the small margin keeps a rounding remainder from adding a
        // frame. Run(0.2f) makes 12 updates and Run(0.1f) makes 6.
        for (float t = 0; t < seconds - 1e-6f; t += Frame) _audio.Update(Frame, _scene);
    }

    [Fact]
    public void One_shots_play_at_the_scaled_volume_with_the_source_pitch_and_end_after_the_clip()
    {
        var src = Source();
        src.Volume = 0.8f;
        src.Pitch = 2f;
        src.PlayOneShot(Tone("boom", 0.5f), 0.5f);
        src.PlayOneShot(Tone("boom", 0.5f));

        var plays = _device.Events.Where(e => e.Kind == AudioEventKind.Play).ToList();
        Assert.Equal(2, plays.Count);
        // The first shot plays at 0.8 * 0.5 = 0.4; the second has no scale and plays at the
        // source's own 0.8. Both run at once and neither replaces the other.
        Assert.Equal(0.4f, plays[0].Volume, 5);
        Assert.Equal(0.8f, plays[1].Volume, 5);
        Assert.All(plays, p => Assert.Equal(2f, p.Pitch));
        Assert.All(plays, p => Assert.False(p.Loop));

        Run(0.2f);
        Assert.Equal(2, _audio.VoiceCount);
        Run(0.1f); // 0.5 s of clip at double speed lasts 0.25 s
        Assert.Equal(0, _audio.VoiceCount);
        // A sound that runs out is reported as End; one that is cut off is reported as Stop.
        Assert.Equal(2, _device.Events.Count(e => e.Kind == AudioEventKind.End));
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_loop_keeps_playing_and_takes_pitch_and_volume_changes_while_it_plays()
    {
        var src = Source();
        src.Clip = Tone("engine", 0.1f);
        src.Loop = true;
        src.Play();
        // Ten times the clip's length, so the sound has to start over to be still playing.
        Run(1f);
        Assert.True(src.IsPlaying);

        src.Pitch = 1.5f;
        src.Volume = 0.3f;
        // New pitch and volume reach the device at the next update, together in one Change event.
        _audio.Update(Frame, _scene);
        var change = _device.Events.Last();
        Assert.Equal(AudioEventKind.Change, change.Kind);
        Assert.Equal(("engine", 0.3f, 1.5f, true), (change.Clip, change.Volume, change.Pitch, change.Loop));
        _audio.Update(Frame, _scene);
        Assert.Equal(change, _device.Events.Last()); // nothing new when nothing changed

        src.Mute = true;
        _audio.Update(Frame, _scene);
        // Muting goes out as a change to volume 0 and doesn't end the voice.
        Assert.Equal(0f, _device.Events.Last().Volume);
    }

    [Fact]
    public void The_global_pause_holds_every_voice_except_those_that_ignore_it_and_time_stands_still()
    {
        var jet = Source("jet");
        jet.Clip = Tone("engine", 0.1f);
        jet.Loop = true;
        jet.Play();
        jet.PlayOneShot(Tone("gun", 0.2f));
        var menu = Source("menu");
        menu.IgnorePause = true;
        menu.Clip = Tone("music", 5f);
        menu.Play();

        _audio.Paused = true;
        // The engine and the gun are paused as soon as the property is set, with no update needed.
        // The music ignores the pause.
        Assert.Equal(2, _device.Events.Count(e => e.Kind == AudioEventKind.Pause));
        jet.PlayOneShot(Tone("click", 0.05f)); // started during the pause: starts held
        Assert.Equal(AudioEventKind.Pause, _device.Events.Last().Kind);
        Assert.Equal("click", _device.Events.Last().Clip);

        // Much longer than the gun's 0.2 s and the click's 0.05 s. Engine, gun, click and music
        // are all still there because held time doesn't count.
        Run(1f);
        Assert.Equal(4, _audio.VoiceCount); // held one-shots do not run out
        Assert.True(jet.IsPlaying && menu.IsPlaying);

        _audio.Paused = false;
        // Three resumes for the three held voices: the click was held too, although it started
        // after the pause began.
        Assert.Equal(3, _device.Events.Count(e => e.Kind == AudioEventKind.Resume));
        // Enough for the gun's full 0.2 s. The looping engine and the 5 s music remain.
        Run(0.25f);
        Assert.Equal(2, _audio.VoiceCount); // the gun and the click ran out
    }

    [Fact]
    public void Destroying_or_switching_off_a_source_stops_its_sounds_and_a_missing_service_is_quiet()
    {
        var a = Source("a");
        a.Clip = Tone("engine", 0.1f);
        a.Loop = true;
        a.Play();
        var b = Source("b");
        b.Clip = a.Clip;
        b.Loop = true;
        b.Play();

        _scene.Destroy(a.Object);
        b.Object.SetActive(false);
        // The two sources are silenced by different means, one destroyed and one switched off.
        // After this update both voices are gone, each with its own Stop although they share a
        // clip.
        _audio.Update(Frame, _scene);
        Assert.Equal(0, _audio.VoiceCount);
        Assert.Equal(2, _device.Events.Count(e => e.Kind == AudioEventKind.Stop));

        // This scene has no audio system. Play must neither throw nor report a playing sound.
        var bare = new Scene(2, "no audio").CreateObject("x").AddBehaviour<AudioSource>();
        bare.Clip = a.Clip;
        bare.Play();
        Assert.False(bare.IsPlaying);
    }

    [Fact]
    public void Wav_files_in_pcm16_and_stereo_float_read_back_as_mono_samples()
    {
        // 80 samples rising from -1. They are compared as 16-bit values, so writing and reading
        // back must be exact.
        var clip = AudioClip.Generate("ramp", 0.01f, 8000, t => t * 50 - 1);
        var back = AudioClip.FromWav("ramp", WavReader.WritePcm16(clip));
        Assert.Equal(8000, back.SampleRate);
        Assert.Equal(clip.SampleCount, back.SampleCount);
        Assert.Equal(clip.Pcm.ToArray(), back.Pcm.ToArray());

        // Two stereo frames, mixed by averaging: (0.5 - 0.5) / 2 = 0 and (1 + 0.5) / 2 = 0.75. As
        // a 16-bit sample 0.75 * 32767 = 24575.25 is stored as 24575, hence the tolerance of one
        // sample step below.
        var stereo = FloatWav(22050, 2, [0.5f, -0.5f, 1f, 0.5f]);
        var mixed = AudioClip.FromWav("st", stereo);
        Assert.Equal([0, 24575], mixed.Pcm.ToArray());
        Assert.Equal(0.75f, mixed.Samples[1], 1 / AudioClip.FullScale);
    }

    [Theory]
    [InlineData("empty", "RIFF/WAVE header")]
    [InlineData("text", "RIFF/WAVE header")]
    [InlineData("no-data", "no data chunk")]
    [InlineData("pcm12", "not supported")]
    [InlineData("chunk-overrun", "runs past the end")]
    public void Unreadable_wav_files_fail_with_a_clear_error(string kind, string problem)
    {
        // Each case breaks one thing. Cutting at 36 bytes keeps a complete format chunk but drops
        // the data chunk; pcm12 sets format tag 1 (PCM) with 12 bits; the last case claims a
        // format chunk of 4000 bytes in a 48 byte file.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "this is not audio"u8.ToArray(),
            "no-data" => FloatWav(8000, 1, [0.1f])[..36],
            "pcm12" => Patch(FloatWav(8000, 1, [0.1f, 0.2f]), b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1); BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 12); }),
            _ => Patch(FloatWav(8000, 1, [0.1f]), b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 4000)),
        };
        var ex = Assert.Throws<AudioFormatException>(() => AudioClip.FromWav("x", bytes, "sounds/x.wav"));
        // The path given as the last argument must appear in the message, so a user can tell which
        // file is bad.
        Assert.Contains("sounds/x.wav", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Generated_clips_clamp_their_samples_and_turn_bad_values_into_silence()
    {
        // 0.001 s at 4000 Hz makes 4 samples. The first is NaN and becomes 0; the others are 5 and
        // are held at 1.
        var c = AudioClip.Generate("odd", 0.001f, 4000, t => t == 0 ? float.NaN : 5f);
        Assert.Equal(4, c.SampleCount);
        Assert.Equal([0f, 1f, 1f, 1f], c.Samples);
        // Infinity counts as a bad value and becomes 0 instead of being clamped to full scale,
        // while the finite -3 is clamped to -32767. A value made from a 16-bit sample comes back
        // as the same sample.
        Assert.Equal([0, -32767, 12345, 0], AudioClip.FromSamples("pcm", [float.PositiveInfinity, -3f, 12345 / AudioClip.FullScale, -0f], 8000).Pcm.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Generate("long", -1, 8000, _ => 0));
    }

    /// <summary>
    /// Changes the array in place and returns that same array, so it fits into a switch arm.
    /// </summary>
    private static byte[] Patch(byte[] b, Action<byte[]> change)
    {
        change(b);
        return b;
    }

    /// <summary>
    /// Builds a WAV file of 32-bit floats: a 44 byte header, then the samples with the channels
    /// interleaved. Four values in two channels give 60 bytes, a RIFF size of 60 - 8 = 52 and a
    /// data size of 16. The bad-file cases patch this header by offset, so its layout must stay as
    /// it is.
    /// </summary>
    private static byte[] FloatWav(int rate, int channels, float[] interleaved)
    {
        var b = new byte[44 + interleaved.Length * 4];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        // Format tag 3 marks IEEE float samples, which goes with the 32 bits per sample written at
        // offset 34.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 3);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(rate * channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 32);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)(interleaved.Length * 4));
        for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(44 + 4 * i), interleaved[i]);
        return b;
    }
}
