using System.Numerics;
using System.Runtime.CompilerServices;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Ambient;

/// <summary>
/// Keeps the names written over the 3D view (villages, ground sites and vehicles) readable: a name fades out with
/// distance, and a name that would cover the player's jet or a name already written in this frame is left out.
/// One per scene; each frame starts with only the jet's outline taken.
/// </summary>
public sealed class LabelSpace
{
    /// <summary>Half the jet's size along its own axes (span, height, length), in metres: a fighter is 10–15 m across
    /// and 15–22 m long.</summary>
    public static readonly Vector3 JetHalfSize = new(7f, 2.5f, 9f);

    private static readonly ConditionalWeakTable<Scene, LabelSpace> PerScene = new();
    private readonly List<RectF> _taken = new(64);
    private long _frame = -1;
    private SceneObject? _jet;

    public static LabelSpace Of(Scene scene) => PerScene.GetValue(scene, static _ => new LabelSpace());

    /// <summary>How strongly a name shows at <paramref name="distance"/>: whole up to <paramref name="full"/>, fading out
    /// to nothing at <paramref name="gone"/>.</summary>
    public static float Fade(float distance, float full, float gone) =>
        distance <= full ? 1f : distance >= gone ? 0f : (gone - distance) / (gone - full);

    /// <summary>Takes <paramref name="rect"/> (screen pixels from the top-left) for a name when nothing written this
    /// frame, nor the jet, covers it; false leaves the name out.</summary>
    public bool TryClaim(Scene scene, RectF rect)
    {
        if (scene.Clock.FrameCount != _frame) StartFrame(scene);
        foreach (var taken in _taken)
            if (Overlaps(taken, rect)) return false;
        _taken.Add(rect);
        return true;
    }

    /// <summary>The screen box of the player's jet as the main camera sees it: the outline of its box's eight corners
    /// (none when a corner lies behind the camera, as from the cockpit).</summary>
    public static RectF? JetBox(Scene scene, SceneObject jet)
    {
        if (scene.MainCamera is not { } camera || jet.IsDestroyed) return null;
        float h = scene.Screen.Height;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f) * JetHalfSize;
            var s = camera.WorldToScreenPoint(jet.Position + Vector3.Transform(corner, jet.Rotation), scene.Screen);
            if (s.Z <= 0.1f) return null;
            minX = MathF.Min(minX, s.X);
            maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, h - s.Y);
            maxY = MathF.Max(maxY, h - s.Y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    private void StartFrame(Scene scene)
    {
        _frame = scene.Clock.FrameCount;
        _taken.Clear();
        if (_jet is null || _jet.IsDestroyed) _jet = scene.FindWithTag(Tags.Player);
        if (_jet is not null && JetBox(scene, _jet) is { } box) _taken.Add(box);
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
