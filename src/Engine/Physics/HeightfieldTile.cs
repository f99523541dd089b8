using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// A square patch of heightfield cells living in the engine's broad-phase tree as a custom proxy. Its box is
/// tight in height, so aircraft above the hills never pair with it. Pairs with body shapes reach the world's
/// pair filter, which calls <see cref="Collide"/> (solid shapes) or <see cref="Overlaps{T}"/> (triggers and
/// queries); ray casts come through <see cref="RayCast"/>, which walks only the cells under the ray.
/// Cell (x, z) has corners at samples (x, z) .. (x + 1, z + 1) and is split along that diagonal.
/// </summary>
internal sealed class HeightfieldTile : IDynamicTreeProxy, IRayCastable
{
    /// <summary>Cells per tile side: small enough for tight boxes on hilly ground, large enough to keep the tree small.</summary>
    public const int CellsPerSide = 16;

    /// <summary>Keeps boxes of flat tiles from being zero thick.</summary>
    private const float BoundsPadding = 0.05f;

    /// <summary>Contacts are created this far ahead of touching (plus the body's travel in one step).</summary>
    private const float SpeculativeSlop = 0.05f;

    private readonly Heightfield _field;
    private JBoundingBox _box;

    public HeightfieldTile(HeightfieldCollider terrain, int cellX0, int cellZ0, int cellX1, int cellZ1)
    {
        Terrain = terrain;
        _field = terrain.Field;
        CellX0 = cellX0;
        CellZ0 = cellZ0;
        CellX1 = cellX1;
        CellZ1 = cellZ1;
        RecomputeBounds();
    }

    public HeightfieldCollider Terrain { get; }

    /// <summary>First cell and one past the last cell covered, along x and z.</summary>
    public int CellX0 { get; }
    public int CellZ0 { get; }
    public int CellX1 { get; }
    public int CellZ1 { get; }

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox => _box;

    public void RecomputeBounds()
    {
        float[] heights = _field.Heights;
        int stride = _field.SamplesX;
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        for (int z = CellZ0; z <= CellZ1; z++)
        {
            int row = z * stride;
            for (int x = CellX0; x <= CellX1; x++)
            {
                float h = heights[row + x];
                if (!float.IsFinite(h))
                    throw new ArgumentException($"Terrain height at sample ({x}, {z}) is {h}; heights must be finite.");
                if (h < min) min = h;
                if (h > max) max = h;
            }
        }
        Vector3 o = _field.Origin;
        float cs = _field.CellSize;
        _box = new JBoundingBox(
            new JVector(o.X + CellX0 * cs, o.Y + min - BoundsPadding, o.Z + CellZ0 * cs),
            new JVector(o.X + CellX1 * cs, o.Y + max + BoundsPadding, o.Z + CellZ1 * cs));
    }

    /// <summary>
    /// The box a shape's terrain contacts are looked for in, and how far ahead of touching they are made:
    /// up to one step of travel, so the solver can stop the body before it arrives; the box grows only in the
    /// direction of travel.
    /// </summary>
    public static JBoundingBox ContactBox(ColliderShape shape, in JVector travel, out float reach)
    {
        reach = travel.Length() + SpeculativeSlop;
        JBoundingBox box = shape.WorldBoundingBox;
        box.Min += JVector.Min(travel, JVector.Zero) - new JVector(SpeculativeSlop);
        box.Max += JVector.Max(travel, JVector.Zero) + new JVector(SpeculativeSlop);
        return box;
    }

