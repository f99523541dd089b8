using System.Numerics;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Tests.Rendering;

public class TerrainRendererTests
{
    // 129 × 129 samples of 10 m: 2 × 2 chunks of 64 cells, 1280 m across, centred on the origin.
    private static TerrainRenderer Terrain(int samples = 129, Func<int, int, float>? height = null)
    {
        var scene = new Scene(0, "t");
        var t = scene.CreateObject("Terrain").AddBehaviour<TerrainRenderer>();
        float half = (samples - 1) * 10f * 0.5f;
        t.Build(samples, samples, 10f, new Vector3(-half, 0, -half), height ?? ((x, z) => x * 0.5f + z * 0.25f), (_, _) => Color32.Green);
        scene.FinishLoading();
        return t;
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(239f, 0)]
    [InlineData(240f, 1)]
    [InlineData(700f, 2)]
    [InlineData(1919f, 3)]
    [InlineData(5000f, 4)]
    public void Level_of_detail_coarsens_with_distance(float distance, int lod)
    {
        var t = Terrain();
        Assert.Equal(5, t.LodCount);
        // Default switch distances: 0.375 chunk widths (640 m chunks), doubling each level.
        Assert.Equal([240f, 480f, 960f, 1920f], t.LodDistances);
        Assert.Equal(lod, t.LodFor(distance));
    }

    [Theory]
    [InlineData(new[] { 100f, 50f, 200f, 300f })]
    [InlineData(new[] { 100f, 200f })]
    public void Lod_distances_must_ascend_and_match_the_level_count(float[] distances)
    {
        var t = Terrain();
        Assert.Throws<ArgumentException>(() => t.LodDistances = distances);
    }

    [Fact]
    public void Chunks_behind_the_camera_are_culled_and_the_rest_come_nearest_first_at_coarser_levels()
    {
        var t = Terrain(257); // 4 × 4 chunks, 2560 m across
        // Over the south-west quarter, looking north (+z) and slightly down.
        var eye = new Vector3(-640, 400, -640);
        var frustum = new ViewFrustum(eye, Rotations.FromEuler(20, 0, 0), 60, 16f / 9f, 0.5f, 20000);
        var picked = new List<TerrainChunkDraw>();
        t.SelectChunks(frustum, float.PositiveInfinity, picked);

        Assert.NotEmpty(picked);
        foreach (var d in picked)
        {
            var c = t.Pieces[d.Chunk];
            Assert.True(c.Max.Z > eye.Z, $"chunk {d.Chunk} lies wholly behind the camera");
        }
        // The southern row (z from -1280 to -640) lies under and ahead of the eye; rows further south do not exist,
        // but a chunk wholly behind must never appear: chunk row 0 ends at z = -640, i.e. at the eye.
        Assert.DoesNotContain(picked, d => t.Pieces[d.Chunk].Max.Z < eye.Z);
        for (int i = 1; i < picked.Count; i++) Assert.True(picked[i].Distance >= picked[i - 1].Distance);
        Assert.True(picked[^1].Lod > picked[0].Lod);
        Assert.All(picked, d => Assert.Equal(t.LodFor(d.Distance), d.Lod));
    }

    [Fact]
    public void Turning_around_swaps_which_chunks_are_drawn_and_distance_limits_cut_far_ones()
    {
        var t = Terrain(257);
        var eye = new Vector3(0, 100, 0);
        var north = new List<TerrainChunkDraw>();
        var south = new List<TerrainChunkDraw>();
        t.SelectChunks(new ViewFrustum(eye, Quaternion.Identity, 60, 1.5f, 0.5f, 20000), float.PositiveInfinity, north);
        t.SelectChunks(new ViewFrustum(eye, Rotations.FromEuler(0, 180, 0), 60, 1.5f, 0.5f, 20000), float.PositiveInfinity, south);
        Assert.All(north, d => Assert.True(t.Pieces[d.Chunk].Max.Z > 0));
        Assert.All(south, d => Assert.True(t.Pieces[d.Chunk].Min.Z < 0));
        Assert.Contains(north, d => t.Pieces[d.Chunk].Min.Z >= 0);
        Assert.DoesNotContain(north, d => t.Pieces[d.Chunk].Max.Z <= 0);

        var near = new List<TerrainChunkDraw>();
        t.SelectChunks(new ViewFrustum(eye, Quaternion.Identity, 60, 1.5f, 0.5f, 20000), 700f, near);
        Assert.True(near.Count < north.Count);
        Assert.All(near, d => Assert.True(d.Distance <= 700f));
        t.MaxDrawDistance = 50f;
        t.SelectChunks(new ViewFrustum(eye, Quaternion.Identity, 60, 1.5f, 0.5f, 20000), 700f, near);
        Assert.All(near, d => Assert.True(d.Distance <= 50f));
    }

