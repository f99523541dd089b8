using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// Plain triangle-mesh data built in code: positions, normals and per-vertex colours (and, for textured
/// meshes, texture coordinates), with indices in groups of three. Triangles wind counter-clockwise seen from outside in the game's left-handed frame
/// (cross(b − a, c − a) points inwards by the usual formula; <see cref="AddTriangle"/> takes care of
/// it). The backend uploads it once and splits it when it holds more vertices than one buffer takes.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Color32> Colors { get; } = [];
    public List<int> Indices { get; } = [];
    /// <summary>Texture coordinates, one per vertex, or empty for a mesh that is not textured.</summary>
    public List<Vector2> TexCoords { get; } = [];
    /// <summary>Bumped on every change, so a backend knows when to upload again.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Color32 color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        Version++;
        return Positions.Count - 1;
    }

    /// <summary>A vertex of a textured mesh (every vertex of such a mesh carries its coordinates).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color32 color, Vector2 texCoord)
    {
        TexCoords.Add(texCoord);
        return AddVertex(position, normal, color);
    }

    public void AddIndices(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
        Version++;
    }

    /// <summary>A flat-shaded triangle whose front face is the side <paramref name="outward"/> points to;
    /// when no direction is given, the face is front when a, b, c run clockwise seen from the viewer.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3? outward = null)
    {
        // In a left-handed frame, a, b, c running clockwise seen from the viewer give cross(b-a, c-a)
        // pointing towards the viewer.
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) return;
        n = Vector3.Normalize(n);
        if (outward is { } o && Vector3.Dot(n, o) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddIndices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) facing <paramref name="outward"/> when given.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3? outward = null)
    {
        AddTriangle(a, b, c, color, outward);
        AddTriangle(a, c, d, color, outward);
    }

    public void Append(MeshData other, Matrix4x4 transform)
    {
        int baseIndex = Positions.Count;
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], transform)));
            Colors.Add(other.Colors[i]);
        }
        if (other.TexCoords.Count > 0 || TexCoords.Count > 0)
        {
            while (TexCoords.Count < baseIndex) TexCoords.Add(Vector2.Zero);
            for (int i = 0; i < other.Positions.Count; i++)
                TexCoords.Add(i < other.TexCoords.Count ? other.TexCoords[i] : Vector2.Zero);
        }
        foreach (var idx in other.Indices) Indices.Add(baseIndex + idx);
        Version++;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
