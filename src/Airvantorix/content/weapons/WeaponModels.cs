using System.Collections.Concurrent;
using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Weapons;

/// <summary>
/// The weapons' meshes, built in code and shared by every copy: missiles (a turned body with a seeker
/// nose, a paint band, cruciform tail fins and, on dog-fight missiles, canards), bombs (a fat body with a
/// boxed tail), flares, pylons and bay doors. Each points its nose along +z from a centre at the origin
/// and stays under two hundred triangles.
/// </summary>
public static class WeaponModels
{
    private const int Sides = 8;
    private static readonly ConcurrentDictionary<StoreLook, MeshData> Stores = new();
    private static readonly Lazy<MeshData> FlareMesh = new(BuildFlare);
    private static readonly Lazy<MeshData> PylonMesh = new(BuildPylon);
    private static readonly Color32 FinColour = new(92, 96, 100);
    private static readonly Color32 Nozzle = new(40, 38, 36);

    public static MeshData Store(StoreLook look) => Stores.GetOrAdd(look, static l => l.IsBomb ? BuildBomb(l) : BuildMissile(l));

    public static MeshData Flare => FlareMesh.Value;

    /// <summary>A pylon hanging below the wing, its foot (where a store hangs) at the origin.</summary>
    public static MeshData Pylon => PylonMesh.Value;

    /// <summary>
    /// A bay door in its own frame: the hinge runs along local y at the origin, the panel reaches
    /// <paramref name="width"/> along local x (towards −x, or +x when <paramref name="reachesPlusX"/>) and its
    /// outside faces local +z. Turning it about its local y swings it open.
    /// </summary>
    public static MeshData Door(float width, float length, Color32 colour, bool reachesPlusX)
    {
        var m = new MeshData();
        float half = length * 0.5f, w = reachesPlusX ? width : -width;
        var a = new Vector3(0f, -half, 0f);
        var b = new Vector3(0f, half, 0f);
        var c = new Vector3(w, half, 0f);
        var d = new Vector3(w, -half, 0f);
        m.AddQuad(a, b, c, d, colour, Vector3.UnitZ);
        var inside = new Vector3(0f, 0f, -0.02f);
        m.AddQuad(a + inside, b + inside, c + inside, d + inside, new Color32(70, 72, 74), -Vector3.UnitZ);
        return m;
    }

    private static MeshData BuildMissile(StoreLook look)
    {
        var m = new MeshData();
        float l = look.Length, r = look.Radius, z0 = -l * 0.5f;
        // Profile from the tail to the nose: (z, radius, colour).
        var profile = new (float Z, float R, Color32 C)[]
        {
            (z0, r * 0.7f, Nozzle), (z0 + 0.04f * l, r, look.Body), (z0 + 0.55f * l, r, look.Body),
            (z0 + 0.56f * l, r, look.Band), (z0 + 0.62f * l, r, look.Band), (z0 + 0.63f * l, r, look.Body),
            (z0 + 0.84f * l, r, look.Body), (z0 + 0.85f * l, r * 0.98f, look.Nose), (z0 + 0.94f * l, r * 0.7f, look.Nose),
            (z0 + l, 0.001f, look.Nose),
        };
        Lathe(m, profile);
        Disc(m, z0, r * 0.7f, Nozzle, -1f);
        Fins(m, z0 + 0.02f * l, 0.16f * l, r, r * 3.2f, FinColour);
        if (look.Canards) Fins(m, z0 + 0.70f * l, 0.07f * l, r, r * 2.1f, FinColour);
        return m;
    }

    private static MeshData BuildBomb(StoreLook look)
    {
        var m = new MeshData();
        float l = look.Length, r = look.Radius, z0 = -l * 0.5f;
        var profile = new (float Z, float R, Color32 C)[]
        {
            (z0, r * 0.25f, look.Body), (z0 + 0.25f * l, r * 0.8f, look.Body), (z0 + 0.45f * l, r, look.Body),
            (z0 + 0.70f * l, r, look.Body), (z0 + 0.71f * l, r, look.Band), (z0 + 0.76f * l, r, look.Band),
            (z0 + 0.77f * l, r * 0.98f, look.Body), (z0 + 0.93f * l, r * 0.6f, look.Nose), (z0 + l, 0.001f, look.Nose),
        };
        Lathe(m, profile);
        Disc(m, z0, r * 0.25f, look.Body, -1f);
        Fins(m, z0, 0.28f * l, r * 0.3f, r * 1.25f, look.Body);
        return m;
    }

