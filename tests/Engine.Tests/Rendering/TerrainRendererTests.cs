/*
 * Builds small terrains from height functions, and checks the drawing decisions and vertex data
 * made from them. Most tests start from Terrain, which lays a square grid of 10 m cells around the
 * origin, then pass view frustums to SelectChunks or ask BuildChunkMesh for one piece at one level
 * of detail. Chunks and the larger blocks share one index range, so a picked draw's Chunk value
 * can be looked up in Pieces, LodFor or BuildChunkMesh. EdgeProfile and TryMeshHeight turn meshes
 * back into heights, to compare neighbours with each other and drawn ground with the physics
 * field. The later tests cover refreshing after an edit, water, the baked colour map and refused
 * input.
 */
using System.Numerics;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Rendering;

public class TerrainRendererTests
{
    private const float ViewHeight = 720f;

    // 129 × 129 samples of 10 m: 2 × 2 chunks of 64 cells, 1280 m across, centred on the origin.
    private static TerrainRenderer Terrain(int samples = 129, Func<int, int, float>? height = null)
    {
        var scene = new Scene(0, "t");
        var t = scene.CreateObject("Terrain").AddBehaviour<TerrainRenderer>();
        // There is one cell fewer than there are samples, so 129 samples span 1280 m and the grid
        // starts 640 m south and west of the middle. With 257 samples it starts at -1280, and the
        // chunk borders fall on -1280, -640, 0, 640 and 1280, which the camera positions below
        // rely on.
        float half = (samples - 1) * 10f * 0.5f;
        t.Build(samples, samples, 10f, new Vector3(-half, 0, -half), height ?? Hills, (_, _) => Color32.Green);
        scene.FinishLoading();
        return t;
    }

