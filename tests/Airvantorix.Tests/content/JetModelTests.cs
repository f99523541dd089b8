/*
 * Checks the generated jet models: their triangle meshes, normals, texture atlas, markings and
 * afterburner flames. The geometric tests work from raw triangles: Corners fetches a triangle's
 * positions, Key snaps a position to hundredths, and ConnectedParts uses those keys to find which
 * triangles belong together even when they don't share vertex indices. The theories take their jet
 * names from the catalogue through JetNames or JetsAtEachDetail, so a jet added there is tested
 * here too. The crease test instead builds a tube, a plate and a wing whose correct normals are
 * known beforehand.
 */
using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Engine;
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

    /// <summary>
    /// Pairs each jet with each JetDetail value. A new detail level would join in by itself, and
    /// the hull test would expect it to be textured, since only Low takes the untextured branch.
    /// </summary>
    public static TheoryData<string, JetDetail> JetsAtEachDetail()
    {
        var data = new TheoryData<string, JetDetail>();
        foreach (var j in JetCatalogue.All)
            foreach (var d in Enum.GetValues<JetDetail>()) data.Add(j.Name, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(JetsAtEachDetail))]
    public void Hull_is_a_jet_sized_mesh_with_its_texture_coordinates(string name, JetDetail detail)
    {
        var model = JetModels.Create(name, detail);
        var mesh = model.Mesh;
        Assert.InRange(mesh.TriangleCount, 300, 6000);
        Assert.Equal(mesh.Positions.Count, mesh.Normals.Count);
        Assert.Equal(mesh.Positions.Count, mesh.Colors.Count);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.InRange(model.Length, 14.5f, 21f);
        var (min, max) = mesh.Bounds();
        Assert.InRange(max.X - min.X, 7f, 19f);
        Assert.True(max.Z > 6f && min.Z < -6f, "the hull is centred about the origin along z");
        if (detail == JetDetail.Low)
        {
            Assert.Empty(mesh.TexCoords);
            Assert.Null(model.Material.Texture);
            // Untextured, the faces carry the scheme's colours; the glass is darker than the paint.
            Assert.Contains(mesh.Colors, c => c.R + c.G + c.B < 300);
            // Low must really drop geometry, not just the texture.
            Assert.True(mesh.TriangleCount < JetModels.Create(name, JetDetail.High).Mesh.TriangleCount);
        }
        else
        {
            Assert.Equal(mesh.VertexCount, mesh.TexCoords.Count);
            Assert.All(mesh.TexCoords, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{uv} is outside the atlas"));
            Assert.NotNull(model.Material.Texture);
            Assert.True(model.Material.Specular > 0f);
            // Works in both directions: High must light per pixel, and Medium must not.
            Assert.Equal(detail == JetDetail.High, model.Material.PixelLighting);
        }
    }

    [Theory]
    [MemberData(nameof(JetsAtEachDetail))]
    public void Faces_point_outwards(string name, JetDetail detail)
    {
        // Every part (fuselage, wing, fin, nozzle with its cavity …) is a closed shell. Summed over a
        // closed shell, area × normal · (centroid − any point) is three times its volume: positive when
        // the faces point outwards, negative when a part is turned inside out.
        var mesh = JetModels.Create(name, detail).Mesh;
        var parts = ConnectedParts(mesh);
        Assert.True(parts.Count >= 5, $"{name} has only {parts.Count} parts");
        double hull = 0;
        foreach (var part in parts)
        {
            // Any point serves for a closed shell; a corner of the part itself keeps the offsets
            // small, which helps float precision. The first triangle then adds nothing, as the
            // reference lies in its plane.
            var reference = mesh.Positions[mesh.Indices[part[0] * 3]];
            double volume = 0;
            foreach (int t in part)
            {
                var (a, b, c) = Corners(mesh, t);
                // The cross product is twice the face's area long, hence the division by 6 below:
                // area 0.5 at height 3 gives 1 × 3 / 6 = 0.5, the volume of that tetrahedron. A
                // face with no area gives a zero vector and fails the strict test against its
                // normals.
                var cross = Vector3.Cross(b - a, c - a);
                // The shading normal must lean the way the winding faces, or culling and lighting disagree.
                for (int k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(cross, mesh.Normals[mesh.Indices[t * 3 + k]]) > 0f, $"face {t} winding disagrees with its normal");
                volume += Vector3.Dot(cross, (a + b + c) / 3f - reference) / 6.0;
            }
            // Tested part by part, because a small inverted part would vanish in the sum for the
            // whole hull.
            Assert.True(volume > 0, $"{name}: a part of {part.Count} faces near {reference} is inside out ({volume:F3} m³)");
            hull += volume;
        }
        var (min, max) = mesh.Bounds();
        var size = max - min;
        // The solid must fill between 2 % and 50 % of its bounding box: in a box of 1000 m³,
        // between 20 and 500. Volume where parts overlap is counted once for each part.
        Assert.InRange(hull, 0.02 * size.X * size.Y * size.Z, 0.5 * size.X * size.Y * size.Z);
        // Closed: inside one part every edge is shared by exactly two faces.
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // Neighbouring faces walk their common edge in opposite directions, so the ends
                // are sorted to make both land on one entry.
                var e = Key(p).CompareTo(Key(q)) < 0 ? (Key(p), Key(q)) : (Key(q), Key(p));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        // Edges are counted over the whole mesh, so the test is for an even count: where two parts
        // touch along an edge it may reach 4, while the rim of a hole has 1.
        var open = edges.Where(e => e.Value % 2 != 0).Select(e => e.Key).ToList();
        Assert.True(open.Count == 0, $"{name} has {open.Count} open edges, e.g. {open.FirstOrDefault()}");
    }

    /// <summary>
    /// Triangle 2 reads indices 6, 7 and 8. The corners keep their winding order, from which the
    /// cross products in the tests take their sign.
    /// </summary>
    private static (Vector3, Vector3, Vector3) Corners(MeshData m, int t) =>
        (m.Positions[m.Indices[t * 3]], m.Positions[m.Indices[t * 3 + 1]], m.Positions[m.Indices[t * 3 + 2]]);

    /// <summary>Triangles grouped into parts that share vertex positions.</summary>
    private static List<List<int>> ConnectedParts(MeshData mesh)
    {
        // A union-find over triangle numbers: each triangle starts as its own root, and triangles
        // with a corner in the same place are merged.
        var parent = Enumerable.Range(0, mesh.TriangleCount).ToArray();
        // Each step also points x at its grandparent, which shortens the path for later searches.
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        var owner = new Dictionary<(int, int, int), int>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        for (int k = 0; k < 3; k++)
        {
            var key = Key(mesh.Positions[mesh.Indices[t * 3 + k]]);
            // The roots are joined, not the triangles: setting parent[t] directly could tear t out
            // of a set it had joined through an earlier corner.
            if (owner.TryGetValue(key, out int other)) parent[Find(t)] = Find(other);
            else owner[key] = t;
        }
        // Roots are looked up only now, after all merges, since an earlier answer could have gone
        // stale.
        return Enumerable.Range(0, mesh.TriangleCount).GroupBy(Find).Select(g => g.ToList()).ToList();
    }

    [Theory]
    [MemberData(nameof(JetNames))]
    public void Hull_is_mirror_symmetric(string name)
    {
        var positions = JetModels.Build(name).Positions;
        // A vertex at x = 3.2 needs a partner at x = -3.2 with the same Y and Z, to the hundredth;
        // one at x = 0 is its own partner. Only positions are compared, not faces or normals.
        var set = positions.Select(Key).ToHashSet();
        foreach (var p in positions)
            Assert.True(set.Contains(Key(p with { X = -p.X })), $"{p} has no mirror image");
    }

    /// <summary>
    /// Makes positions usable as dictionary keys despite float noise. Rounding decides, not
    /// distance: 1.226 and 1.234 both become 123, yet 1.236 becomes 124. It treats both signs
    /// alike, so a mirrored point gets exactly the negated first number, which the symmetry test
    /// needs.
    /// </summary>
    private static (int, int, int) Key(Vector3 p) =>
        ((int)MathF.Round(p.X * 100f), (int)MathF.Round(p.Y * 100f), (int)MathF.Round(p.Z * 100f));

    [Theory]
    [MemberData(nameof(JetNames))]
    public void Curved_skin_shades_smoothly_and_folds_stay_sharp(string name)
    {
        // A corner's normal leans from its own face by at most half the widest crease (two faces
        // welded round a leading edge), and most corners of a lofted, airfoiled hull are welded.
        var mesh = JetModels.Create(name, JetDetail.High).Mesh;
        int smooth = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
            {
                float cos = Vector3.Dot(face, mesh.Normals[mesh.Indices[t * 3 + k]]);
                // Cosine falls as the angle grows, so a lower bound on it caps the lean: a crease
                // of 60° would allow 30°, a cosine of at least 0.866. The small allowance absorbs
                // rounding.
                Assert.True(cos >= MathF.Cos(JetShapes.AirfoilCrease * 0.5f * MathF.PI / 180f) - 1e-3f, $"{name}: face {t} corner {k} leans {MathF.Acos(cos) * 180f / MathF.PI:F0}° from its face");
                // A cosine of 0.9995 is a lean of about 1.8°; anything closer to the face counts
                // as unsmoothed.
                if (cos < 0.9995f) smooth++;
            }
        }
        // More than half the corners must be smoothed: over 1500 of the 3000 in a mesh of 1000
        // triangles.
        Assert.True(smooth > mesh.TriangleCount * 3 / 2, $"{name}: only {smooth} of {mesh.TriangleCount * 3} corners are smoothed");
    }

    [Fact]
    public void Normals_weld_within_the_crease_angle_only()
    {
        // A round tube: its side is one smooth surface, its flat ends meet it at a right angle.
        var tube = new JetShapes(16);
        tube.Loft([new Section(1f, 1f, 1f, 1f), new Section(-1f, 1f, 1f, 1f)], PartRole.Fuselage, Finish.Paint, Color32.White,
                  LoftEnd.Flat(Finish.Paint, Color32.White), LoftEnd.Flat(Finish.Paint, Color32.White));
        var normals = CreaseNormals.Compute(tube.Faces, tube.GroupCrease);
        for (int f = 0; f < tube.Faces.Count; f++)
        {
            var face = tube.Faces[f];
            for (int k = 0; k < 3; k++)
            {
                // The normals come three to a face, in the order of the faces: corner 2 of face 4
                // is at 14.
                var n = normals[f * 3 + k];
                if (MathF.Abs(face.Normal.Z) > 0.99f)
                    Assert.True(Vector3.Dot(face.Normal, n) > 0.99999f, $"cap corner normal {n}"); // end caps keep their own normal
                else
                {
                    // The side's corners point straight out from the axis, as on a true cylinder.
                    var radial = Vector3.Normalize(face.Corner(k) with { Z = 0f });
                    Assert.True(Vector3.Dot(n, radial) > 0.9999f, $"side corner {face.Corner(k)} has normal {n}");
                }
            }
        }

        // A flat wing plate: top, bottom and edges all meet at right angles; nothing is welded.
        var plate = new JetShapes(16, airfoils: false);
        plate.Panel(new Vector3(0, 0, 1), 2f, new Vector3(3, 0, 0), 1f, 0.2f, 0.1f, Vector3.UnitY, PartRole.Wing, Finish.Paint, Color32.White, mirror: false);
        var flat = CreaseNormals.Compute(plate.Faces, plate.GroupCrease);
        for (int f = 0; f < plate.Faces.Count; f++)
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(plate.Faces[f].Normal, flat[f * 3 + k]) > 0.99999f, $"plate corner normal {flat[f * 3 + k]}");

        // An airfoil: the leading edge is rounded (its corners look forwards), the trailing edge sharp.
        var wing = new JetShapes(16);
        // Both ends have their front at z = 1 and a chord of 2, so the edges run straight at z = 1
        // and z = -1, and the checks below can recognise them by Z alone.
        wing.Panel(new Vector3(0, 0, 1), 2f, new Vector3(3, 0, 1), 2f, 0.3f, 0.3f, Vector3.UnitY, PartRole.Wing, Finish.Paint, Color32.White, mirror: false);
        var wn = CreaseNormals.Compute(wing.Faces, wing.GroupCrease);
        for (int f = 0; f < wing.Faces.Count; f++)
            for (int k = 0; k < 3; k++)
            {
                var p = wing.Faces[f].Corner(k);
                // The span runs from x = 0 to 3; corners from 0.5 to 2.5 are kept, on faces that
                // don't look along the span.
                if (MathF.Abs(p.X - 1.5f) > 1f || MathF.Abs(wing.Faces[f].Normal.X) > 0.5f) continue; // away from the end caps
                if (p.Z > 0.999f) Assert.True(wn[f * 3 + k].Z > 0.95f, $"leading-edge corner normal {wn[f * 3 + k]}");
                if (p.Z < -0.999f) Assert.True(MathF.Abs(wn[f * 3 + k].Y) > 0.5f || wn[f * 3 + k].Z < -0.9f, $"trailing-edge corner normal {wn[f * 3 + k]} was welded");
            }
    }

    [Theory]
    [MemberData(nameof(JetNames))]
    public void Texture_charts_do_not_overlap(string name)
    {
        // Two charts painting the same texel would give one of them the other's colours.
        var atlas = JetModels.PaintJobOf(name, JetDetail.High)!.Atlas;
        int n = atlas.Size;
        // Holds the chart number plus one, so that the array's initial 0 can mean unclaimed.
        var owner = new int[n * n];
        for (int c = 0; c < atlas.Charts.Count; c++)
        {
            var chart = atlas.Charts[c];
            Assert.True(chart.X >= 0 && chart.Y >= 0 && chart.X + chart.Width <= n && chart.Y + chart.Height <= n, $"chart {c} sticks out of the atlas");
            foreach (int f in chart.Faces)
            {
                var t0 = atlas.CornerUv[f * 3] * n; var t1 = atlas.CornerUv[f * 3 + 1] * n; var t2 = atlas.CornerUv[f * 3 + 2] * n;
                // Visits the texels of the triangle's bounding box, cut off at the atlas's far
                // edge.
                for (int y = (int)MathF.Min(t0.Y, MathF.Min(t1.Y, t2.Y)); y <= (int)MathF.Max(t0.Y, MathF.Max(t1.Y, t2.Y)) && y < n; y++)
                    for (int x = (int)MathF.Min(t0.X, MathF.Min(t1.X, t2.X)); x <= (int)MathF.Max(t0.X, MathF.Max(t1.X, t2.X)) && x < n; x++)
                    {
                        // A texel belongs to a triangle when its centre does. For corners (0, 0),
                        // (4, 0), (0, 4), texel (1, 1) has its centre inside, while that of (2, 1)
                        // lies on the slanted edge and is left out.
                        if (!Inside(new Vector2(x + 0.5f, y + 0.5f), t0, t1, t2)) continue;
                        int i = y * n + x;
                        // Faces of one chart may claim the same texel; only a claim by a second
                        // chart fails.
                        Assert.True(owner[i] == 0 || owner[i] == c + 1, $"{name}: texel ({x}, {y}) lies in charts {owner[i] - 1} and {c}");
                        owner[i] = c + 1;
                    }
            }
        }
        Assert.True(owner.Count(o => o != 0) > n * n / 3, $"the charts use too little of the atlas: {owner.Count(o => o != 0)} texels of {n * n}, {atlas.Charts.Count} charts, {atlas.TexelSize * 100:F1} cm texels, chart area {atlas.Charts.Sum(c => c.Width * c.Height)}");
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        // The point is inside when it lies on the same side of all three edges. Either sign will
        // do, so the triangle may wind both ways in the atlas; a point on an edge gives 0 and is
        // outside.
        return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
    }

    [Theory]
    [MemberData(nameof(JetNames))]
    public void Every_marking_lands_on_the_hull(string name)
    {
        var job = JetModels.PaintJobOf(name, JetDetail.High)!;
        var scheme = JetSchemes.For(name);
        Assert.Contains(scheme.Markings, m => m.What is null);
        // Every marking is placed on both sides (both wings, both fins or both faces of a single fin).
        Assert.Equal(scheme.Markings.Count * 2, job.Decals.Count);
        var pixels = JetModels.Create(name, JetDetail.High).Material.Texture!.Pixels;
        Assert.Equal(job.Atlas.Size * job.Atlas.Size, pixels.Length);
        float texelArea = job.Atlas.TexelSize * job.Atlas.TexelSize;
        // Steps by two because the decals are read as pairs: i and i + 1 are the two sides of
        // marking i / 2.
        for (int i = 0; i < job.Decals.Count; i += 2)
        {
            // The two of a pair may share their texels (mirrored parts share their texture): one is painted.
            var d = job.Decals[i];
            // The marking's full area in texels. Half sizes of 0.5 and 0.25 with texels of 0.01
            // give 4 × 0.125 / 0.0001 = 5000, of which more than 3000 must be covered.
            float rect = 4f * d.HalfWidth * d.HalfHeight / texelArea;
            int covered = Math.Max(job.Painter.DecalTexels[i], job.Painter.DecalTexels[i + 1]);
            Assert.True(covered > 0.6f * rect, $"{name}: marking {i / 2} ({d.Image}) covers {covered} texels of its {rect:F0}");
        }
    }

    [Fact]
    public void Every_jet_has_its_own_model_and_building_is_repeatable()
    {
        var signatures = JetCatalogue.All.Select(j => Signature(JetModels.Build(j.Name))).ToList();
        Assert.Equal(signatures.Count, signatures.Distinct().Count());
        // Medium and High must share the same geometry, and as each is requested separately, this
        // also shows that building repeats itself.
        Assert.Equal(Signature(JetModels.Create("F-15", JetDetail.Medium).Mesh), Signature(JetModels.Create("F-15", JetDetail.High).Mesh));
    }

    /// <summary>
    /// Condenses bounds, triangle count and rounded positions, in vertex order, into a comparable
    /// string. HashCode is seeded anew in each process, so signatures can be compared within one
    /// run but not stored as expected values.
    /// </summary>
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

    [Fact]
    public void Afterburner_flames_grow_and_brighten_with_the_throttle()
    {
        var scene = new Scene(0, "flames");
        var jet = scene.CreateObject("F-15");
        var model = JetModels.Create("F-15", JetDetail.High);
        var burner = Afterburner.Attach(scene, jet, model);
        scene.FinishLoading();
        var flames = jet.Children.Where(c => c.Name.StartsWith("Afterburner")).ToList();
        Assert.Single(flames); // both exits end at one station
        // A flame starts at every exit: the mesh, placed on its object, has its widest ring there.
        var flameMesh = flames[0].GetBehaviour<MeshRenderer>()!.Mesh!;
        // The mesh's X and Y are compared directly with the exit's, and z = 0 in the mesh stands
        // for the exit's station, which the object's own position supplies.
        foreach (var exit in model.ExhaustPoints)
            Assert.Contains(flameMesh.Positions, p => MathF.Abs(p.Z) < 1e-4f && Vector2.Distance(new(p.X, p.Y), new(exit.X, exit.Y)) is > 0.3f and < 0.6f);
        Assert.All(model.ExhaustPoints, e => Assert.Equal(e.Z, flames[0].LocalPosition.Z));

        (float Length, byte Alpha) At(float throttle)
        {
            burner.Throttle01 = throttle;
            // The new throttle is read back from the flame only after a frame has run.
            scene.RunFrame(1.0 / 60);
            return (flames[0].LocalScale.Z, flames[0].GetBehaviour<MeshRenderer>()!.Material.Color.A);
        }
        var idle = At(0f);
        var full = At(1f);
        Assert.True(full.Length > 3f * idle.Length && full.Length > 3f, $"flame {idle.Length:F2} m at idle, {full.Length:F2} m at full power");
        Assert.True(full.Alpha > idle.Alpha && idle.Alpha > 0);
        // Overwriting the length with full's leaves only the alpha to be compared.
        Assert.Equal(full, At(7f) with { Length = full.Length }); // out-of-range values clamp
        // NaN needs its own case, since it fails every ordering comparison and so passes through
        // an ordinary clamp; it must read back as 0.
        burner.Throttle01 = float.NaN;
        Assert.Equal(0f, burner.Throttle01);
    }
}
