/*
 * Checks the data behind textured drawing: mesh merging, textures painted on first use, and the
 * material settings that ask for the detailed surface. Each test builds its own objects and reads
 * back counts, pixels or flags, so the tests share no state. The merge test depends on the order
 * of its appends, because vertex indices in the result follow it.
 */
using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Tests.Rendering;

public class TexturedSurfaceTests
{
    [Fact]
    public void Merged_meshes_keep_one_texture_coordinate_per_vertex()
    {
        var plain = new MeshData();
        plain.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color32.White);
        var textured = new MeshData();
        int a = textured.AddVertex(Vector3.Zero, Vector3.UnitY, Color32.White, new Vector2(0.25f, 0.5f));
        textured.AddVertex(Vector3.UnitX, Vector3.UnitY, Color32.White, new Vector2(0.75f, 0.5f));
        textured.AddVertex(Vector3.UnitZ, Vector3.UnitY, Color32.White, new Vector2(0.25f, 1f));
        textured.AddIndices(a, a + 1, a + 2);

        var merged = new MeshData();
        merged.Append(plain, Matrix4x4.Identity);
        merged.Append(textured, Matrix4x4.CreateTranslation(5, 0, 0));
        merged.Append(plain, Matrix4x4.Identity);

        // The appends give vertices 0–2, 3–5 and 6–8, so index 4 is the textured mesh's second
        // vertex and 7 lies in the last plain mesh. Without zero padding for plain vertices, later
        // coordinates would shift.
        Assert.Equal(merged.VertexCount, merged.TexCoords.Count);
        Assert.Equal(new Vector2(0.75f, 0.5f), merged.TexCoords[4]);
        Assert.Equal(Vector2.Zero, merged.TexCoords[7]);
    }

    [Fact]
    public void A_texture_is_painted_once_when_first_used_and_a_wrong_size_is_refused()
    {
        int calls = 0;
        var t = new TextureData(4, 2, () => { calls++; return new Color32[8]; });
        Assert.False(t.IsPainted);
        Assert.Equal(0, calls);
        Assert.Same(t.Pixels, t.Pixels);
        Assert.Equal(1, calls);

        var wrong = new TextureData(4, 4, () => new Color32[8]);
        // The painter runs at the first read, so the constructor accepts this texture and reading
        // Pixels throws: 8 pixels against 16.
        var e = Assert.Throws<InvalidOperationException>(() => wrong.Pixels);
        Assert.Contains("4 × 4", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new TextureData(0, 4, () => []));
    }

    [Fact]
    public void A_glossy_or_textured_material_asks_for_the_detailed_surface()
    {
        var m = new Material();
        Assert.False(m.IsDetailed);
        int v = m.Version;
        m.Specular = 3f;
        Assert.Equal(1f, m.Specular);
        Assert.True(m.IsDetailed);
        m.Specular = 0f;
        m.Texture = new TextureData(1, 1, () => [Color32.White]);
        Assert.True(m.IsDetailed);
        m.Shininess = 0f;
        Assert.Equal(1f, m.Shininess);
        // Specular twice, Texture and Shininess make four sets since v was read; clamped values
        // count too.
        Assert.Equal(v + 4, m.Version);
    }
}
