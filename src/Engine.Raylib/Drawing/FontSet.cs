/*
 * Measures and draws single lines of text, using one rasterised face per size band and weight.
 * Measure and Draw both go through FaceFor, which fills a band's slot on first use and keeps
 * whatever it got, so a failed load is not tried again. A Face pairs the raylib font with its
 * glyph look-up and advances. Width and Draw step through the text with the same decoding, scale
 * and spacing, so a change to one must be made in the other or measured and drawn widths drift
 * apart.
 */
using System.Numerics;
using System.Text;
using Airvantorix.Engine.Diagnostics;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Drawing;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at a few size bands, loaded on first use. Text is drawn from the
/// smallest band at least as large as the asked size and scaled down, which stays crisp; without the font
/// files, raylib's built-in pixel font stands in (checked with IsFontValid, since a failed load does not
/// return the default font).
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>
    /// Must stay ascending, because FaceFor takes the first entry that fits; the two face arrays
    /// share its indices.
    /// </summary>
    private static readonly int[] Bands = [12, 16, 20, 24, 32, 40, 56, 72];
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly string _regularPath;
    private readonly string _boldPath;
    private readonly Face?[] _regular = new Face?[Bands.Length];
    private readonly Face?[] _bold = new Face?[Bands.Length];
    private Face? _fallback;

    public FontSet(string folder)
    {
        _regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        _boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
    }

    public Vector2 Measure(ReadOnlySpan<char> text, int size, bool bold)
    {
        var face = FaceFor(size, bold);
        return new Vector2(face.Width(text, size), LineHeight(size));
    }

    public static float LineHeight(int size) => MathF.Ceiling(size * 1.15f);

    public void Draw(ReadOnlySpan<char> text, Vector2 position, int size, bool bold, Color color)
    {
        var face = FaceFor(size, bold);
        float scale = size / (float)face.Font.BaseSize;
        float spacing = face.Spacing(size);
        float x = position.X;
        // Centres the glyph height in the line: size 16 gives a line height of 19 (18.4 rounded
        // up), so the text starts 1.5 lower.
        float y = position.Y + (LineHeight(size) - size) * 0.5f;
        while (!text.IsEmpty)
        {
            // A surrogate pair uses two chars; a lone surrogate decodes to U+FFFD and still uses
            // one, so the loop always moves on.
            Rune.DecodeFromUtf16(text, out var rune, out int used);
            text = text[used..];
            int index = face.IndexOf(rune.Value);
            // Blanks only advance x. The glyph's own codepoint is passed, not the rune's, so an
            // unknown character is drawn as the same '?' whose advance is added below.
            if (rune.Value != ' ' && rune.Value != '\t')
                Raylib.DrawTextCodepoint(face.Font, face.Font.Glyphs[index].Value, new Vector2(x, y), size, color);
            x += face.Advance(index) * scale + spacing;
        }
    }

    private Face FaceFor(int size, bool bold)
    {
        // Starting at the last band covers sizes above 72: size 18 picks band 20 and is scaled by
        // 0.9, while size 80 picks band 72 and is scaled up.
        int band = Bands.Length - 1;
        for (int i = 0; i < Bands.Length; i++)
            if (Bands[i] >= size) { band = i; break; }
        var faces = bold ? _bold : _regular;
        // A bold face that fails to load borrows the regular one of the same band, which may
        // itself be the built-in font. The same Face can therefore sit in both arrays.
        return faces[band] ??= Load(bold ? _boldPath : _regularPath, Bands[band]) ?? (bold ? faces[band] = FaceFor(size, false) : Fallback());
    }

    private Face? Load(string path, int size)
    {
        if (!File.Exists(path))
        {
            Log.WriteOnce("font-missing|" + path, $"Font '{path}' not found; using the built-in font.");
            return null;
        }
        Font f = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(f))
        {
            Log.WriteOnce("font-invalid|" + path, $"Font '{path}' could not be loaded; using the built-in font.");
            return null;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return new Face(f, ownsFont: true, isDefault: false);
    }

    private Face Fallback() => _fallback ??= new Face(Raylib.GetFontDefault(), ownsFont: false, isDefault: true);

    public void Dispose()
    {
        // The set keeps a face shared by both arrays from being unloaded twice; the built-in font
        // belongs to raylib and is skipped through OwnsFont.
        var seen = new HashSet<Face>();
        foreach (var f in _regular.Concat(_bold))
            if (f is not null && seen.Add(f) && f.OwnsFont) Raylib.UnloadFont(f.Font);
        Array.Clear(_regular);
        Array.Clear(_bold);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        // This range must keep '?', which IndexOf gives for any character outside the list.
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x25B2, 0x25BA, 0x25BC, 0x25C4, 0x2605, 0x2713]);
        return [.. list];
    }

    /// <summary>One loaded font with its glyph look-up (codepoint to glyph index, unknown ones to '?').</summary>
    private sealed class Face
    {
        private readonly Dictionary<int, int> _index = [];
        private readonly float[] _advance;
        private readonly int _question;
        private readonly bool _isDefault;

        public Face(Font font, bool ownsFont, bool isDefault)
        {
            Font = font;
            OwnsFont = ownsFont;
            _isDefault = isDefault;
            _advance = new float[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                _index[font.Glyphs[i].Value] = i;
                int adv = font.Glyphs[i].AdvanceX;
                // A glyph that reports no advance takes the width of its atlas rectangle instead,
                // so that characters do not pile up on one spot.
                _advance[i] = adv != 0 ? adv : font.Recs[i].Width;
            }
            _question = _index.GetValueOrDefault('?', 0);
        }

        public Font Font { get; }
        public bool OwnsFont { get; }

        public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _question;
        public float Advance(int index) => _advance.Length == 0 ? 0 : _advance[index];
        /// <summary>raylib's own pixel font needs a gap of a tenth of the size between glyphs; TrueType faces none.</summary>
        public float Spacing(int size) => _isDefault ? size / 10f : 0f;

        public float Width(ReadOnlySpan<char> text, int size)
        {
            float scale = size / (float)Font.BaseSize;
            float spacing = Spacing(size);
            float w = 0;
            int n = 0;
            while (!text.IsEmpty)
            {
                Rune.DecodeFromUtf16(text, out var rune, out int used);
                text = text[used..];
                w += Advance(IndexOf(rune.Value)) * scale + spacing;
                n++;
            }
            // Spacing lies between glyphs only, so the last one is taken off: three glyphs have
            // two gaps.
            return n > 0 ? w - spacing : 0;
        }
    }
}
