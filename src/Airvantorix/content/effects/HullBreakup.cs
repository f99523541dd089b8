using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Effects;

/// <summary>A piece of a mesh: its own mesh around its centre, where that centre lies in the mesh's frame, and its size.</summary>
public sealed record MeshPiece(string Name, MeshData Mesh, Vector3 Centre, Vector3 Size);

/// <summary>
/// Cuts a jet's hull mesh into pieces: the wreck's (nose, cockpit and fuselage, both wings, tail) and, for a
/// swing-wing jet, the outer wing panels that turn on their pivots. Triangles go whole to the piece their
/// centre lies in, keeping their normals, colours and texture coordinates, so every piece looks exactly as it
/// did on the hull. Each mesh is cut once per process.
/// </summary>
public static class HullBreakup
{
    private static readonly Dictionary<MeshData, IReadOnlyList<MeshPiece>> Wrecks = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<(MeshData, SwingWingLayout), (MeshData Hull, MeshPiece Right, MeshPiece Left)> Wings = [];

    /// <summary>The wreck's pieces of a hull (only those that hold triangles).</summary>
    public static IReadOnlyList<MeshPiece> WreckPieces(MeshData hull)
    {
        lock (Wrecks)
        {
            if (Wrecks.TryGetValue(hull, out var done)) return done;
            var (min, max) = hull.Bounds();
            float length = MathF.Max(0.01f, max.Z - min.Z);
            float span = MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X));
            float nose = max.Z - 0.28f * length, tail = min.Z + 0.3f * length, root = 0.3f * span;
            string[] names = ["Nose", "Fuselage", "Wing_R", "Wing_L", "Tail"];
            var pieces = Cut(hull, names, c =>
                c.Z > nose ? 0 : c.Z < tail ? 4 : c.X > root ? 2 : c.X < -root ? 3 : 1);
            Wrecks[hull] = pieces;
            return pieces;
        }
    }

    /// <summary>The hull without its outer wing panels, and the two panels around their pivots (right, left).</summary>
    public static (MeshData Hull, MeshPiece Right, MeshPiece Left) SwingWings(MeshData hull, SwingWingLayout layout)
    {
        lock (Wings)
        {
            if (Wings.TryGetValue((hull, layout), out var done)) return done;
            var parts = Cut(hull, ["Hull", "Wing_R", "Wing_L"], c =>
                !layout.Holds(c) ? 0 : c.X > 0f ? 1 : 2, keepEmpty: true, centres: [Vector3.Zero, layout.Pivot, layout.Pivot * new Vector3(-1f, 1f, 1f)]);
            done = (parts[0].Mesh, parts[1], parts[2]);
            Wings[(hull, layout)] = done;
            return done;
        }
    }

    /// <summary>A whole mesh as one piece about the middle of its bounds.</summary>
    public static MeshPiece Whole(MeshData mesh, string name) => Cut(mesh, [name], _ => 0, keepEmpty: true)[0];

    /// <summary>Sorts the triangles into pieces by their centre; each piece's vertices are taken about its own
    /// centre (the middle of its bounds unless given).</summary>
    private static List<MeshPiece> Cut(MeshData mesh, string[] names, Func<Vector3, int> pieceOf, bool keepEmpty = false, Vector3[]? centres = null)
    {
        int count = names.Length;
        var triangles = new List<int>[count];
        for (int i = 0; i < count; i++) triangles[i] = [];
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            var c = (p[idx[t]] + p[idx[t + 1]] + p[idx[t + 2]]) / 3f;
            triangles[pieceOf(c)].Add(t);
        }
        bool textured = mesh.TexCoords.Count == mesh.VertexCount;
        var result = new List<MeshPiece>();
        for (int k = 0; k < count; k++)
        {
            if (triangles[k].Count == 0 && !keepEmpty) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (int t in triangles[k])
                for (int j = 0; j < 3; j++)
                {
                    min = Vector3.Min(min, p[idx[t + j]]);
                    max = Vector3.Max(max, p[idx[t + j]]);
                }
            if (triangles[k].Count == 0) min = max = Vector3.Zero;
            var centre = centres?[k] ?? (min + max) * 0.5f;
            var piece = new MeshData();
            var map = new Dictionary<int, int>();
            var corner = new int[3];
            foreach (int t in triangles[k])
            {
                for (int j = 0; j < 3; j++)
                {
                    int v = idx[t + j];
                    if (!map.TryGetValue(v, out int n))
                    {
                        n = textured
                            ? piece.AddVertex(p[v] - centre, mesh.Normals[v], mesh.Colors[v], mesh.TexCoords[v])
                            : piece.AddVertex(p[v] - centre, mesh.Normals[v], mesh.Colors[v]);
                        map.Add(v, n);
                    }
                    corner[j] = n;
                }
                piece.AddIndices(corner[0], corner[1], corner[2]);
            }
            result.Add(new MeshPiece(names[k], piece, centre, Vector3.Max(max - min, new Vector3(0.3f))));
        }
        return result;
    }
}

/// <summary>
/// Where a swing-wing jet's outer wing panels are: inboard of <see cref="InboardX"/> is the fixed glove,
/// behind <see cref="AftZ"/> the tailplanes, below <see cref="LowestY"/> the nacelles; the right panel turns
/// about <see cref="Pivot"/> (the left about its mirror image).
/// </summary>
public readonly record struct SwingWingLayout(Vector3 Pivot, float InboardX, float AftZ, float LowestY)
{
    public bool Holds(Vector3 point) => MathF.Abs(point.X) >= InboardX && point.Z > AftZ && point.Y > LowestY;

    /// <summary>The jets whose wings swing, by name.</summary>
    public static readonly IReadOnlyDictionary<string, SwingWingLayout> ByJet = new Dictionary<string, SwingWingLayout>
    {
        ["F14 Tomcat"] = new(Pivot: new Vector3(3.2f, 0.1f, -1.6f), InboardX: 3.15f, AftZ: -6.05f, LowestY: -0.15f),
    };
}
