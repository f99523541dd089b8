using Airvantorix.Engine.Audio;

namespace Airvantorix.Content.Sounds;

/// <summary>
/// The game's music, composed here and rendered once on first use: the calm, watchful background track of a
/// scene (A minor, 84 beats a minute, a little over a minute), the combat loop that takes over once the missiles
/// fly (D minor, 128 beats a minute, eight bars that repeat end to end), and the two end-of-mission jingles.
/// </summary>
public static class GameMusic
{
    private static readonly Lazy<AudioClip> Background = new(MakeBackground);
    private static readonly Lazy<AudioClip> Combat = new(MakeCombat);
    private static readonly Lazy<AudioClip> WinJingle = new(MakeWin);
    private static readonly Lazy<AudioClip> DefeatJingle = new(MakeDefeat);

    public static AudioClip BackgroundTrack => Background.Value;
    /// <summary>The combat loop: exactly eight bars, so it repeats end to end in time.</summary>
    public static AudioClip CombatLoop => Combat.Value;
    public static AudioClip Win => WinJingle.Value;
    public static AudioClip Defeat => DefeatJingle.Value;

    public const float CombatBpm = 128f;
    public const int CombatBeats = 32;

    // MIDI numbers: A2 = 45, C3 = 48, D3 = 50, E3 = 52, F3 = 53, G3 = 55, A3 = 57, C4 = 60.
    private static readonly int[][] BackgroundChords =
    [
        [57, 60, 64], [53, 57, 60], [48, 55, 64], [55, 59, 62],
        [57, 60, 64], [53, 57, 60], [50, 57, 62], [52, 56, 59],
    ];

    private static readonly int[] BackgroundBass = [45, 41, 48, 43, 45, 41, 38, 40];

    /// <summary>The bell melody of the middle section: (beat in the bar, beats, note), one line per bar.</summary>
    private static readonly (float Beat, float Beats, int Note)[][] BackgroundMelody =
    [
        [(0f, 1.5f, 76), (1.5f, 0.5f, 74), (2f, 2f, 72)],
        [(0f, 2f, 69), (2f, 1f, 72), (3f, 1f, 74)],
        [(0f, 3f, 76), (3f, 1f, 79)],
        [(0f, 2f, 74), (2f, 2f, 71)],
        [(0f, 1.5f, 72), (1.5f, 0.5f, 71), (2f, 2f, 69)],
        [(0f, 2f, 65), (2f, 2f, 69)],
        [(0f, 2f, 74), (2f, 1f, 72), (3f, 1f, 69)],
        [(0f, 4f, 68)],
    ];

    private static AudioClip MakeBackground()
    {
        const int bars = 24;
        const float bpm = 84f;
        // The chords and bass repeat every eight bars: render them once as a loop and lay it three times.
        var pads = new NoteRenderer(8 * 4 * 60f / bpm + 1f, bpm, 0xB5u);
        for (int c = 0; c < 8; c++)
        {
            foreach (var note in BackgroundChords[c]) pads.Pad(c * 4f, 4f, note, 0.16f);
            pads.Pad(c * 4f, 4f, BackgroundBass[c], 0.22f);
        }
        var padLoop = pads.Folded(8 * 4 * 60f / bpm);
        var r = new NoteRenderer(bars * 4 * 60f / bpm + 1.5f, bpm, 0xB6u);
        for (int phrase = 0; phrase < bars / 8; phrase++) r.Mix(padLoop, phrase * 32f);
        for (int bar = 0; bar < bars; bar++)
        {
            int c = bar % 8;
            float at = bar * 4f;
            // The arpeggio comes in with the second phrase; the melody and a soft pulse with the third.
            if (bar >= 8)
            {
                var chord = BackgroundChords[c];
                for (int i = 0; i < 8; i++) r.Pluck(at + i * 0.5f, 0.5f, chord[i % 3] + (i >= 4 ? 12 : 0), 0.09f);
            }
            if (bar >= 16)
            {
                foreach (var (beat, beats, note) in BackgroundMelody[c]) r.Bell(at + beat, beats, note, 0.12f);
                r.Kick(at, 0.25f);
                r.Kick(at + 2.5f, 0.15f);
            }
            if (bar % 8 == 7) r.Swell(at + 2f, 2f, 0.05f);
        }
        return r.ToClip("music_background", 0.8f);
    }

