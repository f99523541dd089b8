using System.Runtime.CompilerServices;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.View;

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

    private readonly TextLine _line = new();

    /// <summary>"name : distance m  state - second clock", "miss" in red, "lock" in green inside 250 m; written into
    /// the status line's own buffer, so a line that changes every frame makes no new text.</summary>
    public void Draw(MissileBase missile)
    {
        if (missile.Scene.Services.Get<DrawingLayer>() is not { } layer) return;
        int w = layer.ScreenWidth, h = layer.ScreenHeight;
        bool miss = missile.MState == MissileBase.MissileState.Miss;
        bool locked = !miss && missile.tempDistance < 250f;
        missile.MissileStateTxt = miss ? "miss" : locked ? "lock" : "";
        var colour = miss ? MissColor : locked ? LockColor : TextColor;
        var rect = new RectF(0.75f * w, (missile.tempGUIheight + 0.2f) * h, 0.25f * w, 0.07f * h);
        _line.Clear().Append(missile.missileName).Append(" : ").Append((int)missile.tempDistance)
            .Append(miss ? MissMiddle : locked ? LockMiddle : PlainMiddle).Append((int)missile.timerMove);
        _line.Draw(layer, rect, new TextStyle((int)(w * 12 * 0.001f), colour));
    }

    /// <summary>The last line drawn (for tests and tools).</summary>
    public string LastLine => _line.ToString();

    private const string PlainMiddle = " m   - second ", LockMiddle = " m  lock - second ", MissMiddle = " m  miss - second ";
}
