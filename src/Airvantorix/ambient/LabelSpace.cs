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
    /// <summary>Half the sizes of the jet's two blocks along its own axes (across, up, along), in metres: the fuselage with
    /// its fins, and the wings (a fighter spans 10–15 m and is 15–22 m long).</summary>
    public static readonly Vector3 BodyHalfSize = new(2f, 2.5f, 9f), WingsHalfSize = new(7f, 0.8f, 3f);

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

    /// <summary>The jet's outline on screen as two boxes, its fuselage and its wings, each its block's outline at the depth
    /// of the jet's centre (projecting each corner at its own depth would make the near end balloon in the chase view).
    /// None when the camera sits inside the jet, as from the cockpit.</summary>
    public static (RectF Body, RectF Wings)? JetOutline(Scene scene, SceneObject jet)
    {
        if (scene.MainCamera is not { } camera || jet.IsDestroyed) return null;
        var centre = camera.WorldToScreenPoint(jet.Position, scene.Screen);
        var view = camera.Object;
        var body = Extent(jet, view, BodyHalfSize);
        if (centre.Z - body.Z <= 0.1f) return null;
        float h = scene.Screen.Height, pixels = 0.5f * h / (MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) * centre.Z);
        RectF Box(Vector3 e) => new(centre.X - e.X * pixels, h - centre.Y - e.Y * pixels, 2f * e.X * pixels, 2f * e.Y * pixels);
        return (Box(body), Box(Extent(jet, view, WingsHalfSize)));
    }

    /// <summary>How far a block of the jet reaches across, up and into the view from its centre, in metres.</summary>
    private static Vector3 Extent(SceneObject jet, SceneObject view, Vector3 half)
    {
        Vector3 right = view.Right, up = view.Up, forward = view.Forward, e = Vector3.Zero;
        foreach (var (axis, size) in (ReadOnlySpan<(Vector3, float)>)[(jet.Right, half.X), (jet.Up, half.Y), (jet.Forward, half.Z)])
            e += new Vector3(MathF.Abs(Vector3.Dot(axis, right)), MathF.Abs(Vector3.Dot(axis, up)), MathF.Abs(Vector3.Dot(axis, forward))) * size;
        return e;
    }

    private void StartFrame(Scene scene)
    {
        _frame = scene.Clock.FrameCount;
        _taken.Clear();
        if (_jet is null || _jet.IsDestroyed) _jet = scene.FindWithTag(Tags.Player);
        if (_jet is not null && JetOutline(scene, _jet) is var (body, wings))
        {
            _taken.Add(body);
            _taken.Add(wings);
        }
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
