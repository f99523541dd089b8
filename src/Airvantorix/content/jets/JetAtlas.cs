using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>
/// The texture layout of a hull: its faces sorted into charts (one per smoothing group and facing
/// direction, each seen straight along that axis so it cannot fold over itself), packed side by side
/// into one square atlas at one texel size, with a gutter round each chart so filtering never picks up
/// a neighbour. A part built as a mirrored pair shares its charts with its mirror image, which halves
/// the texture it needs, unless lettering is painted on it (mirrored, it would read backwards). Painting rasterises every face into its chart and asks the painter for the colour at
/// the matching point of the hull.
/// </summary>
internal sealed class JetAtlas
{
    public const int Gutter = 2;

    internal sealed class Chart
    {
        public required int Axis { get; init; }
        public required Vector2 Min { get; init; }
        public required Vector2 Extent { get; init; }
        /// <summary>The faces painted into the chart.</summary>
        public List<int> Faces { get; } = [];
        /// <summary>Mirror images of faces of <see cref="Faces"/>, drawn with the same texels.</summary>
        public List<int> Shared { get; } = [];
        public int X, Y, Width, Height;
        /// <summary>Laid in the atlas with its projected axes swapped.</summary>
        public bool Turned;
    }

    private readonly IReadOnlyList<HullFace> _faces;
    private readonly Vector3[] _normals;

    private JetAtlas(IReadOnlyList<HullFace> faces, Vector3[] normals, int size, float texel, List<Chart> charts, Vector2[] uv)
    {
        _faces = faces;
        _normals = normals;
        Size = size;
        TexelSize = texel;
        Charts = charts;
        CornerUv = uv;
    }

    public int Size { get; }
    /// <summary>The hull's faces, in the order the coordinates follow.</summary>
    public IReadOnlyList<HullFace> Faces => _faces;
    /// <summary>Metres of hull per texel.</summary>
    public float TexelSize { get; }
    public IReadOnlyList<Chart> Charts { get; }
    /// <summary>Texture coordinates of every face corner (three per face), in [0, 1].</summary>
    public Vector2[] CornerUv { get; }

