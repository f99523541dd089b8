using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Tests.Content;

public sealed class JetModelTests
{
    public static TheoryData<string> JetNames()
    {
        var data = new TheoryData<string>();
        foreach (var j in JetCatalogue.All) data.Add(j.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(JetNames))]
    public void Hull_is_a_jet_sized_low_poly_mesh(string name)
    {
        var model = JetModels.Create(name);
        var mesh = model.Mesh;
        Assert.InRange(mesh.TriangleCount, 200, 1500);
        Assert.Equal(mesh.Positions.Count, mesh.Normals.Count);
        Assert.Equal(mesh.Positions.Count, mesh.Colors.Count);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.InRange(model.Length, 14.5f, 21f);
        var (min, max) = mesh.Bounds();
        Assert.InRange(max.X - min.X, 7f, 19f);
        Assert.True(max.Z > 6f && min.Z < -6f, "the hull is centred about the origin along z");
        // The glass is darker than the paint.
        Assert.Contains(mesh.Colors, c => c.R + c.G + c.B < 300);
    }

    [Theory]
    [MemberData(nameof(JetNames))]
    public void Faces_point_outwards(string name)
    {
        // Every part (fuselage, wing, fin, nozzle …) is a closed shell. Summed over a closed shell,
        // area × normal · (centroid − any point) is three times its volume: positive when the faces
        // point outwards, negative when a part is turned inside out.
        var mesh = JetModels.Build(name);
        var parts = ConnectedParts(mesh);
        Assert.True(parts.Count >= 5, $"{name} has only {parts.Count} parts");
        double hull = 0;
        foreach (var part in parts)
        {
            var reference = mesh.Positions[mesh.Indices[part[0] * 3]];
            double volume = 0;
            foreach (int t in part)
            {
                var a = mesh.Positions[mesh.Indices[t * 3]];
                var b = mesh.Positions[mesh.Indices[t * 3 + 1]];
                var c = mesh.Positions[mesh.Indices[t * 3 + 2]];
                var cross = Vector3.Cross(b - a, c - a);
                // The stored normal must agree with the winding, or culling and lighting disagree.
                Assert.True(Vector3.Dot(cross, mesh.Normals[mesh.Indices[t * 3]]) > 0f, $"face {t} winding disagrees with its normal");
                volume += Vector3.Dot(cross, (a + b + c) / 3f - reference) / 6.0;
            }
            Assert.True(volume > 0, $"{name}: a part of {part.Count} faces near {reference} is inside out ({volume:F3} m³)");
            hull += volume;
        }
        var (min, max) = mesh.Bounds();
        var size = max - min;
        Assert.InRange(hull, 0.02 * size.X * size.Y * size.Z, 0.5 * size.X * size.Y * size.Z);
    }

    /// <summary>Triangles grouped into parts that share vertex positions.</summary>
    private static List<List<int>> ConnectedParts(MeshData mesh)
    {
        var parent = Enumerable.Range(0, mesh.TriangleCount).ToArray();
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        var owner = new Dictionary<(int, int, int), int>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        for (int k = 0; k < 3; k++)
        {
            var key = Key(mesh.Positions[mesh.Indices[t * 3 + k]]);
            if (owner.TryGetValue(key, out int other)) parent[Find(t)] = Find(other);
            else owner[key] = t;
        }
        return Enumerable.Range(0, mesh.TriangleCount).GroupBy(Find).Select(g => g.ToList()).ToList();
    }

    [Theory]
    [MemberData(nameof(JetNames))]
    public void Hull_is_mirror_symmetric(string name)
    {
        var positions = JetModels.Build(name).Positions;
        foreach (var p in positions)
        {
            var mirrored = p with { X = -p.X };
            Assert.True(positions.Any(q => Vector3.DistanceSquared(q, mirrored) < 1e-6f), $"{p} has no mirror image");
        }
    }

    private static (int, int, int) Key(Vector3 p) =>
        ((int)MathF.Round(p.X * 100f), (int)MathF.Round(p.Y * 100f), (int)MathF.Round(p.Z * 100f));

    [Theory]
    [MemberData(nameof(JetNames))]
    public void Child_points_sit_where_the_jet_needs_them(string name)
    {
        var m = JetModels.Create(name);
        var (min, max) = m.Mesh.Bounds();
        Assert.NotEmpty(m.ExhaustPoints);
        Assert.All(m.ExhaustPoints, e => Assert.True(e.Z < min.Z + 0.25f * m.Length, $"exhaust {e} is not at the tail"));
        Assert.Equal(0f, m.ExhaustPoints.Sum(e => e.X), 3);
        Assert.True(m.RightWingTip.X > 2.5f && m.RightWingTip.X <= max.X + 0.01f);
        Assert.Equal(m.RightWingTip with { X = -m.RightWingTip.X }, m.LeftWingTip);
        Assert.Equal(max.Z, m.FrontPos.Z, 3);
        Assert.True(m.CameraPosition.Z < min.Z - 5f && m.CameraPosition.Y > 2f, "the follow point is behind and above");
        Assert.True(m.NoseWheel.Z > m.RightWheel.Z + 3f, "nose wheel ahead of the main wheels");
        Assert.Equal(0f, m.NoseWheel.X);
        Assert.True(m.RightWheel.X > 0.5f && m.LeftWheel.X == -m.RightWheel.X);
        Assert.True(m.NoseWheel.Y - m.WheelRadius < min.Y, "wheels reach below the hull");
        Assert.Equal(m.NoseWheel.Y, m.RightWheel.Y);
    }

    [Fact]
    public void Every_jet_has_its_own_model_and_building_is_repeatable()
    {
        var signatures = JetCatalogue.All.Select(j => Signature(JetModels.Build(j.Name))).ToList();
        Assert.Equal(signatures.Count, signatures.Distinct().Count());
        Assert.Equal(Signature(JetModels.Build("F-15")), Signature(JetModels.Build("F-15")));
    }

    private static string Signature(MeshData m)
    {
        var (min, max) = m.Bounds();
        var hash = new HashCode();
        foreach (var p in m.Positions) hash.Add(Key(p));
        return $"{m.TriangleCount}/{min}/{max}/{hash.ToHashCode()}";
    }

    [Fact]
    public void Unknown_jet_has_no_model()
    {
        var e = Assert.Throws<ArgumentException>(() => JetModels.Create("Spitfire"));
        Assert.Contains("Spitfire", e.Message);
    }
}
