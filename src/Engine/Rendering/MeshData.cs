using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// Plain triangle-mesh data built in code: positions, normals and per-vertex colours (and, for textured
/// meshes, texture coordinates), with indices in groups of three. Triangles wind counter-clockwise seen from outside in the game's left-handed frame
/// (cross(b − a, c − a) points inwards by the usual formula; <see cref="AddTriangle"/> takes care of
/// it). The backend uploads it once and splits it when it holds more vertices than one buffer takes.
/// A finished mesh may be handed over with <see cref="ReleaseAfterUpload"/>: once the device holds it,
/// its CPU copy is dropped and only its counts and bounds remain.
/// </summary>
public sealed class MeshData
{
    private static long _lastId;
    private bool _handedOver;
    private (Vector3 Min, Vector3 Max) _bounds;
    private int _vertexCount, _triangleCount;

    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Color32> Colors { get; } = [];
    public List<int> Indices { get; } = [];
    /// <summary>Texture coordinates, one per vertex, or empty for a mesh that is not textured.</summary>
    public List<Vector2> TexCoords { get; } = [];
    /// <summary>Bumped on every change, so a backend knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Unique for the life of the process: device caches key on it so they need not keep the mesh alive.</summary>
    public long Id { get; } = Interlocked.Increment(ref _lastId);

    public int VertexCount => _handedOver ? _vertexCount : Positions.Count;
    public int TriangleCount => _handedOver ? _triangleCount : Indices.Count / 3;

    /// <summary>The mesh is finished and its CPU copy may go once a backend has put it on the device (see <see cref="ReleaseAfterUpload"/>).</summary>
    public bool ReleasesAfterUpload => _handedOver;

    /// <summary>The CPU copy is gone: only the device holds the geometry.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>
    /// Declares the mesh finished: its counts and bounds are kept, any later change is refused, and
    /// the first backend that uploads it drops the positions, normals, colours and indices here.
    /// Use it for meshes that are drawn but never read again (scenery, surfaces), not for meshes that
    /// are merged into others or edited after they are first drawn.
    /// </summary>
    public MeshData ReleaseAfterUpload()
    {
        if (_handedOver) return this;
        _bounds = Bounds();
        _vertexCount = Positions.Count;
        _triangleCount = Indices.Count / 3;
        _handedOver = true;
        return this;
    }

    /// <summary>Called by a backend once the device holds the mesh: drops the CPU copy.</summary>
    public void ReleaseGeometry()
    {
        if (!_handedOver) throw new InvalidOperationException("only a mesh handed over with ReleaseAfterUpload may drop its geometry");
        if (IsReleased) return;
        Positions.Clear(); Positions.TrimExcess();
        Normals.Clear(); Normals.TrimExcess();
        Colors.Clear(); Colors.TrimExcess();
        Indices.Clear(); Indices.TrimExcess();
        TexCoords.Clear(); TexCoords.TrimExcess();
        IsReleased = true;
    }

    private void Editing()
    {
        if (_handedOver) throw new InvalidOperationException("the mesh was declared finished (ReleaseAfterUpload) and can no longer change");
    }

    public int AddVertex(Vector3 position, Vector3 normal, Color32 color)
    {
        Editing();
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        Version++;
        return Positions.Count - 1;
    }

    /// <summary>A vertex of a textured mesh (every vertex of such a mesh carries its coordinates).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color32 color, Vector2 texCoord)
    {
        Editing();
        TexCoords.Add(texCoord);
        return AddVertex(position, normal, color);
    }

    public void AddIndices(int a, int b, int c)
    {
        Editing();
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
        Editing();
        if (other.IsReleased) throw new InvalidOperationException("the mesh to append has released its geometry");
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
        if (_handedOver) return _bounds;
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