    /// <summary>The axis a face is seen along: ±x, ±y, ±z as 0 to 5.</summary>
    private static int AxisOf(Vector3 n)
    {
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ax >= ay && ax >= az) return n.X >= 0f ? 0 : 1;
        if (ay >= az) return n.Y >= 0f ? 2 : 3;
        return n.Z >= 0f ? 4 : 5;
    }

    private static Vector2 Project(Vector3 p, int axis) => axis switch
    {
        0 or 1 => new Vector2(p.Z, p.Y),
        2 or 3 => new Vector2(p.X, p.Z),
        _ => new Vector2(p.X, p.Y),
    };

    private static readonly Vector3 MirrorX = new(-1f, 1f, 1f);

    /// <summary>Lays out the faces; <paramref name="ownTexels"/> holds the (right-hand) smoothing groups
    /// whose mirror image must keep texels of its own.</summary>
    public static JetAtlas Layout(IReadOnlyList<HullFace> faces, Vector3[] normals, int size, IReadOnlySet<int> ownTexels)
    {
        var byKey = new Dictionary<(int Group, int Axis), List<int>>();
        var mirrors = new List<int>();
        for (int f = 0; f < faces.Count; f++)
        {
            int g = faces[f].Group;
            // Groups come in pairs; the odd one of a pair holds the mirror images.
            if (g % 2 == 1 && !ownTexels.Contains(g - 1)) { mirrors.Add(f); continue; }
            var key = (g, AxisOf(faces[f].Normal));
            if (!byKey.TryGetValue(key, out var list)) byKey[key] = list = [];
            list.Add(f);
        }
        // Long charts (a fuselage side) are cut across into pieces no longer than a third of the atlas
        // would hold at a fine texel, so the packing is limited by area, not by the longest part.
        float limit = MathF.Sqrt(TotalArea(faces) / (size * (float)size)) * size * 0.33f;
        var charts = new List<Chart>();
        foreach (var ((_, axis), list) in byKey.OrderBy(kv => kv.Key))
            foreach (var piece in Cut(faces, list, axis, limit))
                charts.Add(Bound(faces, piece, axis));
        float area = 0f;
        foreach (var c in charts) area += (c.Extent.X + 0.02f) * (c.Extent.Y + 0.02f);

        // Grow the texels from a perfectly tight guess until every chart fits.
        float texel = MathF.Sqrt(area / (size * (float)size)) * 1.02f;
        while (!Pack(charts, size, texel)) texel *= 1.02f;

        var uv = new Vector2[faces.Count * 3];
        foreach (var chart in charts)
            foreach (int f in chart.Faces)
                for (int k = 0; k < 3; k++) uv[f * 3 + k] = ChartUv(chart, faces[f].Corner(k), texel, size);
        // A mirror image takes the texels of the face it mirrors (found by group and centre).
        var chartOf = new Dictionary<(int, long, long, long), Chart>();
        foreach (var chart in charts)
            foreach (int f in chart.Faces) chartOf[CentreKey(faces[f].Group, faces[f])] = chart;
        foreach (int f in mirrors)
        {
            var face = faces[f];
            var chart = chartOf[CentreKey(face.Group - 1, face with { A = face.A * MirrorX, B = face.B * MirrorX, C = face.C * MirrorX })];
            chart.Shared.Add(f);
            for (int k = 0; k < 3; k++) uv[f * 3 + k] = ChartUv(chart, face.Corner(k) * MirrorX, texel, size);
        }
        return new JetAtlas(faces, normals, size, texel, charts, uv);
    }

    /// <summary>A face by its group and corners in any order (mirroring negates x exactly, so a face
    /// and its mirror image give the same corners).</summary>
    private static (int, long, long, long) CentreKey(int group, in HullFace f)
    {
        static long K(Vector3 p) => (long)MathF.Round(p.X * 1e3f) * 73856093L ^ (long)MathF.Round(p.Y * 1e3f) * 19349663L ^ (long)MathF.Round(p.Z * 1e3f) * 83492791L;
        long a = K(f.A), b = K(f.B), c = K(f.C);
        return (group, Math.Min(a, Math.Min(b, c)), a + b + c, Math.Max(a, Math.Max(b, c)));
    }

    private static Vector2 ChartUv(Chart chart, Vector3 p, float texel, int size)
    {
        var q = (Project(p, chart.Axis) - chart.Min) / texel;
        if (chart.Turned) q = new Vector2(q.Y, q.X);
        return new Vector2((chart.X + Gutter + q.X) / size, (chart.Y + Gutter + q.Y) / size);
    }

    private static float TotalArea(IReadOnlyList<HullFace> faces)
    {
        float sum = 0f;
        foreach (var f in faces) sum += f.Area;
        return sum;
    }

    private static Chart Bound(IReadOnlyList<HullFace> faces, List<int> list, int axis)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (int f in list)
            for (int k = 0; k < 3; k++)
            {
                var q = Project(faces[f].Corner(k), axis);
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
        var chart = new Chart { Axis = axis, Min = min, Extent = max - min };
        chart.Faces.AddRange(list);
        return chart;
    }

    /// <summary>The faces of one chart in pieces along its longer side, each at most <paramref name="limit"/> long.</summary>
    private static IEnumerable<List<int>> Cut(IReadOnlyList<HullFace> faces, List<int> list, int axis, float limit)
    {
        var bound = Bound(faces, list, axis);
        bool alongX = bound.Extent.X >= bound.Extent.Y;
        float length = alongX ? bound.Extent.X : bound.Extent.Y;
        int pieces = Math.Max(1, (int)MathF.Ceiling(length / limit));
        if (pieces == 1)
        {
            yield return list;
            yield break;
        }
        var buckets = new List<int>[pieces];
        for (int i = 0; i < pieces; i++) buckets[i] = [];
        foreach (int f in list)
        {
            var c = Project((faces[f].A + faces[f].B + faces[f].C) / 3f, axis) - bound.Min;
            int i = Math.Clamp((int)((alongX ? c.X : c.Y) / length * pieces), 0, pieces - 1);
            buckets[i].Add(f);
        }
        // Long faces (a plate's fan) would stretch every piece to the full length: then keep it whole.
        foreach (var b in buckets)
            if (b.Count > 0 && Bound(faces, b, axis) is var piece && (alongX ? piece.Extent.X : piece.Extent.Y) > length * 0.75f)
            {
                yield return list;
                yield break;
            }
        foreach (var b in buckets)
            if (b.Count > 0) yield return b;
    }

    /// <summary>Skyline packing, tallest charts first, each laid with its longer side across; false
    /// when they do not all fit.</summary>
    private static bool Pack(List<Chart> charts, int size, float texel)
    {
        foreach (var c in charts)
        {
            int w = (int)MathF.Ceiling(c.Extent.X / texel) + 1 + 2 * Gutter;
            int h = (int)MathF.Ceiling(c.Extent.Y / texel) + 1 + 2 * Gutter;
            c.Turned = h > w;
            (c.Width, c.Height) = c.Turned ? (h, w) : (w, h);
            if (c.Width > size || c.Height > size) return false;
        }
        charts.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : b.Width.CompareTo(a.Width));
        var sky = new int[size];
        foreach (var c in charts)
        {
            int bestX = -1, bestY = int.MaxValue;
            for (int x = 0; x + c.Width <= size; x++)
            {
                int y = 0;
                for (int i = x; i < x + c.Width; i++) y = Math.Max(y, sky[i]);
                if (y < bestY) { bestY = y; bestX = x; }
            }
            if (bestX < 0 || bestY + c.Height > size) return false;
            c.X = bestX;
            c.Y = bestY;
            for (int i = bestX; i < bestX + c.Width; i++) sky[i] = bestY + c.Height;
        }
        return true;
    }

    /// <summary>Paints the atlas (rows from v = 0). Charts are independent, so they are painted in parallel.</summary>
    public Color32[] Paint(JetPainter painter, IReadOnlyList<PartRole> roles, Color32 background)
    {
        int n = Size;
        var pixels = new Color32[n * n];
        Array.Fill(pixels, background);
        var state = new byte[n * n]; // 0 empty, 1 edge fill, 2 inside a face
        Parallel.ForEach(Charts, chart =>
        {
            foreach (int f in chart.Faces) Rasterise(f, painter, roles, pixels, state, inside: true);
            foreach (int f in chart.Faces) Rasterise(f, painter, roles, pixels, state, inside: false);
        });
        Dilate(pixels, state, n);
        return pixels;
    }

    private void Rasterise(int f, JetPainter painter, IReadOnlyList<PartRole> roles, Color32[] pixels, byte[] state, bool inside)
    {
        var face = _faces[f];
        int n = Size;
        var t0 = CornerUv[f * 3] * n;
        var t1 = CornerUv[f * 3 + 1] * n;
        var t2 = CornerUv[f * 3 + 2] * n;
        float det = (t1.X - t0.X) * (t2.Y - t0.Y) - (t2.X - t0.X) * (t1.Y - t0.Y);
        if (MathF.Abs(det) < 1e-8f) return;
        // Hull distance per texel along u and v: the footprint the painter smooths its edges over.
        var e1 = face.B - face.A;
        var e2 = face.C - face.A;
        var a1 = t1 - t0;
        var a2 = t2 - t0;
        var du = (e1 * a2.Y - e2 * a1.Y) / det;
        var dv = (e2 * a1.X - e1 * a2.X) / det;
        // Beyond an edge by up to 1.5 texels counts in the edge pass (the altitude turns a barycentric
        // weight into a distance in texels).
        float h0 = MathF.Abs(det) / MathF.Max(1e-6f, (t2 - t1).Length());
        float h1 = MathF.Abs(det) / MathF.Max(1e-6f, (t0 - t2).Length());
        float h2 = MathF.Abs(det) / MathF.Max(1e-6f, (t1 - t0).Length());
        float grow = inside ? 0f : 1.5f;
        int xMin = Math.Max(0, (int)MathF.Floor(MathF.Min(t0.X, MathF.Min(t1.X, t2.X)) - grow));
        int xMax = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(t0.X, MathF.Max(t1.X, t2.X)) + grow));
        int yMin = Math.Max(0, (int)MathF.Floor(MathF.Min(t0.Y, MathF.Min(t1.Y, t2.Y)) - grow));
        int yMax = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(t0.Y, MathF.Max(t1.Y, t2.Y)) + grow));
        var n0 = _normals[f * 3];
        var n1 = _normals[f * 3 + 1];
        var n2 = _normals[f * 3 + 2];
        for (int y = yMin; y <= yMax; y++)
            for (int x = xMin; x <= xMax; x++)
            {
                int i = y * n + x;
                if (state[i] == 2 || (!inside && state[i] != 0)) continue;
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w1 = ((p.X - t0.X) * (t2.Y - t0.Y) - (t2.X - t0.X) * (p.Y - t0.Y)) / det;
                float w2 = ((t1.X - t0.X) * (p.Y - t0.Y) - (p.X - t0.X) * (t1.Y - t0.Y)) / det;
                float w0 = 1f - w1 - w2;
                if (inside)
                {
                    if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                }
                else
                {
                    if (w0 * h0 < -grow || w1 * h1 < -grow || w2 * h2 < -grow) continue;
                    w0 = MathF.Max(w0, 0f); w1 = MathF.Max(w1, 0f); w2 = MathF.Max(w2, 0f);
                    float sum = w0 + w1 + w2;
                    w0 /= sum; w1 /= sum; w2 /= sum;
                }
                var pos = face.A * w0 + face.B * w1 + face.C * w2;
                var nrm = Vector3.Normalize(n0 * w0 + n1 * w1 + n2 * w2);
                var surf = face.SurfA * w0 + face.SurfB * w1 + face.SurfC * w2;
                pixels[i] = painter.Paint(face, roles[face.Part], pos, nrm, surf, du, dv);
                state[i] = inside ? (byte)2 : (byte)1;
            }
    }

    /// <summary>Spreads painted texels into the empty ones next to them, so coarser mipmap levels do not
    /// fade chart edges towards the background.</summary>
    private static void Dilate(Color32[] pixels, byte[] state, int n)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var grown = new List<(int Index, Color32 Colour)>();
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    if (state[y * n + x] != 0) continue;
                    int r = 0, g = 0, b = 0, a = 0, count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if ((uint)xx >= (uint)n || (uint)yy >= (uint)n || state[yy * n + xx] == 0) continue;
                            var c = pixels[yy * n + xx];
                            r += c.R; g += c.G; b += c.B; a += c.A; count++;
                        }
                    if (count > 0) grown.Add((y * n + x, new Color32((byte)(r / count), (byte)(g / count), (byte)(b / count), (byte)(a / count))));
                }
            foreach (var (i, c) in grown)
            {
                pixels[i] = c;
                state[i] = 1;
            }
        }
    }
}
