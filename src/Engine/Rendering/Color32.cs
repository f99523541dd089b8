/*
 * Keeps a colour as four bytes and does its arithmetic in floats, clamping before the cast back so
 * out-of-range input saturates instead of wrapping.
 */
namespace Airvantorix.Engine.Rendering;

/// <summary>An 8-bit-per-channel colour (r, g, b, a).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Red = new(255, 0, 0);
    public static readonly Color32 Green = new(0, 255, 0);
    public static readonly Color32 Yellow = new(255, 235, 4);

    /// <summary>From channel values in [0, 1].</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Holding t in [0, 1] keeps each blended channel between its two endpoints, so the byte
        // casts below cannot overflow.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    public Color32 WithAlpha(float a) => this with { A = ToByte(a) };

    /// <summary>
    /// Alpha is kept; a k above 1 brightens until a channel saturates, so 200 scaled by 2 gives
    /// 255.
    /// </summary>
    public Color32 Scaled(float k) =>
        new(ToByte(R / 255f * k), ToByte(G / 255f * k), ToByte(B / 255f * k), A);

    /// <summary>
    /// MathF.Round takes ties to the even number: 0.5 becomes 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
