using System.Numerics;
using Airvantorix.Ambient;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.AI.Ground;

/// <summary>
/// The floating health bar and label of a ground unit or target on screen: a thin bar as long as its
/// health is full, red when nearly gone and yellow (enemies) or green (friends) when whole, with a short
/// label underneath: "enemy - ground" for an enemy, "F-G" for anything else.
/// </summary>
public static class GroundUnitLabel
{
    public const string EnemyLabel = "enemy - ground";
    public const string FriendLabel = "F-G";
    public const int FontSize = 12;
    /// <summary>A label shows whole up to this distance from the camera and is gone by <see cref="ShowGone"/>.</summary>
    public const float ShowFull = 1500f, ShowGone = 3000f;

    private static readonly TextStyle Style = new(FontSize, Color32.White);

    /// <summary>Draws the bar and label of <paramref name="unit"/> when its position is on screen in front of the camera.</summary>
    public static void Draw(DrawingLayer layer, Scene scene, SceneObject unit, float health, float baseHealth, Texture? bar)
    {
        Vector3 at = unit.Position;
        var v = scene.WorldToViewportPoint(at);
        if (!(v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f)) return;
        // Far units' labels fade out, and one that would cover the jet or another name is left out.
        float fade = scene.MainCamera is { } camera ? LabelSpace.Fade(Vector3.Distance(camera.Object.Position, at), ShowFull, ShowGone) : 1f;
        if (fade <= 0f) return;
        var s = scene.WorldToScreenPoint(at);
        float w = scene.Screen.Width, h = scene.Screen.Height;
        float f = baseHealth > 0f ? Math.Clamp(health / baseHealth, 0f, 1f) : 0f;
        var origin = new RectF(s.X - 0.01f * w, h - s.Y - 0.05f * h, 200f, 200f);
        bool enemy = unit.CompareTag(Tags.groundenemy);
        var text = enemy ? EnemyLabel : FriendLabel;
        var size = layer.MeasureText(text, Style);
        if (!LabelSpace.Of(scene).TryClaim(scene, new RectF(origin.X, origin.Y, MathF.Max(size.X, 0.05f * w), size.Y))) return;
        var saved = layer.Color;
        var colour = Color32.Lerp(Color32.Red, enemy ? Color32.Yellow : Color32.Green, f);
        layer.Color = colour with { A = (byte)(colour.A * fade) };
        layer.DrawTexture(new RectF(origin.X, origin.Y, f * 0.05f * w, 0.004f * h), bar);
        layer.Label(origin, text, Style);
        layer.Color = saved;
    }
}