    [Fact]
    public void Far_blocks_replace_their_chunks_and_no_ground_is_drawn_twice()
    {
        var t = Terrain(513); // 8 × 8 chunks of 640 m in 2 × 2 blocks
        Assert.Equal(4, t.BlockCount);
        Assert.Equal(3, t.BlockMinLod);
        var eye = new Vector3(-2300, 300, -2300);
        var picked = new List<TerrainChunkDraw>();
        t.SelectChunks(new ViewFrustum(eye, Rotations.FromEuler(10, 45, 0), 70, 1.8f, 0.5f, 30000), float.PositiveInfinity, picked);

        Assert.Contains(picked, d => t.IsBlock(d.Chunk));
        Assert.Contains(picked, d => !t.IsBlock(d.Chunk));
        Assert.All(picked.Where(d => t.IsBlock(d.Chunk)), d => Assert.True(d.Lod >= t.BlockMinLod));
        // Each chunk's ground is covered at most once: by itself or by its block.
        for (int c = 0; c < t.ChunkCount; c++)
        {
            var chunk = t.Pieces[c];
            int cover = picked.Count(d => d.Chunk == c ||
                (t.IsBlock(d.Chunk) && t.Pieces[d.Chunk].CellX <= chunk.CellX && chunk.CellX < t.Pieces[d.Chunk].CellX + t.Pieces[d.Chunk].CellsX &&
                 t.Pieces[d.Chunk].CellZ <= chunk.CellZ && chunk.CellZ < t.Pieces[d.Chunk].CellZ + t.Pieces[d.Chunk].CellsZ));
            Assert.InRange(cover, 0, 1);
        }
        // A block's mesh spans its 256 × 256 cells at its coarse levels only.
        int block = picked.First(d => t.IsBlock(d.Chunk)).Chunk;
        Assert.Equal(256, t.Pieces[block].CellsX);
        var mesh = t.BuildChunkMesh(block, 0); // asks for full detail, gets the finest the block has
        Assert.Equal(t.ChunkVertexCount(block, t.BlockMinLod), mesh.VertexCount);
        Assert.Equal(33 * 33 + 4 * 33, mesh.VertexCount);
    }

    [Fact]
    public void Selecting_chunks_each_frame_allocates_nothing()
    {
        var t = Terrain(257);
        var picked = new List<TerrainChunkDraw>(64);
        var frustum = new ViewFrustum(new Vector3(0, 300, -900), Rotations.FromEuler(15, 10, 0), 60, 1.7f, 0.5f, 20000);
        t.SelectChunks(frustum, 1e9f, picked);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) t.SelectChunks(frustum, 1e9f, picked);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Chunk_meshes_face_up_hang_skirts_outwards_and_stay_in_bounds(int lod)
    {
        var t = Terrain(100, (x, z) => MathF.Sin(x * 0.3f) * 20f + z); // 99 cells: chunks of 64 and 35
        Assert.Equal(4, t.ChunkCount);
        for (int c = 0; c < t.ChunkCount; c++)
        {
            var mesh = t.BuildChunkMesh(c, lod);
            Assert.Equal(t.ChunkVertexCount(c, lod), mesh.VertexCount);
            Assert.Equal(t.ChunkIndexCount(c, lod), mesh.Indices.Count);
            Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
            var chunk = t.Chunks[c];
            var centre = chunk.Centre;
            for (int i = 0; i < mesh.Indices.Count; i += 3)
            {
                Vector3 a = mesh.Positions[mesh.Indices[i]], b = mesh.Positions[mesh.Indices[i + 1]], cc = mesh.Positions[mesh.Indices[i + 2]];
                var n = Vector3.Cross(b - a, cc - a);
                bool vertical = MathF.Abs(n.Y) < 1e-3f * n.Length();
                if (vertical)
                {
                    // A skirt face: its normal points away from the chunk's middle.
                    var mid = (a + b + cc) / 3f;
                    Assert.True(Vector3.Dot(n, new Vector3(mid.X - centre.X, 0, mid.Z - centre.Z)) > 0, $"skirt triangle {i / 3} of chunk {c} faces inwards");
                }
                else Assert.True(n.Y > 0, $"top triangle {i / 3} of chunk {c} faces down");
                Assert.True(a.X >= chunk.Min.X - 1e-3f && a.X <= chunk.Max.X + 1e-3f && a.Y >= chunk.Min.Y - 1e-3f && a.Y <= chunk.Max.Y + 1e-3f);
            }
        }
    }

