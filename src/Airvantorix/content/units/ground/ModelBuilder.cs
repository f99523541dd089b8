using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Units.Ground;

/// <summary>
/// Builds a low-poly model from boxes, cylinders, cones, gable prisms and boat hulls, every face flat
/// shaded with its outward direction, in the model's own frame (x right, y up, z forward).
/// </summary>
internal sealed class ModelBuilder
{
    public MeshData Mesh { get; } = new();

    public void Box(Vector3 min, Vector3 max, Color32 sides, Color32? top = null, bool bottom = false) =>
        SceneryShapes.Box(Mesh, min, max, sides, top, bottom);

    /// <summary>A box of <paramref name="size"/> about <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void Block(Vector3 centre, Vector3 size, Quaternion rotation, Color32 sides, Color32? top = null)
    {
        var part = new MeshData();
        SceneryShapes.Box(part, -size * 0.5f, size * 0.5f, sides, top, bottom: true);
        Mesh.Append(part, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre));
    }

    /// <summary>A cylinder from <paramref name="a"/> to <paramref name="b"/>, capped at both ends.</summary>
    public void Cylinder(Vector3 a, Vector3 b, float radius, int sides, Color32 colour, bool caps = true)
    {
        var axis = b - a;
        if (axis.LengthSquared() < 1e-10f) return;
        Across(axis, out var u, out var v);
        for (int i = 0; i < sides; i++)
        {
            float t0 = MathF.Tau * i / sides, t1 = MathF.Tau * (i + 1) / sides;
            var r0 = (u * MathF.Cos(t0) + v * MathF.Sin(t0)) * radius;
            var r1 = (u * MathF.Cos(t1) + v * MathF.Sin(t1)) * radius;
            Mesh.AddQuad(a + r0, a + r1, b + r1, b + r0, colour, r0 + r1);
            if (!caps) continue;
            Mesh.AddTriangle(a, a + r0, a + r1, colour, -axis);
            Mesh.AddTriangle(b, b + r0, b + r1, colour, axis);
        }
    }

    /// <summary>A cone from a round base about <paramref name="baseCentre"/> to <paramref name="tip"/>;
    /// <paramref name="twoSided"/> shows its inside too (a dish).</summary>
    public void Cone(Vector3 baseCentre, Vector3 tip, float radius, int sides, Color32 colour, bool cap = true, bool twoSided = false,
        Color32? stripe = null)
    {
        var axis = tip - baseCentre;
        if (axis.LengthSquared() < 1e-10f) return;
        Across(axis, out var u, out var v);
        for (int i = 0; i < sides; i++)
        {
            float t0 = MathF.Tau * i / sides, t1 = MathF.Tau * (i + 1) / sides;
            var r0 = (u * MathF.Cos(t0) + v * MathF.Sin(t0)) * radius;
            var r1 = (u * MathF.Cos(t1) + v * MathF.Sin(t1)) * radius;
            var c = stripe is { } s && i % 2 == 1 ? s : colour;
            var outward = Vector3.Normalize(r0 + r1) * axis.Length() + Vector3.Normalize(axis) * radius;
            Mesh.AddTriangle(baseCentre + r0, baseCentre + r1, tip, c, outward);
            if (twoSided) Mesh.AddTriangle(baseCentre + r0, baseCentre + r1, tip, c, -outward);
            if (cap) Mesh.AddTriangle(baseCentre, baseCentre + r0, baseCentre + r1, c, -axis);
        }
    }

    /// <summary>A wheel: a short cylinder across the model (its axle along x).</summary>
    public void Wheel(Vector3 centre, float radius, float width, Color32 tyre, Color32 hub)
    {
        var half = new Vector3(width * 0.5f, 0f, 0f);
        Cylinder(centre - half, centre + half, radius, 10, tyre);
        float side = MathF.Sign(centre.X) == 0 ? 1f : MathF.Sign(centre.X);
        Cylinder(centre + half * side, centre + half * side * 1.15f, radius * 0.5f, 6, hub);
    }

    /// <summary>A prism along z from <paramref name="z0"/> to <paramref name="z1"/> of the triangle
    /// (−w/2, y0), (w/2, y0), (0, y1) (a ridge, a canvas top, a roof).</summary>
    public void Ridge(float w, float y0, float y1, float z0, float z1, Color32 roof, Color32 ends, float x = 0f)
    {
        float h = w * 0.5f;
        var a0 = new Vector3(x - h, y0, z0); var b0 = new Vector3(x + h, y0, z0); var c0 = new Vector3(x, y1, z0);
        var a1 = new Vector3(x - h, y0, z1); var b1 = new Vector3(x + h, y0, z1); var c1 = new Vector3(x, y1, z1);
        Mesh.AddQuad(a0, a1, c1, c0, roof, new Vector3(-(y1 - y0), h, 0f));
        Mesh.AddQuad(b0, b1, c1, c0, roof, new Vector3(y1 - y0, h, 0f));
        Mesh.AddTriangle(a0, b0, c0, ends, -Vector3.UnitZ);
        Mesh.AddTriangle(a1, b1, c1, ends, Vector3.UnitZ);
    }

    /// <summary>
    /// A boat's hull: the deck outline (x, z pairs around the deck, either way round) at
    /// <paramref name="deck"/>, its sides falling to <paramref name="waterline"/> and on to a keel of the
    /// outline drawn in by <paramref name="keelScale"/> at <paramref name="keel"/>; the part under the
    /// waterline in <paramref name="bottom"/>, the deck on top.
    /// </summary>
    public void Hull(ReadOnlySpan<Vector2> outline, float deck, float waterline, float keel, float keelScale,
        Color32 sides, Color32 bottom, Color32 deckColour)
    {
        int n = outline.Length;
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        float mid = (waterline - keel) / (deck - keel);
        float waterScale = keelScale + (1f - keelScale) * mid;
        for (int i = 0; i < n; i++)
        {
            var p0 = outline[i]; var p1 = outline[(i + 1) % n];
            var out2 = (p0 + p1) * 0.5f - centre;
            var outward = new Vector3(out2.X, 0f, out2.Y);
            Vector3 At(Vector2 p, float scale, float y) => new(centre.X + (p.X - centre.X) * scale, y, centre.Y + (p.Y - centre.Y) * scale);
            Mesh.AddQuad(At(p0, 1f, deck), At(p1, 1f, deck), At(p1, waterScale, waterline), At(p0, waterScale, waterline), sides, outward);
            Mesh.AddQuad(At(p0, waterScale, waterline), At(p1, waterScale, waterline), At(p1, keelScale, keel), At(p0, keelScale, keel), bottom,
                outward - Vector3.UnitY * 0.5f);
            var c = new Vector3(centre.X, deck, centre.Y);
            Mesh.AddTriangle(c, At(p0, 1f, deck), At(p1, 1f, deck), deckColour, Vector3.UnitY);
        }
    }

    /// <summary>A ring of <paramref name="count"/> blocks around a centre (sandbags, a low wall).</summary>
    public void Ring(Vector3 centre, float radius, int count, Vector3 blockSize, Color32 colour, float gapAt = -1f)
    {
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / count;
            if (gapAt >= 0f && MathF.Abs(Wrap(a - gapAt)) < MathF.PI / count) continue;
            var at = centre + new Vector3(MathF.Sin(a) * radius, blockSize.Y * 0.5f, MathF.Cos(a) * radius);
            Block(at, blockSize, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), colour);
        }
    }

    /// <summary>The model scaled by <paramref name="scale"/> about its origin.</summary>
    public MeshData Scaled(float scale)
    {
        var m = new MeshData();
        m.Append(Mesh, Matrix4x4.CreateScale(scale));
        return m;
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    private static void Across(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var d = Vector3.Normalize(axis);
        var helper = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(helper, d));
        v = Vector3.Cross(d, u);
    }
}