    private static readonly int[] CombatBassLine = [38, 38, 50, 38, 41, 38, 43, 41];
    private static readonly int[][] CombatChords = [[62, 65, 69], [58, 62, 65], [60, 64, 67], [57, 61, 64]];
    private static readonly int[] CombatRoots = [0, -4, -2, -5];

    private static readonly (float Beat, float Beats, int Note)[] CombatMelody =
    [
        (0f, 1f, 74), (1f, 0.5f, 72), (1.5f, 0.5f, 74), (2f, 2f, 77),
        (4f, 1f, 70), (5f, 1f, 72), (6f, 2f, 74),
        (8f, 1f, 72), (9f, 0.5f, 74), (9.5f, 0.5f, 76), (10f, 2f, 79),
        (12f, 1.5f, 76), (13.5f, 0.5f, 73), (14f, 2f, 69),
    ];

    private static AudioClip MakeCombat()
    {
        var r = new NoteRenderer(CombatBeats * 60f / CombatBpm + 1f, CombatBpm, 0xC0u);
        for (int bar = 0; bar < 8; bar++)
        {
            int chord = (bar / 2) % 4;
            float at = bar * 4f;
            for (int i = 0; i < 8; i++) r.Bass(at + i * 0.5f, 0.45f, CombatBassLine[i] + CombatRoots[chord], 0.32f);
            for (int beat = 0; beat < 4; beat++)
            {
                r.Kick(at + beat, 0.5f);
                r.Hat(at + beat + 0.5f, 0.12f);
                r.Hat(at + beat, 0.06f);
            }
            r.Snare(at + 1f, 0.3f);
            r.Snare(at + 3f, 0.3f);
            if (bar % 2 == 1) r.Snare(at + 3.75f, 0.15f);
            // Brass stabs on the off-beats of each bar.
            foreach (var note in CombatChords[chord])
            {
                r.Brass(at, 0.4f, note, 0.1f);
                r.Brass(at + 1.5f, 0.4f, note, 0.08f);
                r.Brass(at + 3f, 0.9f, note, 0.09f);
            }
        }
        // The melody over the second half of the loop.
        foreach (var (beat, beats, note) in CombatMelody) r.Brass(16f + beat, beats, note, 0.14f);
        return r.ToClip("music_combat", 0.8f, loopSeconds: CombatBeats * 60f / CombatBpm);
    }

    private static AudioClip MakeWin()
    {
        var r = new NoteRenderer(4.2f, 132f, 0x31u);
        int[] rise = [60, 64, 67];
        for (int i = 0; i < 3; i++) r.Brass(i / 3f, 1f / 3f, rise[i], 0.25f);
        foreach (var note in new[] { 60, 64, 67, 72 }) r.Brass(1f, 3f, note, 0.2f);
        foreach (var note in new[] { 55, 64, 72 }) r.Brass(4f, 3.5f, note, 0.18f);
        r.Bell(4f, 3f, 84, 0.15f);
        for (int i = 0; i < 8; i++) r.Snare(i * 0.125f, 0.05f + 0.01f * i);
        r.Kick(1f, 0.4f);
        r.Kick(4f, 0.45f);
        r.Swell(3f, 1f, 0.06f);
        return r.ToClip("music_win", 0.8f);
    }

    private static AudioClip MakeDefeat()
    {
        var r = new NoteRenderer(5f, 66f, 0xDEu);
        int[] fall = [69, 67, 65, 64];
        for (int i = 0; i < 4; i++) r.Brass(i, 1f, fall[i] - 12, 0.22f);
        foreach (var note in new[] { 45, 52, 57, 60 }) r.Pad(0f, 4.5f, note, 0.15f);
        r.Kick(0f, 0.35f);
        r.Kick(3f, 0.4f);
        r.Bell(3f, 2f, 57, 0.1f);
        return r.ToClip("music_defeat", 0.75f);
    }
}
