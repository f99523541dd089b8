using Airvantorix.Contracts;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.AI.Air;

/// <summary>
/// The floating health bar and label of an aircraft on screen: a thin bar as long as its health is full,
/// red when it is nearly gone and yellow (enemies) or green (friends) when whole, with a short label of
/// what it is underneath: "enemy - Aerial", "F-A", the jamming notice of a hidden jammer, and the
/// tanker's own line.
/// </summary>
public static class AirUnitLabel
{
    public const string EnemyLabel = "enemy - Aerial";
    public const string FriendLabel = "F-A";
    public const string TankerLabel = "F-A : Aerial refueling";
    public const int FontSize = 12;

    /// <summary>Draws the bar and label of <paramref name="unit"/> when its position is on screen in front of the camera.</summary>
    public static void Draw(DrawingLayer layer, MoveAirBaseAI unit)
    {
        var scene = unit.Scene;
        var at = unit.Object.Position;
        var v = scene.WorldToViewportPoint(at);
        if (!(v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f)) return;
        var s = scene.WorldToScreenPoint(at);
        float w = scene.Screen.Width, h = scene.Screen.Height;
        float f = unit.baseHealth > 0f ? Math.Clamp(unit.health / unit.baseHealth, 0f, 1f) : 0f;
        var origin = new RectF(s.X - 0.01f * w, h - s.Y - 0.05f * h, 200f, 200f);

        bool enemy = unit.Object.CompareTag(Tags.airenemy);
        var colour = Color32.Lerp(Color32.Red, enemy ? Color32.Yellow : Color32.Green, f);
        var saved = layer.Color;
        layer.Color = colour;
        layer.DrawTexture(new RectF(origin.X, origin.Y, f * 0.05f * w, 0.004f * h), unit.healthBar_txt);
        string? text = unit.Object.Tag switch
        {
            Tags.airenemy => EnemyLabel,
            Tags.friends => FriendLabel,
            Tags.Untagged => unit.parazitText,
            _ => null,
        };
        var style = new TextStyle(FontSize, Color32.White);
        layer.Label(origin, text, style);
        if (unit.reFuelTanker)
        {
            layer.Color = Color32.Lerp(Color32.Red, Color32.Green, f);
            layer.Label(origin, TankerLabel, style);
        }
        layer.Color = saved;
    }
}
