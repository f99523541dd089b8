/*
 * Tests Heightfield sampling and its use as a terrain collider for resting bodies and ray casts.
 * Heights are checked first against values worked out by hand, and SampleHeight and SampleNormal
 * then serve as the reference for where boxes settle and rays stop. The surface is two flat
 * triangles per cell, split along the diagonal from the cell's low corner to its high one, and the
 * expected numbers rest on that. Edited heights are followed by a Refresh call before the world is
 * stepped again.
 */
using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Physics;

public class TerrainTests
{
    /// <summary>3 x 3 samples, 10 m apart, origin at (100, 5, 200).</summary>
    private static Heightfield Small() =>
        new(3, 3, 10f, new Vector3(100, 5, 200), [0, 1, 2, 3, 4, 5, 6, 7, 9]);

    /// <summary>
    /// The samples in Small run along x first, then z, and the origin's height of 5 is added to
    /// each result. Sample (2, 1) holds 5, for example, so the point clamped to it gives 10. The
    /// last sample is 9 and not 8, which bends cell (1, 1) and tells triangles from bilinear
    /// blending.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 5f)]           // sample (0, 0)
    [InlineData(120f, 220f, 14f)]          // sample (2, 2)
    [InlineData(110f, 210f, 9f)]           // sample (1, 1)
    [InlineData(107.5f, 202.5f, 6.5f)]     // cell (0, 0), x side of the diagonal: 0 + .75 * 1 + .25 * (4 - 1)
    [InlineData(102.5f, 207.5f, 7.5f)]     // cell (0, 0), z side: 0 + .75 * 3 + .25 * (4 - 3)
    [InlineData(117.5f, 212.5f, 10.75f)]   // cell (1, 1) is not flat: 4 + .75 * 1 + .25 * (9 - 5); bilinear would give 10.6875
    [InlineData(112.5f, 217.5f, 11.75f)]   // cell (1, 1), z side: 4 + .75 * 3 + .25 * (9 - 7)
    [InlineData(50f, 150f, 5f)]            // outside: clamped to sample (0, 0)
    [InlineData(500f, 210f, 10f)]          // outside along x: clamped to sample (2, 1)
    public void Sampled_heights_follow_the_surface_triangles(float x, float z, float expected)
    {
        Assert.Equal(expected, Small().SampleHeight(x, z), 4);
    }

    [Fact]
    public void Sampled_normals_are_those_of_the_plane_through_the_samples()
    {
        var field = new Heightfield(5, 4, 2f, Vector3.Zero);
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 5; x++)
                field[x, z] = 0.5f * x * 2f + 0.25f * z * 2f; // h = 0.5 x + 0.25 z