    /// <summary>Registers contacts between this tile's cells in <paramref name="box"/> and a solid shape of a dynamic body.</summary>
    public void Collide(ColliderShape shape, RigidBody body, World world, in JBoundingBox box, float reach)
    {
        if (!CellRange(box, out int x0, out int z0, out int x1, out int z1)) return;

        ref RigidBodyData data = ref body.Data;
        JVector position = data.Position;
        JQuaternion orientation = data.Orientation;
        JQuaternion identity = JQuaternion.Identity;
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                if (!CellTouchesHeights(cx, cz, box.Min.Y, box.Max.Y)) continue;
                for (int half = 0; half < 2; half++)
                {
                    TriangleSupport triangle = Triangle(cx, cz, half, position);
                    if (triangle.HeightAbovePlane(shape, orientation) > reach) continue;
                    if (!NarrowPhase.Collision(triangle, shape, identity, orientation, position, position,
                            out JVector pointA, out JVector pointB, out JVector normal, out float penetration))
                        continue;
                    // Only faces seen from above push: a body that is already below the surface is not
                    // dragged up through it, and grazing side contacts cannot snag on the wrong side.
                    if (penetration < -reach || normal.Y <= 0f) continue;
                    CollisionManifold manifold = default;
                    manifold.BuildManifold(triangle, shape, identity, orientation, position, position, pointA, pointB, normal);
                    world.RegisterContact(Terrain.TerrainId, shape.ShapeId, Terrain.StaticBody, body, normal, ref manifold);
                }
            }
        }
    }

    /// <summary>
    /// True when a convex support shape (at a world pose) touches the surface in this tile or sits below it.
    /// </summary>
    public bool Overlaps<T>(in T support, in JQuaternion orientation, in JVector position, in JBoundingBox box)
        where T : ISupportMappable
    {
        if (!CellRange(box, out int x0, out int z0, out int x1, out int z1)) return false;

        // A shape entirely under the surface touches no triangle, but it is inside the ground.
        JVector centre = box.Center;
        if (FootprintContains(centre.X, centre.Z) && centre.Y <= _field.SampleHeight(centre.X, centre.Z)) return true;

        JQuaternion identity = JQuaternion.Identity;
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                if (!CellTouchesHeights(cx, cz, box.Min.Y, box.Max.Y)) continue;
                for (int half = 0; half < 2; half++)
                {
                    TriangleSupport triangle = Triangle(cx, cz, half, position);
                    if (NarrowPhase.Overlap(triangle, support, identity, orientation, position, position)) return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// First hit of a ray with the surface in this tile, seen from above. Walks the cells the ray crosses
    /// (2-D DDA) in order, so the first cell with a hit holds the nearest hit.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        if (!ClipToBox(origin, direction, out float t, out float tExit)) return false;

        float cs = _field.CellSize;
        Vector3 o = _field.Origin;
        // Grid-local coordinates keep the cell arithmetic small and exact.
        float ox = origin.X - o.X, oy = origin.Y - o.Y, oz = origin.Z - o.Z;
        float dx = direction.X, dy = direction.Y, dz = direction.Z;

        int ix = Math.Clamp((int)MathF.Floor((ox + dx * t) / cs), CellX0, CellX1 - 1);
        int iz = Math.Clamp((int)MathF.Floor((oz + dz * t) / cs), CellZ0, CellZ1 - 1);
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        float tMaxX = dx > 0f ? ((ix + 1) * cs - ox) / dx : dx < 0f ? (ix * cs - ox) / dx : float.PositiveInfinity;
        float tMaxZ = dz > 0f ? ((iz + 1) * cs - oz) / dz : dz < 0f ? (iz * cs - oz) / dz : float.PositiveInfinity;
        float tDeltaX = dx != 0f ? cs / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0f ? cs / MathF.Abs(dz) : float.PositiveInfinity;

        var localOrigin = new Vector3(ox, oy, oz);
        var dir = new Vector3(dx, dy, dz);
        while (true)
        {
            float tOut = MathF.Min(MathF.Min(tMaxX, tMaxZ), tExit);
            float lowestY = MathF.Min(oy + dy * t, oy + dy * tOut);
            if (lowestY <= CellMaxHeight(ix, iz) + 1e-3f && RayCell(ix, iz, localOrigin, dir, out lambda, out normal))
                return true;
            if (tOut >= tExit) return false;
            if (tMaxX <= tMaxZ)
            {
                ix += stepX;
                if (ix < CellX0 || ix >= CellX1) return false;
                t = tMaxX;
                tMaxX += tDeltaX;
            }
            else
            {
                iz += stepZ;
                if (iz < CellZ0 || iz >= CellZ1) return false;
                t = tMaxZ;
                tMaxZ += tDeltaZ;
            }
        }
    }

    private bool RayCell(int cx, int cz, Vector3 localOrigin, Vector3 dir, out float lambda, out JVector normal)
    {
        float cs = _field.CellSize;
        int i = cz * _field.SamplesX + cx;
        float[] h = _field.Heights;
        float h00 = h[i], h10 = h[i + 1], h01 = h[i + _field.SamplesX], h11 = h[i + _field.SamplesX + 1];
        // Relative to the cell's corner at height zero.
        Vector3 ro = localOrigin - new Vector3(cx * cs, 0f, cz * cs);
        var p00 = new Vector3(0f, h00, 0f);
        var p10 = new Vector3(cs, h10, 0f);
        var p11 = new Vector3(cs, h11, cs);
        var p01 = new Vector3(0f, h01, cs);

        bool hit = false;
        lambda = float.PositiveInfinity;
        Vector3 best = default;
        if (RayTriangle(ro, dir, p00, p10, p11, out float t1, out Vector3 n1))
        {
            hit = true;
            lambda = t1;
            best = n1;
        }
        if (RayTriangle(ro, dir, p00, p11, p01, out float t2, out Vector3 n2) && t2 < lambda)
        {
            hit = true;
            lambda = t2;
            best = n2;
        }
        normal = hit ? Vector3.Normalize(best).ToJitter() : JVector.Zero;
        if (!hit) lambda = 0f;
        return hit;
    }

    /// <summary>Möller–Trumbore, front faces only (the winding of both cell triangles faces down, so the up normal is e2 x e1).</summary>
    private static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 upNormal)
    {
        const float edgeTolerance = 1e-6f;
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        upNormal = Vector3.Cross(e2, e1);
        if (Vector3.Dot(dir, upNormal) >= 0f) return false;
        Vector3 p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false;
        float inv = 1f / det;
        Vector3 s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -edgeTolerance || u > 1f + edgeTolerance) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -edgeTolerance || u + v > 1f + edgeTolerance) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>Triangle 0 (x >= z inside the cell) or 1 of a cell, relative to <paramref name="reference"/>.</summary>
    private TriangleSupport Triangle(int cx, int cz, int half, in JVector reference)
    {
        float cs = _field.CellSize;
        Vector3 o = _field.Origin;
        int i = cz * _field.SamplesX + cx;
        float[] h = _field.Heights;
        float x0 = o.X + cx * cs - reference.X, x1 = o.X + (cx + 1) * cs - reference.X;
        float z0 = o.Z + cz * cs - reference.Z, z1 = o.Z + (cz + 1) * cs - reference.Z;
        float y = o.Y - reference.Y;
        var p00 = new JVector(x0, y + h[i], z0);
        var p11 = new JVector(x1, y + h[i + _field.SamplesX + 1], z1);
        return half == 0
            ? new TriangleSupport(p00, new JVector(x1, y + h[i + 1], z0), p11)
            : new TriangleSupport(p00, p11, new JVector(x0, y + h[i + _field.SamplesX], z1));
    }

    private bool CellTouchesHeights(int cx, int cz, float minY, float maxY)
    {
        int i = cz * _field.SamplesX + cx;
        float[] h = _field.Heights;
        float a = h[i], b = h[i + 1], c = h[i + _field.SamplesX], d = h[i + _field.SamplesX + 1];
        float oy = _field.Origin.Y;
        float lo = oy + MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
        float hi = oy + MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
        return hi >= minY && lo <= maxY;
    }

    private float CellMaxHeight(int cx, int cz)
    {
        int i = cz * _field.SamplesX + cx;
        float[] h = _field.Heights;
        return MathF.Max(MathF.Max(h[i], h[i + 1]), MathF.Max(h[i + _field.SamplesX], h[i + _field.SamplesX + 1]));
    }

    /// <summary>The cells of this tile under a world box, inclusive; false when none.</summary>
    private bool CellRange(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        float cs = _field.CellSize;
        Vector3 o = _field.Origin;
        x0 = Math.Max(CellX0, (int)MathF.Floor((box.Min.X - o.X) / cs));
        z0 = Math.Max(CellZ0, (int)MathF.Floor((box.Min.Z - o.Z) / cs));
        x1 = Math.Min(CellX1 - 1, (int)MathF.Floor((box.Max.X - o.X) / cs));
        z1 = Math.Min(CellZ1 - 1, (int)MathF.Floor((box.Max.Z - o.Z) / cs));
        return x0 <= x1 && z0 <= z1;
    }

    private bool FootprintContains(float worldX, float worldZ)
    {
        float cs = _field.CellSize;
        float gx = (worldX - _field.Origin.X) / cs, gz = (worldZ - _field.Origin.Z) / cs;
        return gx >= CellX0 && gx < CellX1 && gz >= CellZ0 && gz < CellZ1;
    }

    /// <summary>Slab test of the ray against this tile's box; the interval starts at the ray origin at the earliest.</summary>
    private bool ClipToBox(in JVector origin, in JVector direction, out float tEnter, out float tExit)
    {
        tEnter = 0f;
        tExit = float.PositiveInfinity;
        return Slab(origin.X, direction.X, _box.Min.X, _box.Max.X, ref tEnter, ref tExit)
            && Slab(origin.Y, direction.Y, _box.Min.Y, _box.Max.Y, ref tEnter, ref tExit)
            && Slab(origin.Z, direction.Z, _box.Min.Z, _box.Max.Z, ref tEnter, ref tExit);
    }

    private static bool Slab(float o, float d, float min, float max, ref float tEnter, ref float tExit)
    {
        if (d == 0f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > tEnter) tEnter = t0;
        if (t1 < tExit) tExit = t1;
        return tEnter <= tExit;
    }
}