    // Rolling ground with bumps of every size, so every level of detail has something to lose.
    private static float Hills(int x, int z) =>
        40f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f) + 6f * MathF.Sin(x * 0.7f + z * 0.3f) + 2f * MathF.Cos(x * 1.9f - z * 2.3f);

    /// <summary>
    /// Gives the pixels covered by a tangent of 1, half the view height over the tangent of half
    /// the vertical angle: 360 / tan 30° is about 623.5. A length times this over its distance is
    /// its size on screen, so a 10 m cell at 600 m looks about 10.4 pixels wide.
    /// </summary>
    private static float PixelsPerTangent(float fovDegrees = 60f) => ViewHeight * 0.5f / MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f);

    [Theory]
    [InlineData(5f)]
    [InlineData(80f)]
    [InlineData(600f)]
    [InlineData(4000f)]
    [InlineData(40000f)]
    public void The_level_drawn_is_the_coarsest_within_the_screen_error_but_no_finer_than_the_smallest_cell(float distance)
    {
        var t = Terrain();
        float ppt = PixelsPerTangent();
        // The finest level whose 10 m cells (doubling each level) look at least MinScreenCell pixels wide.
        int bySize = 0;
        while (bySize < t.LodCount - 1 && 10f * (1 << bySize) * ppt / distance < t.MinScreenCell) bySize++;
        // The size rule gives one floor for the whole terrain at a distance, while the error rule
        // below differs from piece to piece with the roughness of its ground.
        Assert.Equal(bySize, t.SizeLod(distance, ppt));
        for (int piece = 0; piece < t.ChunkCount; piece++)
        {
            int lod = t.LodFor(piece, distance, ppt);
            float Pixels(int level) => t.LodError(piece, level) * ppt / distance;
            Assert.True(lod >= bySize);
            // The error limit is tested only above the floor: at the floor itself the cells may
            // not get finer, even if the piece still strays by more than the limit.
            if (lod > bySize) Assert.True(Pixels(lod) <= t.MaxScreenError, $"level {lod} strays {Pixels(lod)} px at {distance} m");
            // The next coarser level has to break the limit. Without this check, a choice that was
            // finer than necessary would pass too.
            if (lod < t.LodCount - 1) Assert.True(Pixels(lod + 1) > t.MaxScreenError, $"level {lod + 1} would have done at {distance} m");
            Assert.True(t.LodFor(piece, distance * 4f, ppt) >= lod);
        }
        // Errors grow with coarseness and the full grid has none.
        for (int lod = 1; lod < t.LodCount; lod++) Assert.True(t.LodError(0, lod) >= t.LodError(0, lod - 1));
        // LodError is in metres, and level 0 uses each sample, so there is nothing for it to stray
        // from.
        Assert.Equal(0f, t.LodError(0, 0));
    }

    [Theory]
    [InlineData(4f / 3f)]
    [InlineData(10f / 6f)]
    [InlineData(0.5f)]
    public void An_error_scale_picks_the_levels_of_a_screen_error_that_much_larger(float scale)
    {
        var t = Terrain(257);
        var eye = new Vector3(-640, 60, -640);
        var frustum = new ViewFrustum(eye, Rotations.FromEuler(10, 0, 0), 60, 16f / 9f, 0.5f, 20000);
        var plain = new List<TerrainChunkDraw>();
        var scaled = new List<TerrainChunkDraw>();
        // The scaled list is taken with the terrain's own limit still in place. The limit is then
        // multiplied by the same factor for the plain list, so the two must agree in chunk, level
        // and distance.
        t.SelectChunks(frustum, ViewHeight, float.PositiveInfinity, scaled, scale);
        float error = t.MaxScreenError;
        t.MaxScreenError = error * scale;
        t.SelectChunks(frustum, ViewHeight, float.PositiveInfinity, plain);
        Assert.Equal(plain, scaled);
        t.MaxScreenError = error;
        // The list is handed in again without being cleared, so SelectChunks has to replace what
        // it holds. Leftover entries would upset the comparison of chunks and make ToDictionary
        // throw on a repeated key.
        t.SelectChunks(frustum, ViewHeight, float.PositiveInfinity, plain);
        // The same pieces, each no finer with a larger scale (no coarser with a smaller), and some level changed.
        Assert.Equal(plain.Select(d => d.Chunk).Order(), scaled.Select(d => d.Chunk).Order());
        var lods = plain.ToDictionary(d => d.Chunk, d => d.Lod);
        Assert.All(scaled, d => Assert.True(scale > 1f ? d.Lod >= lods[d.Chunk] : d.Lod <= lods[d.Chunk]));
        // Guards against an ignored scale: the comparison before it also accepts equal levels, so
        // it would pass if nothing had changed.
        Assert.Contains(scaled, d => d.Lod != lods[d.Chunk]);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.25f)]
    public void Flat_and_evenly_sloping_ground_takes_the_coarsest_level_even_under_the_eye(float slopeX, float slopeZ)
    {
        // A plane is reproduced exactly by joining any of its samples with straight lines, so no
        // level strays from it. Slopes of 0.5 and 0.25 have exact binary values, which keeps
        // rounding from adding a false error.
        var t = Terrain(height: (x, z) => 30f + x * slopeX + z * slopeZ);
        var frustum = new ViewFrustum(new Vector3(0, 50, -600), Rotations.FromEuler(25, 0, 0), 60, 16f / 9f, 0.5f, 20000);
        var picked = new List<TerrainChunkDraw>();
        t.SelectChunks(frustum, ViewHeight, float.PositiveInfinity, picked);
        Assert.NotEmpty(picked);
        Assert.All(picked, d => Assert.Equal(t.LodCount - 1, d.Lod));
    }

    [Fact]
    public void Chunks_behind_the_camera_are_culled_and_the_rest_come_nearest_first_coarser_with_distance()
    {
        var t = Terrain(257); // 4 × 4 chunks, 2560 m across
        // Over the south-west quarter, looking north (+z) and slightly down.
        var eye = new Vector3(-640, 60, -640);
        var frustum = new ViewFrustum(eye, Rotations.FromEuler(10, 0, 0), 60, 16f / 9f, 0.5f, 20000);
        var picked = new List<TerrainChunkDraw>();
        t.SelectChunks(frustum, ViewHeight, float.PositiveInfinity, picked);

        Assert.NotEmpty(picked);
        // Chunk row 0 ends at z = -640, i.e. at the eye: a chunk wholly behind must never appear.
        Assert.DoesNotContain(picked, d => t.Pieces[d.Chunk].Max.Z < eye.Z);
        for (int i = 1; i < picked.Count; i++) Assert.True(picked[i].Distance >= picked[i - 1].Distance);
        Assert.True(picked[^1].Lod > picked[0].Lod);
        // Recomputes each level from the distance stored in the draw, which ties SelectChunks to
        // LodFor. The frustum's 60 degrees must match the default angle of PixelsPerTangent for
        // the two to agree.
        Assert.All(picked, d => Assert.Equal(t.LodFor(d.Chunk, d.Distance, PixelsPerTangent()), d.Lod));
    }

    [Fact]
    public void Turning_around_swaps_which_chunks_are_drawn_and_distance_limits_cut_far_ones()
    {
        var t = Terrain(257);
        // The eye stands where four chunks meet, so the line z = 0 divides the terrain between the
        // two views. The identity rotation looks along +z, and a yaw of 180 degrees looks along
        // -z.
        var eye = new Vector3(0, 100, 0);
        var north = new List<TerrainChunkDraw>();
        var south = new List<TerrainChunkDraw>();
        t.SelectChunks(new ViewFrustum(eye, Quaternion.Identity, 60, 1.5f, 0.5f, 20000), ViewHeight, float.PositiveInfinity, north);
        t.SelectChunks(new ViewFrustum(eye, Rotations.FromEuler(0, 180, 0), 60, 1.5f, 0.5f, 20000), ViewHeight, float.PositiveInfinity, south);
        Assert.All(north, d => Assert.True(t.Pieces[d.Chunk].Max.Z > 0));
        Assert.All(south, d => Assert.True(t.Pieces[d.Chunk].Min.Z < 0));
        // At least one pick must lie wholly ahead. A piece that straddles z = 0 would satisfy the
        // check on Max.Z alone.
        Assert.Contains(north, d => t.Pieces[d.Chunk].Min.Z >= 0);
        Assert.DoesNotContain(north, d => t.Pieces[d.Chunk].Max.Z <= 0);

        var near = new List<TerrainChunkDraw>();
        t.SelectChunks(new ViewFrustum(eye, Quaternion.Identity, 60, 1.5f, 0.5f, 20000), ViewHeight, 700f, near);
        Assert.True(near.Count < north.Count);
        Assert.All(near, d => Assert.True(d.Distance <= 700f));
        // Two limits now apply, 50 m from the terrain and 700 m from the caller, and the smaller
        // one has to win. The list still holds the picks of the 700 m call, so it must be emptied
        // as well.
        t.MaxDrawDistance = 50f;
        t.SelectChunks(new ViewFrustum(eye, Quaternion.Identity, 60, 1.5f, 0.5f, 20000), ViewHeight, 700f, near);
        Assert.All(near, d => Assert.True(d.Distance <= 50f));
    }

    [Fact]
    public void Far_blocks_replace_their_chunks_and_no_ground_is_drawn_twice()
    {
        var t = Terrain(513); // 8 × 8 chunks of 640 m in 2 × 2 blocks
        Assert.Equal(4, t.BlockCount);
        Assert.Equal(2, t.BlockMinLod);
        // The eye is near the south-west corner, which is at -2560, and looks diagonally across
        // the terrain. That brings both single chunks close by and whole blocks far away into one
        // selection.
        var eye = new Vector3(-2300, 80, -2300);
        var picked = new List<TerrainChunkDraw>();
        t.SelectChunks(new ViewFrustum(eye, Rotations.FromEuler(10, 45, 0), 70, 1.8f, 0.5f, 30000), ViewHeight, float.PositiveInfinity, picked);

        Assert.Contains(picked, d => t.IsBlock(d.Chunk));
        Assert.Contains(picked, d => !t.IsBlock(d.Chunk));
        Assert.All(picked.Where(d => t.IsBlock(d.Chunk)), d => Assert.True(d.Lod >= t.BlockMinLod));
        // Each chunk's ground is covered at most once: by itself or by its block.
        for (int c = 0; c < t.ChunkCount; c++)
        {
            var chunk = t.Pieces[c];
            // A block covers a chunk when the chunk's first cell lies in the block's half-open
            // cell range. A chunk starting at cell 256 therefore belongs to the second block, not
            // to the one spanning cells 0 to 255.
            int cover = picked.Count(d => d.Chunk == c ||
                (t.IsBlock(d.Chunk) && t.Pieces[d.Chunk].CellX <= chunk.CellX && chunk.CellX < t.Pieces[d.Chunk].CellX + t.Pieces[d.Chunk].CellsX &&
                 t.Pieces[d.Chunk].CellZ <= chunk.CellZ && chunk.CellZ < t.Pieces[d.Chunk].CellZ + t.Pieces[d.Chunk].CellsZ));
            Assert.InRange(cover, 0, 1);
        }
        // A block's grid spans its 256 × 256 cells at its coarse levels only.
        int block = picked.First(d => t.IsBlock(d.Chunk)).Chunk;
        Assert.Equal(256, t.Pieces[block].CellsX);
        var mesh = t.BuildChunkMesh(block, 0); // asks for full detail, gets the finest the block has
        Assert.Equal(t.ChunkVertexCount(block, t.BlockMinLod), mesh.VertexCount);
        // At level 2 a block takes every fourth sample, so 256 cells become 64 and a side has 65
        // vertices. The surface needs 65 × 65 = 4225, and a skirt row along each of the four sides
        // adds 260, making 4485.
        Assert.Equal(65 * 65 + 4 * 65, mesh.VertexCount);
    }

    [Fact]
    public void Selecting_chunks_each_frame_allocates_nothing()
    {
        var t = Terrain(257);
        var picked = new List<TerrainChunkDraw>(64);
        var frustum = new ViewFrustum(new Vector3(0, 300, -900), Rotations.FromEuler(15, 10, 0), 60, 1.7f, 0.5f, 20000);
        // One call is made before measuring, so that growth of the list or other first-call work
        // is not counted against the hundred repeats.
        t.SelectChunks(frustum, ViewHeight, 1e9f, picked);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 100; i++) t.SelectChunks(frustum, ViewHeight, 1e9f, picked);
        }));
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
                // The order of the three indices sets the direction of this cross product, so its
                // sign tells which way the triangle faces. Skirt walls are upright and give a
                // horizontal normal; comparing with the normal's length makes that test
                // independent of triangle size.
                var n = Vector3.Cross(b - a, cc - a);
                bool vertical = MathF.Abs(n.Y) < 1e-3f * n.Length();
                if (vertical)
                {
                    // A skirt face: its normal points away from the chunk's middle.
                    var mid = (a + b + cc) / 3f;
                    // The offset from the middle has its height set to zero, so only the
                    // horizontal direction counts and the depth a skirt hangs to cannot affect the
                    // result.
                    Assert.True(Vector3.Dot(n, new Vector3(mid.X - centre.X, 0, mid.Z - centre.Z)) > 0, $"skirt triangle {i / 3} of chunk {c} faces inwards");
                }
                else Assert.True(n.Y > 0, $"top triangle {i / 3} of chunk {c} faces down");
                // Runs for skirt triangles as well as top ones, with a millimetre of slack for
                // rounding.
                Assert.True(a.X >= chunk.Min.X - 1e-3f && a.X <= chunk.Max.X + 1e-3f && a.Y >= chunk.Min.Y - 1e-3f && a.Y <= chunk.Max.Y + 1e-3f);
            }
        }
    }

    [Fact]
    public void Neighbouring_chunks_share_their_edge_samples_and_coarse_levels_keep_the_last_sample()
    {
        var t = Terrain(100, (x, z) => x * 2f + z * 3f);
        // Chunk 0 ends and chunk 1 begins on this line, 64 cells from the origin. The sample
        // column there belongs to both, which is why their edges can be compared point by point.
        float edgeX = t.Origin.X + t.Chunks[0].CellsX * t.CellSize;
        float farX = t.Origin.X + 99 * t.CellSize;
        foreach (int lod in new[] { 0, 3, 4 })
        {
            var west = t.BuildChunkMesh(0, lod);
            var east = t.BuildChunkMesh(1, lod);
            var westEdge = west.Positions.Where(p => MathF.Abs(p.X - edgeX) < 1e-3f && p.Y >= 0).Select(p => p.Z).ToHashSet();
            var eastEdge = east.Positions.Where(p => MathF.Abs(p.X - edgeX) < 1e-3f && p.Y >= 0).Select(p => p.Z).ToHashSet();
            Assert.Contains(t.Origin.Z, westEdge);
            // Superset takes the expected subset first, so each z the eastern chunk has on the
            // border must also occur on the western side.
            Assert.Superset(eastEdge, westEdge);
            // The partial eastern chunk (35 cells) still reaches the terrain's last sample at every level.
            Assert.Contains(east.Positions, p => MathF.Abs(p.X - farX) < 1e-3f);
        }
        // Heights come from the function: sample (64, 0) at the shared edge.
        Assert.Equal(128f, t.HeightAtSample(64, 0));
    }

    [Fact]
    public void Skirts_reach_below_the_neighbour_whatever_levels_the_two_are_drawn_at()
    {
        // Tries each pair of levels, because neighbours pick theirs separately and a coarse edge
        // cuts straight across bumps that a finer edge follows. The two profiles then differ
        // between shared vertices, and the skirts have to hide the difference.
        var t = Terrain(129);
        float edgeX = t.Origin.X + t.Chunks[0].CellsX * t.CellSize;
        for (int a = 0; a < t.LodCount; a++)
            for (int b = 0; b < t.LodCount; b++)
            {
                var west = EdgeProfile(t, 0, a, edgeX);
                var east = EdgeProfile(t, 1, b, edgeX);
                for (int iz = 0; iz < t.SamplesZ / 2; iz++)
                {
                    float z = t.Origin.Z + iz * t.CellSize, hw = west(z), he = east(z);
                    // The higher surface must hang its skirt at least down to the lower one. With
                    // the west at 12 m and the east at 9 m, the western skirt has to be 3 m deep
                    // or more; the next check covers the opposite case.
                    Assert.True(hw - t.SkirtDepth(0, a) <= he + 1e-3f, $"gap under the west chunk at z={z} (levels {a}/{b})");
                    Assert.True(he - t.SkirtDepth(1, b) <= hw + 1e-3f, $"gap under the east chunk at z={z} (levels {a}/{b})");
                }
            }
    }

    /// <summary>The surface height a piece draws along the line x = <paramref name="x"/>, as a function of z.</summary>
    private static Func<float, float> EdgeProfile(TerrainRenderer t, int piece, int lod, float x)
    {
        var mesh = t.BuildChunkMesh(piece, lod);
        var c = t.Pieces[piece];
        int step = t.Step(piece, lod);
        // Surface vertices come first in the mesh and skirt vertices after them, so taking this
        // many leaves the skirts out. The division rounds up to count a narrower last cell: 35
        // cells at step 16 give 3 cells and 4 columns.
        int surface = ((c.CellsX + step - 1) / step + 1) * ((c.CellsZ + step - 1) / step + 1);
        var edge = mesh.Positions.Take(surface).Where(p => MathF.Abs(p.X - x) < 1e-3f).OrderBy(p => p.Z).ToArray();
        return z =>
        {
            // Finds the edge segment that contains z. The search gives -1 before the first vertex
            // and the last index at the end, so the clamp keeps both i and i + 1 valid; it needs
            // an edge of at least two vertices.
            int i = Math.Clamp(Array.FindLastIndex(edge, p => p.Z <= z), 0, edge.Length - 2);
            // The share of the way along the segment: with vertices 160 m apart, a point 40 m
            // along gets 0.25. Clamping holds the end heights beyond the edge.
            float f = Math.Clamp((z - edge[i].Z) / (edge[i + 1].Z - edge[i].Z), 0f, 1f);
            return edge[i].Y + (edge[i + 1].Y - edge[i].Y) * f;
        };
    }

    [Fact]
    public void Ground_drawn_at_full_detail_is_the_ground_the_physics_collides_with()
    {
        // Stretching the inputs makes neighbouring samples differ strongly. A cell is drawn as two
        // triangles, and on such uneven ground splitting it along the other diagonal would give
        // visibly different heights inside it.
        var t = Terrain(65, (x, z) => Hills(x * 3, z * 5));
        var field = t.Field!;
        var mesh = t.BuildChunkMesh(0, 0);
        // The fixed seed repeats the same 200 points on each run, so a failure can be reproduced.
        var rng = new Random(7);
        for (int k = 0; k < 200; k++)
        {
            float x = t.Origin.X + (float)rng.NextDouble() * field.SizeX, z = t.Origin.Z + (float)rng.NextDouble() * field.SizeZ;
            Assert.True(TryMeshHeight(mesh, x, z, out float drawn), $"no triangle under ({x}, {z})");
            Assert.Equal(field.SampleHeight(x, z), drawn, 0.002f);
            Assert.Equal(field.SampleHeight(x, z), t.SampleHeight(x, z), 5);
        }
    }

    private static bool TryMeshHeight(MeshData mesh, float x, float z, out float height)
    {
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[i]], b = mesh.Positions[mesh.Indices[i + 1]], c = mesh.Positions[mesh.Indices[i + 2]];
            // This also protects the division below: an upright triangle has no area seen from
            // above, and d is that area doubled, so it would be close to zero.
            if (MathF.Abs(Vector3.Cross(b - a, c - a).Y) < 1e-6f) continue; // skirts
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            // The weights say how much each corner counts at (x, z) and sum to 1: at corner a they
            // are 1, 0 and 0. Weights of 0.5, 0.25 and 0.25 over heights 10, 20 and 40 give 20.
            float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float wc = 1f - wa - wb;
            // A negative weight means the point is outside. The small allowance keeps a point on
            // an edge shared by two triangles from being rejected by both through rounding.
            if (wa < -1e-5f || wb < -1e-5f || wc < -1e-5f) continue;
            height = wa * a.Y + wb * b.Y + wc * c.Y;
            return true;
        }
        height = 0f;
        return false;
    }

    [Fact]
    public void The_heights_are_shared_not_copied_and_a_refresh_takes_in_an_edit()
    {
        var heights = new float[33 * 33];
        var field = new Heightfield(33, 33, 10f, Vector3.Zero, heights);
        var colours = new Color32[heights.Length];
        var t = new Scene(0, "t").CreateObject("T").AddBehaviour<TerrainRenderer>();
        // Set before Build, since Build does the splitting: 32 cells then make 2 × 2 chunks of 16.
        t.ChunkCells = 16;
        t.Build(field, colours);
        Assert.Same(heights, t.Field!.Heights);
        // Comparing spans with == tests for the same memory and length, not for equal contents, so
        // a copy of the colours would fail.
        Assert.True(t.Colours == colours.AsSpan());
        Assert.Equal(0f, t.LodError(0, t.LodCount - 1));

        int version = t.Version;
        // Samples are stored row by row, z × 33 + x, so this is sample (8, 8). Writing to the
        // array alone does not update the derived bounds and errors; Refresh does that.
        heights[8 * 33 + 8] = 50f; // a hill in the first chunk
        t.Refresh();
        Assert.True(t.Version > version);
        Assert.Equal(50f, t.Pieces[0].Max.Y);
        // The peak is itself a vertex at level 1, but its neighbour (7, 8) is not. That sample is
        // 0, while the coarse edge from (6, 8) to (8, 8) passes through 25 there.
        Assert.True(t.LodError(0, 1) > 0f);
    }

    [Fact]
    public void Ground_under_water_is_drawn_level_with_it_so_a_rough_sea_floor_costs_no_detail()
    {
        // Hills stays within 48 either way, so the western floor lies between -64 and -16, below
        // the water at -2, while the land starts at 10. The first error check shows that the bare
        // floor does cost detail.
        var t = Terrain(129, (x, z) => x <= 64 ? -40f + Hills(x, z) * 0.5f : 10f + z * 0.5f);
        Assert.True(t.LodError(0, t.LodCount - 1) > 1f);
        t.Water = new TerrainWater(-2f, new Color32(20, 60, 120, 200));
        // The western chunks lie wholly under water: a flat surface now.
        Assert.Equal(0f, t.LodError(0, t.LodCount - 1));
        Assert.Equal(-2f, t.Pieces[0].Max.Y);
        var mesh = t.BuildChunkMesh(0, 0);
        int surface = 65 * 65;
        Assert.All(mesh.Positions.Take(surface), p => Assert.Equal(-2f, p.Y, 4));
        // The land keeps its own heights.
        Assert.Equal(10f + 64 * 0.5f, t.BuildChunkMesh(1, 0).Positions[64 * 65 + 64].Y, 3);
        // Only pieces with water in them are shaded as water.
        Assert.True(t.HasWater(0));
        // A level of -200 is below the deepest floor, so a terrain can have water set and still
        // have pieces without any.
        t.Water = new TerrainWater(-200f, new Color32(20, 60, 120, 200));
        Assert.False(t.HasWater(0));
        t.Water = null;
        Assert.False(t.HasWater(0));
    }

    [Fact]
    public void The_colour_map_is_each_sample_lit_on_its_normal_with_water_laid_over_the_low_ground()
    {
        var t = Terrain(33, (x, z) => x < 16 ? -10f : x * 4f);
        t.Water = new TerrainWater(0f, new Color32(0, 0, 200, 153)); // 60 % opaque
        var light = new TerrainLight(Vector3.Normalize(new Vector3(0, -1, 0)), new Vector3(0.5f), new Vector3(0.25f));
        var map = new Color32[33 * 33];
        TerrainColourMap.Write(t, light, 1f, map);

        // Deep dry ground far from the slope: green lit from straight above, fully ground.
        var land = map[10 * 33 + 30];
        var n = t.NormalAtSample(30, 10);
        // The ground rises 4 m per 10 m cell, which gives a normal with a Y of about 0.928. The
        // light comes straight down, so only the directional half is scaled by it: 255 × (0.25 +
        // 0.5 × 0.928) is about 182.
        Assert.True(n.Y < 0.95f); // a slope: lit less than level ground
        Near(255 * (0.25f + 0.5f * n.Y), land.G);
        Assert.Equal(255, land.A);
        // Under water: 60 % water lit as a level surface over 40 % lit ground; alpha keeps the 40 %.
        var sea = map[10 * 33 + 5];
        // The opacity is 153 / 255 = 0.6, and level ground or water receives the full 0.25 + 0.5 =
        // 0.75 of light. Green is therefore 76.5, blue 90 and alpha 102.
        Near(0.4f * 255 * 0.75f, sea.G);
        Near(0.6f * 200 * 0.75f, sea.B);
        Near(0.4f * 255, sea.A);
        // A brightness pattern and the scale multiply the ground's light.
        TerrainColourMap.Write(t, light, 0.5f, map, (_, _) => 1.2f);
        // The scale of 0.5 and the pattern's 1.2 combine to 0.6, taking the green of about 182
        // down to about 109.
        Near(255 * (0.25f + 0.5f * n.Y) * 0.6f, map[10 * 33 + 30].G);
    }

    [Theory]
    [InlineData(0.3f, 0.3523f, true)] // in the surf: foam over nearly clear water
    [InlineData(3f, 0.5533f, false)]
    [InlineData(20f, 1f, false)]      // deeper than the clear depth: the water's full opacity
    public void Shallow_water_shows_its_floor_and_foam_lies_over_the_shallowest(float depth, float opacityShare, bool foam)
    {
        var t = Terrain(33, (x, _) => x < 16 ? -depth : 20f);
        var water = new Color32(0, 0, 200, 200);
        t.Water = new TerrainWater(0f, water, ClearDepth: 9f, Surf: new Color32(255, 0, 0, 255), SurfDepth: 1f);
        var light = new TerrainLight(Vector3.Normalize(new Vector3(0, -1, 0)), new Vector3(0.5f), new Vector3(0.5f));
        var map = new Color32[33 * 33];
        TerrainColourMap.Write(t, light, 1f, map);
        var sea = map[10 * 33 + 5];
        // The expected shares fit a straight line from 0.33 at no depth to 1 at the clear depth:
        // 0.33 + 0.67 × 3 / 9 = 0.5533. Alpha follows the water's opacity alone, even where foam
        // lies on top.
        float o = 200f / 255f * opacityShare;
        Near((1f - o) * 255f, sea.A);
        // Neither the green ground nor the blue water has any red, so red can come only from the
        // foam.
        if (foam) Assert.True(sea.R > 150, $"no foam: {sea}");
        else Assert.Equal(0, sea.R);
    }

    /// <summary>
    /// Accepts a whole step either side of the rounded range, so an expected 182.1 allows 181 to
    /// 184 whichever way the bytes are rounded.
    /// </summary>
    private static void Near(float expected, byte actual) => Assert.InRange(actual, MathF.Floor(expected) - 1, MathF.Ceiling(expected) + 1);

    [Fact]
    public void Bad_grids_are_refused_and_non_finite_heights_become_zero()
    {
        var t = new Scene(0, "t").CreateObject("T").AddBehaviour<TerrainRenderer>();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Build(1, 5, 10f, Vector3.Zero, (_, _) => 0f, (_, _) => Color32.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Build(5, 5, 0f, Vector3.Zero, (_, _) => 0f, (_, _) => Color32.White));
        Assert.Throws<ArgumentException>(() => t.Build(4, 4, 1f, Vector3.Zero, new float[15], new Color32[16]));
        Assert.Throws<ArgumentException>(() => t.Build(new Heightfield(4, 4, 1f, Vector3.Zero), new Color32[15]));
        // The refused calls must leave the terrain unbuilt, and Refresh then has nothing to work
        // from and throws.
        Assert.False(t.IsBuilt);
        Assert.Throws<InvalidOperationException>(t.Refresh);

        t.Build(2, 2, 1f, Vector3.Zero, [0f, float.NaN, float.PositiveInfinity, 1f], new Color32[4]);
        Assert.True(t.IsBuilt);
        Assert.Equal(0f, t.HeightAtSample(1, 0));
        // Four builds were refused before this one, yet the version reads 1, so only an accepted
        // build advances it.
        Assert.Equal(1, t.Version);
        t.Build(2, 2, 1f, Vector3.Zero, new float[4], new Color32[4]);
        Assert.Equal(2, t.Version);
    }
}