    private static MeshData BuildFlare()
    {
        var m = new MeshData();
        var glow = new Color32(255, 244, 214);
        Lathe(m, [(-0.12f, 0.04f, glow), (0.12f, 0.04f, glow), (0.13f, 0.001f, glow)]);
        Disc(m, -0.12f, 0.04f, glow, -1f);
        return m;
    }

    private static MeshData BuildPylon()
    {
        var m = new MeshData();
        var c = new Color32(96, 100, 104);
        // A slim blade from the wing (y = 0.32) down to the store's back (y = 0.06), with a rail under it.
        float top = 0.32f, foot = 0.06f, half = 0.025f;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        m.AddQuad(P(-half, foot, -0.8f), P(-half, foot, 0.7f), P(-half, top, 0.9f), P(-half, top, -1.0f), c, -Vector3.UnitX);
        m.AddQuad(P(half, foot, -0.8f), P(half, foot, 0.7f), P(half, top, 0.9f), P(half, top, -1.0f), c, Vector3.UnitX);
        m.AddQuad(P(-half, foot, -0.8f), P(half, foot, -0.8f), P(half, foot, 0.7f), P(-half, foot, 0.7f), c, -Vector3.UnitY);
        m.AddQuad(P(-half, foot, 0.7f), P(half, foot, 0.7f), P(half, top, 0.9f), P(-half, top, 0.9f), c, Vector3.UnitZ);
        m.AddQuad(P(-half, foot, -0.8f), P(half, foot, -0.8f), P(half, top, -1.0f), P(-half, top, -1.0f), c, -Vector3.UnitZ);
        return m;
    }

    /// <summary>A body of revolution about z through the profile points, smooth around, hard at each ring.</summary>
    private static void Lathe(MeshData m, (float Z, float R, Color32 C)[] profile)
    {
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var (za, ra, ca) = profile[i];
            var (zb, rb, _) = profile[i + 1];
            // The slope of the band tilts its normals: cones shade as cones.
            float slope = (ra - rb) / MathF.Max(1e-4f, zb - za);
            int start = m.VertexCount;
            for (int s = 0; s <= Sides; s++)
            {
                float a = s * MathF.Tau / Sides;
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                var n = Vector3.Normalize(radial + new Vector3(0f, 0f, slope));
                m.AddVertex(radial * ra + new Vector3(0f, 0f, za), n, ca);
                m.AddVertex(radial * rb + new Vector3(0f, 0f, zb), n, ca);
            }
            for (int s = 0; s < Sides; s++)
            {
                int a0 = start + 2 * s, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                AddOutward(m, a0, a1, b1);
                AddOutward(m, a0, b1, b0);
            }
        }
    }

    /// <summary>Indices of a triangle wound as <see cref="MeshData.AddTriangle"/> winds them, its front away from the z axis.</summary>
    private static void AddOutward(MeshData m, int a, int b, int c)
    {
        var pa = m.Positions[a];
        var n = Vector3.Cross(m.Positions[b] - pa, m.Positions[c] - pa);
        if (Vector3.Dot(n, m.Normals[a]) >= 0f) m.AddIndices(a, b, c);
        else m.AddIndices(a, c, b);
    }

    private static void Disc(MeshData m, float z, float r, Color32 c, float facing)
    {
        var centre = new Vector3(0f, 0f, z);
        for (int s = 0; s < Sides; s++)
        {
            float a0 = s * MathF.Tau / Sides, a1 = (s + 1) * MathF.Tau / Sides;
            m.AddTriangle(centre, centre + new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 0f),
                centre + new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 0f), c, new Vector3(0f, 0f, facing));
        }
    }

    /// <summary>Four thin swept fins in a cross, from the body's surface out to <paramref name="span"/>.</summary>
    private static void Fins(MeshData m, float z0, float chord, float root, float span, Color32 c)
    {
        for (int k = 0; k < 4; k++)
        {
            float a = MathF.PI * 0.25f + k * MathF.PI * 0.5f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var side = new Vector3(-dir.Y, dir.X, 0f);
            var p0 = dir * root + new Vector3(0f, 0f, z0);
            var p1 = dir * root + new Vector3(0f, 0f, z0 + chord);
            var p2 = dir * span + new Vector3(0f, 0f, z0 + chord * 0.35f);
            var p3 = dir * span + new Vector3(0f, 0f, z0);
            m.AddQuad(p0, p1, p2, p3, c, side);
            m.AddQuad(p0, p1, p2, p3, c, -side);
        }
    }
}
