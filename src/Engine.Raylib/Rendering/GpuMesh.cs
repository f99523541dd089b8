using System.Numerics;
using System.Runtime.InteropServices;
using Airvantorix.Engine.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Meshes on the graphics device. A raylib mesh takes 16-bit indices, so geometry with more than
/// 65 535 vertices is cut into pieces along triangle boundaries. Once uploaded, the CPU copies of
/// positions, normals, colours and texture coordinates are freed (raylib draws from its vertex arrays); the index array is
/// kept because raylib decides between indexed and plain drawing by whether it is present.
/// </summary>
internal static unsafe class GpuMesh
{
    public const int MaxPieceVertices = 65535;

    /// <summary>Uploads one piece from plain spans (vertex count ≤ 65 535).</summary>
    public static Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color32> colours, ReadOnlySpan<ushort> indices,
                              ReadOnlySpan<Vector2> texCoords = default)
    {
        int vc = positions.Length;
        var mesh = new Mesh(vc, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        if (texCoords.Length == vc && vc > 0)
        {
            mesh.AllocTexCoords();
            texCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        }
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        // Color32 is four bytes r, g, b, a: the same layout as raylib's vertex colours.
        MemoryMarshal.Cast<Color32, byte>(colours).CopyTo(new Span<byte>(mesh.Colors, vc * 4));
        indices[..(mesh.TriangleCount * 3)].CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        FreeVertexCopies(ref mesh);
        return mesh;
    }

    /// <summary>Uploads positions only (for shaders that find everything else themselves).</summary>
    public static Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices)
    {
        var mesh = new Mesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        indices[..(mesh.TriangleCount * 3)].CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        FreeVertexCopies(ref mesh);
        return mesh;
    }

    private static void FreeVertexCopies(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        if (mesh.Normals != null) { Raylib.MemFree(mesh.Normals); mesh.Normals = null; }
        if (mesh.Colors != null) { Raylib.MemFree(mesh.Colors); mesh.Colors = null; }
        if (mesh.TexCoords != null) { Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null; }
    }

    /// <summary>
    /// Uploads a <see cref="MeshData"/>, split into pieces when needed. Triangles that name a vertex
    /// the mesh does not have are left out (and reported once) rather than read out of bounds.
    /// </summary>
    public static Mesh[] Upload(MeshData data, out int triangles)
    {
        var pos = CollectionsMarshal.AsSpan(data.Positions);
        int vc = pos.Length;
        var nrm = Fit(CollectionsMarshal.AsSpan(data.Normals), vc, Vector3.UnitY);
        var col = Fit(CollectionsMarshal.AsSpan(data.Colors), vc, Color32.White);
        bool textured = data.TexCoords.Count > 0;
        var uv = textured ? Fit(CollectionsMarshal.AsSpan(data.TexCoords), vc, Vector2.Zero) : default;
        var idx = CollectionsMarshal.AsSpan(data.Indices);
        int triCount = idx.Length / 3;

        var pieces = new List<Mesh>();
        var remap = new int[vc];
        var stamp = new int[vc];
        int pieceId = 1;
        var pPos = new List<Vector3>(); var pNrm = new List<Vector3>(); var pCol = new List<Color32>(); var pIdx = new List<ushort>();
        var pUv = new List<Vector2>();
        int bad = 0;
        triangles = 0;
        for (int t = 0; t < triCount; t++)
        {
            int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
            if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) { bad++; continue; }
            int fresh = (stamp[a] != pieceId ? 1 : 0) + (stamp[b] != pieceId ? 1 : 0) + (stamp[c] != pieceId ? 1 : 0);
            if (pPos.Count + fresh > MaxPieceVertices)
            {
                pieces.Add(Upload(CollectionsMarshal.AsSpan(pPos), CollectionsMarshal.AsSpan(pNrm), CollectionsMarshal.AsSpan(pCol), CollectionsMarshal.AsSpan(pIdx), CollectionsMarshal.AsSpan(pUv)));
                pPos.Clear(); pNrm.Clear(); pCol.Clear(); pIdx.Clear(); pUv.Clear();
                pieceId++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t * 3 + k];
                if (stamp[v] != pieceId)
                {
                    stamp[v] = pieceId;
                    remap[v] = pPos.Count;
                    pPos.Add(pos[v]); pNrm.Add(nrm[v]); pCol.Add(col[v]);
                    if (textured) pUv.Add(uv[v]);
                }
                pIdx.Add((ushort)remap[v]);
            }
            triangles++;
        }
        if (pIdx.Count > 0)
            pieces.Add(Upload(CollectionsMarshal.AsSpan(pPos), CollectionsMarshal.AsSpan(pNrm), CollectionsMarshal.AsSpan(pCol), CollectionsMarshal.AsSpan(pIdx), CollectionsMarshal.AsSpan(pUv)));
        if (bad > 0 || idx.Length % 3 != 0)
            Diagnostics.Log.WriteOnce("mesh-bad-indices", $"Renderer: a mesh has {bad} triangles with indices outside its {vc} vertices (and {idx.Length % 3} stray indices); they are not drawn");
        return [.. pieces];
    }

    private static ReadOnlySpan<T> Fit<T>(ReadOnlySpan<T> values, int count, T fill)
    {
        if (values.Length >= count) return values[..count];
        var copy = new T[count];
        values.CopyTo(copy);
        copy.AsSpan(values.Length).Fill(fill);
        return copy;
    }

    public static void Unload(Mesh mesh)
    {
        if (mesh.VaoId != 0 || mesh.Indices != null) Raylib.UnloadMesh(mesh);
    }
}