    [Fact]
    public void Neighbouring_chunks_share_their_edge_samples_and_coarse_levels_keep_the_last_sample()
    {
        var t = Terrain(100, (x, z) => x * 2f + z * 3f);
        float edgeX = t.Origin.X + t.Chunks[0].CellsX * t.CellSize;
        float farX = t.Origin.X + 99 * t.CellSize;
        foreach (int lod in new[] { 0, 3, 4 })
        {
            var west = t.BuildChunkMesh(0, lod);
            var east = t.BuildChunkMesh(1, lod);
            var westEdge = west.Positions.Where(p => MathF.Abs(p.X - edgeX) < 1e-3f && p.Y >= 0).Select(p => p.Z).ToHashSet();
            var eastEdge = east.Positions.Where(p => MathF.Abs(p.X - edgeX) < 1e-3f && p.Y >= 0).Select(p => p.Z).ToHashSet();
            Assert.Contains(t.Origin.Z, westEdge);
            Assert.Superset(eastEdge, westEdge);
            // The partial eastern chunk (35 cells) still reaches the terrain's last sample at every level.
            Assert.Contains(east.Positions, p => MathF.Abs(p.X - farX) < 1e-3f);
        }
        // Heights come from the function: sample (64, 0) at the shared edge.
        Assert.Equal(128f, t.HeightAtSample(64, 0));
    }

    [Fact]
    public void Sampled_height_follows_the_drawn_triangles()
    {
        var t = Terrain(3, (x, z) => x == 1 && z == 1 ? 10f : 0f);
        var o = t.Origin;
        Assert.Equal(10f, t.SampleHeight(o.X + 10, o.Z + 10), 3);
        // Cells split along their (1,0)-(0,1) diagonal, as the mesh is triangulated.
        Assert.Equal(0f, t.SampleHeight(o.X + 5, o.Z + 5), 3);
        Assert.Equal(5f, t.SampleHeight(o.X + 7.5f, o.Z + 7.5f), 3);
        Assert.Equal(0f, t.SampleHeight(o.X, o.Z), 3);
        Assert.Equal(0f, t.SampleHeight(o.X - 500, o.Z - 500), 3); // clamped to the edge
    }

    [Fact]
    public void Bad_grids_are_refused_and_non_finite_heights_become_zero()
    {
        var t = new Scene(0, "t").CreateObject("T").AddBehaviour<TerrainRenderer>();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Build(1, 5, 10f, Vector3.Zero, (_, _) => 0f, (_, _) => Color32.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Build(5, 5, 0f, Vector3.Zero, (_, _) => 0f, (_, _) => Color32.White));
        Assert.Throws<ArgumentException>(() => t.Build(4, 4, 1f, Vector3.Zero, new float[15], new Color32[16]));
        Assert.False(t.IsBuilt);

        t.Build(2, 2, 1f, Vector3.Zero, [0f, float.NaN, float.PositiveInfinity, 1f], new Color32[4]);
        Assert.True(t.IsBuilt);
        Assert.Equal(0f, t.HeightAtSample(1, 0));
        Assert.Equal(1, t.Version);
        t.Build(2, 2, 1f, Vector3.Zero, new float[4], new Color32[4]);
        Assert.Equal(2, t.Version);
    }
}