        // A plane rising 0.5 along x and 0.25 along z has the normal (-0.5, 1, -0.25) before
        // scaling to unit length.
        Vector3 expected = Vector3.Normalize(new Vector3(-0.5f, 1, -0.25f));
        // Two points on either side of a cell's diagonal, one in the far corner and one off the
        // map. The last is clamped to (0, 6), where the height is 0.25 * 6 = 1.5.
        foreach (var (x, z) in new[] { (0.3f, 0.1f), (0.1f, 0.3f), (7.9f, 5.9f), (-3f, 20f) })
        {
            Assert.True(Vector3.Distance(expected, field.SampleNormal(x, z)) < 1e-5f, $"normal at ({x}, {z})");
            Assert.Equal(0.5f * Math.Clamp(x, 0, 8) + 0.25f * Math.Clamp(z, 0, 6), field.SampleHeight(x, z), 4);
        }
    }

    [Fact]
    public void Bad_heightfields_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new Heightfield(3, 3, 1f, Vector3.Zero, new float[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Heightfield(1, 3, 1f, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Heightfield(3, 3, 0f, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => Small().SampleHeight(float.NaN, 0));

        using var world = new PhysicsWorld();
        var field = Small();
        // Writing NaN into the field is accepted; the check comes when the field is added to a
        // world, and its message names the sample.
        field[1, 2] = float.NaN;
        var error = Assert.Throws<ArgumentException>(() => world.AddTerrain(null, field));
        Assert.Contains("(1, 2)", error.Message);
        // A refused terrain must leave nothing behind. This ray runs from y 50 to -50 through the
        // middle of the field, where the surface would be at 9.
        Assert.False(world.RayCast(new Vector3(110, 50, 210), -Vector3.UnitY, 100, out _));
    }

    [Fact]
    public void A_box_dropped_on_the_terrain_comes_to_rest_on_its_surface()
    {
        using var world = new PhysicsWorld();
        var field = PhysicsTestKit.RollingHills();
        var terrain = world.AddTerrain("Terrain", field);
        var box = world.CreateBody("Box", new Vector3(131, field.SampleHeight(131, 131) + 4, 131), Quaternion.Identity);
        box.AddBox(Vector3.Zero, new Vector3(2));
        box.Mass = 100;
        var log = new EventLog();

        log.Step(world, 400);

        Vector3 p = box.Position;
        // The box is 2 m wide, so its centre rests about 1 m above the ground; the margin allows
        // for the slope and curve beneath it.
        Assert.InRange(p.Y - field.SampleHeight(p.X, p.Z), 0.85f, 1.15f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        // The whole run of 400 steps may give one contact event, so a box that kept losing and
        // regaining touch would fail.
        var (_, contact) = Assert.Single(log.Contacts);
        Assert.Same(terrain, contact.Other);
        Assert.Equal("Terrain", contact.Other.Owner);
    }

    [Fact]
    public void Ray_casts_stop_at_the_first_crossing_of_the_surface_and_only_from_above()
    {
        using var world = new PhysicsWorld();
        var field = PhysicsTestKit.RollingHills(97, 3f, new Vector3(-50, -2, 30));
        world.AddTerrain("Terrain", field);
        var random = new Random(7);

        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            // The seed is fixed, so runs repeat. Origins lie over the map at y 8 or more, while
            // the hills reach 4 at the highest (6 less the origin's 2), so each ray starts above
            // the ground.
            var origin = new Vector3(-50 + random.NextSingle() * 288, 8 + random.NextSingle() * 30, 30 + random.NextSingle() * 288);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, -random.NextSingle(), random.NextSingle() * 2 - 1));
            // Shallow rays may leave the map without a hit. They are skipped, and the count after
            // the loop makes sure that enough rays were really checked.
            if (!world.RayCast(origin, direction, float.PositiveInfinity, out RayHit hit)) continue;
            hits++;
            Assert.Equal(field.SampleHeight(hit.Point.X, hit.Point.Z), hit.Point.Y, 2);
            // The normal jumps where two triangles meet, so at an edge the cast and the sampler
            // may pick different sides.
            Assert.True(Vector3.Distance(field.SampleNormal(hit.Point.X, hit.Point.Z), hit.Normal) < 1e-3f || OnCellEdge(field, hit.Point));
            // Nothing of the surface lies between the origin and the hit.
            for (float t = 0; t < hit.Distance - 0.05f; t += 0.25f)
            {
                Vector3 p = origin + direction * t;
                Assert.True(p.Y > field.SampleHeight(p.X, p.Z) - 1e-3f, $"ray {i} went under the ground at {p} before its hit at {hit.Distance}");
            }
            Assert.False(world.RayCast(hit.Point - direction * 0.5f + new Vector3(0, -3, 0), Vector3.UnitY, 2.5f, out _));
        }
        Assert.True(hits > 200, $"only {hits} of 300 rays hit");
    }

    [Fact]
    public void A_grid_of_over_a_million_samples_is_collided_with_and_ray_cast_across()
    {
        using var world = new PhysicsWorld();
        var field = new Heightfield(1025, 1025, 20f, new Vector3(-10240, 0, -10240));
        for (int z = 0; z < 1025; z++)
            for (int x = 0; x < 1025; x++)
                field[x, z] = 150f * MathF.Sin(x * 0.013f) * MathF.Sin(z * 0.011f);
        field[1000, 1000] = 900f; // a lone peak near the far corner
        var terrain = world.AddTerrain("Terrain", field);
        var crate = world.AddCrate(new Vector3(9000, field.SampleHeight(9000, 9000) + 3, 9000));

        world.Steps(150);

        Assert.InRange(crate.Position.Y - field.SampleHeight(crate.Position.X, crate.Position.Z), 0.3f, 0.7f);
        // Sample 1000 lies at -10240 + 1000 * 20 = 9760 on both axes. The ray is aimed 50 m below
        // the tip and crosses almost 28 km of grid, well above the other hills, which stay within
        // 150 m.
        Vector3 origin = new(-10000, 1000, -10000), peak = new(9760, 900, 9760);
        Assert.True(world.RayCast(origin, peak - origin + new Vector3(0, -50, 0), float.PositiveInfinity, out RayHit hit));
        Assert.Same(terrain, hit.Collider);
        Assert.True(Vector3.Distance(hit.Point, peak) < 60f, $"hit at {hit.Point}");
        // The bounds extend 0.05 beyond the highest sample.
        Assert.Equal(900.05f, terrain.WorldBounds.Max.Y, 2);
    }

    [Fact]
    public void Refresh_reads_edited_heights_and_wakes_what_rests_there()
    {
        using var world = new PhysicsWorld();
        var field = new Heightfield(17, 17, 2f, Vector3.Zero);
        var terrain = world.AddTerrain("Terrain", field);
        var crate = world.AddCrate(new Vector3(16, 0.5f, 16));
        world.Steps(200);
        // The crate must be asleep before the edit, or the fall below would not show that Refresh
        // wakes it.
        Assert.True(crate.IsSleeping);

        for (int z = 0; z < 17; z++)
            for (int x = 0; x < 17; x++)
                field[x, z] = -3f;
        terrain.Refresh();
        world.Steps(100);

        // The ground is now at -3, so a 1 m crate rests with its centre at -2.5.
        Assert.InRange(crate.Position.Y, -2.6f, -2.4f);
        Assert.True(world.RayCast(new Vector3(4, 10, 4), -Vector3.UnitY, 20, out RayHit hit));
        Assert.Equal(13f, hit.Distance, 3);
    }

    /// <summary>
    /// Tells whether a point lies on a border between two triangles, by its fractional position in
    /// the cell: near 0 or 1 on either axis, or on the diagonal where both fractions are equal. The
    /// tolerance is a thousandth of a cell, 3 mm for 3 m cells.
    /// </summary>
    private static bool OnCellEdge(Heightfield field, Vector3 p)
    {
        float gx = (p.X - field.Origin.X) / field.CellSize, gz = (p.Z - field.Origin.Z) / field.CellSize;
        float fx = gx - MathF.Floor(gx), fz = gz - MathF.Floor(gz);
        return fx < 1e-3f || fx > 1 - 1e-3f || fz < 1e-3f || fz > 1 - 1e-3f || MathF.Abs(fx - fz) < 1e-3f;
    }
}
