/*
 * Checks the map that stores, for each terrain sample, the signed side distance to a road and how
 * strongly the road is present, and how a terrain takes that map in. The first tests use
 * TerrainRoads alone; the next attach it through the Roads property, which needs a terrain already
 * built at the same size, and ask HasRoads about each piece. The last test concerns the shoreline
 * instead, reading ground shares from the alpha of the baked colour map.
 */
using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Tests.Rendering;

public class TerrainRoadsTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-2.25f, -2.25f)]
    [InlineData(30f, TerrainRoads.Reach)]   // beyond the reach the side distance stops
    [InlineData(-30f, -TerrainRoads.Reach)]
    public void A_sample_keeps_its_side_to_the_code_step_and_stops_at_the_reach(float side, float expected)
    {
        var roads = new TerrainRoads(4, 3);
        roads.Set(3, 2, side, 0.6f);
        // The tolerances are one step of a coarse scale: the reach over 127 for the signed
        // distance, and 1 / 255 for the presence.
        Assert.Equal(expected, roads.Side(3, 2), TerrainRoads.Reach / 127f);
        Assert.Equal(0.6f, roads.Presence(3, 2), 1f / 255f);
    }

    [Fact]
    public void A_new_map_has_no_road_and_refuses_samples_outside_it()
    {
        var roads = new TerrainRoads(4, 3);
        Assert.Equal(0f, roads.Presence(1, 1));
        // An untouched sample reports the full reach, as far from a road as the map can express,
        // and not 0, which would mean the middle of one.
        Assert.Equal(TerrainRoads.Reach, roads.Side(1, 1), 0.001f);
        Assert.Throws<ArgumentOutOfRangeException>(() => roads.Set(4, 0, 0f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => roads.Side(0, -1));
    }

    [Theory]
    [InlineData(100, 10, 1f, new[] { 1 })]           // inside the second chunk only
    [InlineData(65, 10, 1f, new[] { 0, 1 })]         // one sample past the first chunk's edge: a bilinear read there reaches it
    [InlineData(100, 10, 0.44f, new int[0])]          // too faint to show anywhere
    public void A_piece_has_roads_where_a_road_shows_on_it_or_next_to_it(int ix, int iz, float presence, int[] chunks)
    {
        var t = new Scene(0, "t").CreateObject("T").AddBehaviour<TerrainRenderer>();
        t.Build(129, 129, 10f, Vector3.Zero, (_, _) => 1f, (_, _) => Color32.Green);
        Assert.False(t.HasRoads(0));
        var roads = new TerrainRoads(129, 129);
        // Chunk 0 covers samples 0 to 64 and chunk 1 covers 64 to 128. Sample 65 is outside chunk
        // 0 but one step from its edge, so blending there picks it up; sample 100 is too far away.
        roads.Set(ix, iz, 0f, presence);
        t.Roads = roads;
        for (int c = 0; c < t.ChunkCount; c++) Assert.Equal(chunks.Contains(c), t.HasRoads(c));
        // A block holding the chunks has them too.
        for (int b = t.ChunkCount; b < t.PieceCount; b++) Assert.Equal(chunks.Length > 0, t.HasRoads(b));
    }

    [Fact]
    public void A_terrain_takes_only_a_road_map_of_its_own_size_and_draws_it_anew()
    {
        var t = new Scene(0, "t").CreateObject("T").AddBehaviour<TerrainRenderer>();
        t.Build(5, 5, 10f, Vector3.Zero, (_, _) => 1f, (_, _) => Color32.Green);
        int version = t.Version;
        Assert.Throws<ArgumentException>(() => t.Roads = new TerrainRoads(4, 5));
        t.Roads = new TerrainRoads(5, 5);
        Assert.NotEqual(version, t.Version);
        // The 5 × 5 map is still attached, so the size rule holds from this side too: a rebuild
        // may not leave the terrain with a map that no longer fits.
        Assert.Throws<ArgumentException>(() => t.Build(6, 6, 10f, Vector3.Zero, (_, _) => 1f, (_, _) => Color32.Green));
    }

    [Theory]
    [InlineData(0.1f, true)]   // just above the water: a little less than all ground
    [InlineData(1.4f, true)]
    [InlineData(3f, false)]    // well above it: all ground
    public void Dry_ground_at_the_waters_edge_gives_up_a_little_of_its_share(float above, bool less)
    {
        var t = new Scene(0, "t").CreateObject("T").AddBehaviour<TerrainRenderer>();
        t.Build(9, 9, 10f, Vector3.Zero, (x, _) => x < 4 ? -5f : above, (_, _) => Color32.Green);
        t.Water = new TerrainWater(0f, new Color32(0, 0, 200, 200));
        var map = new Color32[81];
        TerrainColourMap.Write(t, new TerrainLight(-Vector3.UnitY, Vector3.One, Vector3.Zero), 1f, map);
        // Sample (6, 4) has dry neighbours on both sides, so its height above the water decides
        // the share, not contact with a wet sample. The upper bound of 254 demands a real
        // reduction from 255.
        byte share = map[4 * 9 + 6].A;
        if (less) Assert.InRange(share, (1f - TerrainColourMap.ShoreShare) * 255f - 1f, 254f);
        else Assert.Equal(255, share);
        // Sample (1, 4) is 5 m under water. Its alpha must stay below the lowest value that shore
        // ground can have, so the two ranges do not overlap.
        Assert.True(map[4 * 9 + 1].A < (1f - TerrainColourMap.ShoreShare) * 255f, "water must stay below the shore's share");
    }
}
