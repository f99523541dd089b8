using System.Runtime.CompilerServices;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Weapons;

/// <summary>
/// The status lines of the player's missiles in flight, in the right quarter of the screen: each new
/// missile takes the next slot down (0.25 H, 0.30 H … 0.50 H, then back to 0.20 H). One per scene.
/// </summary>
public sealed class MissileStatusLine
{
    private static readonly ConditionalWeakTable<Scene, MissileStatusLine> PerScene = new();

    /// <summary>The slot counter: advanced by 0.05 per launch, back to 0 once past 0.3.</summary>
    public float GUIMissileLunchNumber { get; private set; }

    public static MissileStatusLine Of(Scene scene) => PerScene.GetValue(scene, static _ => new MissileStatusLine());

    public float NextSlot()
    {
        GUIMissileLunchNumber += 0.05f;
        if (GUIMissileLunchNumber > 0.3f) GUIMissileLunchNumber = 0f;
        return GUIMissileLunchNumber;
    }

    public static readonly Color32 MissColor = Color32.Red;
    public static readonly Color32 LockColor = Color32.Green;
    public static readonly Color32 TextColor = new(236, 240, 246);

    /// <summary>"name : distance m  state - second clock", "miss" in red, "lock" in green inside 250 m. Drawn in
    /// pieces whose texts are all kept, so a line that changes every frame makes no new text.</summary>
    public void Draw(MissileBase missile)
    {
        if (missile.Scene.Services.Get<DrawingLayer>() is not { } layer) return;
        int w = layer.ScreenWidth, h = layer.ScreenHeight;
        bool miss = missile.MState == MissileBase.MissileState.Miss;
        bool locked = !miss && missile.tempDistance < 250f;
        missile.MissileStateTxt = miss ? "miss" : locked ? "lock" : "";
        var colour = miss ? MissColor : locked ? LockColor : TextColor;
        var rect = new RectF(0.75f * w, (missile.tempGUIheight + 0.2f) * h, 0.25f * w, 0.07f * h);
        var style = new TextStyle((int)(w * 12 * 0.001f), colour);
        float x = rect.X;
        Piece(layer, rect, ref x, missile.NamePrefix, style);
        Piece(layer, rect, ref x, Numbers.Of((int)missile.tempDistance), style);
        Piece(layer, rect, ref x, miss ? MissMiddle : locked ? LockMiddle : PlainMiddle, style);
        Piece(layer, rect, ref x, Numbers.Of((int)missile.timerMove), style);
    }

    private const string PlainMiddle = " m   - second ", LockMiddle = " m  lock - second ", MissMiddle = " m  miss - second ";

    private static void Piece(DrawingLayer layer, RectF line, ref float x, string text, TextStyle style)
    {
        layer.Label(new RectF(x, line.Y, MathF.Max(0f, line.XMax - x), line.Height), text, style);
        x += layer.MeasureText(text, style).X;
    }

    /// <summary>Whole numbers as text, each made the first time it is shown.</summary>
    private static class Numbers
    {
        private static readonly string?[] Made = new string?[10000];

        public static string Of(int n) =>
            n is >= 0 and < 10000 ? Made[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
