/*
 * Checks the generated battle map and the scenery placed on it: heights, runways, colours, water,
 * trees, buildings and the sea around it. One fixture builds the map and then the scenery from it,
 * and the tests read both. Most checks walk the height grid or the placed objects and compare them
 * with the map's own water level, height and airfield queries, so the limits are relative to the
 * map and not fixed positions. The seed and bad-argument tests build maps of their own.
 */
using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Tests.Content;

/// <summary>One full-size map shared by the map tests; building it takes a fraction of a second.</summary>
public sealed class BattleMapFixture
{
    /// <summary>
    /// Property initialisers run before the constructor body, so the map exists by the time the
    /// scenery is built from it.
    /// </summary>
    public BattleMap Map { get; } = new();
    public BattleMapScenery Scenery { get; }
    public BattleMapFixture() => Scenery = new BattleMapScenery(Map);
}

/// <summary>
/// xUnit makes a new instance of this class for each test but hands them all the same fixture, so a
/// test must only read the map and scenery; a change would leak into the others.
/// </summary>
public sealed class BattleMapTests(BattleMapFixture fixture) : IClassFixture<BattleMapFixture>
{
    private readonly BattleMap _map = fixture.Map;
    private readonly BattleMapScenery _scenery = fixture.Scenery;

    [Fact]
    public void Covers_the_mission_region_centred_on_the_origin()
    {
        Assert.True(_map.SizeX >= 21000f && _map.SizeZ >= 21000f, $"map is {_map.SizeX} × {_map.SizeZ} m");
        Assert.Equal(_map.SamplesX * _map.SamplesZ, _map.Heights.Length);
        // Origin is the corner with the lowest X and Z, not the middle, so half the size added to
        // it must come out at zero.
        Assert.Equal(0f, _map.Origin.X + _map.SizeX / 2f, 3);
        Assert.Equal(0f, _map.Origin.Z + _map.SizeZ / 2f, 3);
        Assert.Equal(0f, _map.MiddleOfTerrain.X);
        Assert.Equal(0f, _map.MiddleOfTerrain.Z);
        // The mission region (radius 10.5 km around the reference) must lie on the map.
        Assert.True(_map.SizeX / 2f >= 10500f);
    }

    [Fact]
    public void Same_seed_gives_the_same_heights_and_another_seed_does_not()
    {
        var again = new BattleMap();
        // Compared without tolerance: the same seed has to repeat every height exactly, not just
        // closely.
        Assert.True(_map.Heights.AsSpan().SequenceEqual(again.Heights));
        Assert.Equal(_map.ColourAt(300, 700), again.ColourAt(300, 700));
        var other = new BattleMap(seed: 2);
        Assert.False(_map.Heights.AsSpan().SequenceEqual(other.Heights));
    }

    [Fact]
    public void Has_hills_mountains_and_a_sea_below_the_water_level_but_peaks_stay_under_the_ceiling()
    {
        // Only ground more than 5 m under water counts as sea, which keeps the shallows along the
        // coast out of the fraction.
        int sea = _map.Heights.Count(h => h < _map.WaterLevel - 5f);
        float fraction = sea / (float)_map.Heights.Length;
        Assert.InRange(fraction, 0.05f, 0.5f);
        Assert.Contains(_map.Heights, h => h < _map.WaterLevel - 40f);
        float max = _map.Heights.Max();
        Assert.True(max > _map.WaterLevel + 800f, $"highest peak only {max} m");
        // Jets are turned back above 1300 m over the reference point; the peaks must leave room to fly over them.
        Assert.True(max < _map.MiddleOfTerrain.Y + 1300f - 100f, $"peak {max} m reaches the ceiling");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Runways_are_flat_above_water_and_match_their_length(int index)
    {
        var r = _map.Runways[index];
        Assert.Equal(r.Length, Vector3.Distance(r.StartThreshold, r.EndThreshold), 2);
        // The strip is sampled every 2 m along its length on five lines across, both edges
        // included. For the 3000 m runway that is 1501 × 5 = 7505 points, so a bump or a dip at
        // the edge shows up in the spread.
        float min = float.MaxValue, max = float.MinValue;
        for (float along = -r.Length / 2f; along <= r.Length / 2f; along += 2f)
        for (float right = -r.Width / 2f; right <= r.Width / 2f; right += r.Width / 4f)
        {
            var p = r.ToWorld(along, right);
            float h = _map.HeightAt(p.X, p.Z);
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        Assert.True(max - min < 0.5f, $"runway {r.Name} varies by {max - min} m");
        Assert.True(min > _map.WaterLevel + 5f, $"runway {r.Name} at {min} m is not clear of the water");
        Assert.Equal(r.Centre.Y, min, 1);
    }

    [Fact]
    public void Main_runway_is_three_kilometres_near_the_reference_point()
    {
        Assert.Equal(3000f, _map.MainRunway.Length);
        var c = _map.MainRunway.Centre;
        Assert.True(new Vector2(c.X, c.Z).Length() < 5000f);
        // The reference height is the runway's own, so the ceiling measured from the reference
        // point is a height above the main runway.
        Assert.Equal(_map.MainRunway.Centre.Y, _map.MiddleOfTerrain.Y);
    }

    [Fact]
    public void HeightAt_hits_samples_and_interpolates_bilinearly_between_them()
    {
        int ix = 400, iz = 613;
        var p = _map.SamplePosition(ix, iz);
        Assert.Equal(_map.HeightAtSample(ix, iz), _map.HeightAt(p.X, p.Z), 3);
        float h00 = _map.HeightAtSample(ix, iz), h10 = _map.HeightAtSample(ix + 1, iz);
        float h01 = _map.HeightAtSample(ix, iz + 1), h11 = _map.HeightAtSample(ix + 1, iz + 1);
        float c = _map.CellSize;
        Assert.Equal((h00 + h10) / 2f, _map.HeightAt(p.X + c / 2f, p.Z), 3);
        // The middle of a cell must be the mean of all four corners. A cell split into two
        // triangles would give the mean of only two of them there, so this point tells the two
        // methods apart.
        Assert.Equal((h00 + h10 + h01 + h11) / 4f, _map.HeightAt(p.X + c / 2f, p.Z + c / 2f), 3);
        // A quarter of the way along the edge takes a quarter of the rise: between 100 m and 108 m
        // it would be 102 m.
        Assert.Equal(h00 + (h10 - h00) * 0.25f, _map.HeightAt(p.X + c / 4f, p.Z), 3);
        // Off the grid the nearest edge holds.
        Assert.Equal(_map.HeightAtSample(0, 0), _map.HeightAt(_map.Origin.X - 500f, _map.Origin.Z - 500f), 3);
    }

    [Fact]
    public void Colours_follow_the_ground_sand_at_the_water_snow_or_rock_on_the_peak_green_inland()
    {
        // Heights are stored row by row along X, so the remainder gives the column and the
        // quotient the row. With 5 samples a row, index 13 would be column 3 of row 2.
        int peak = Array.IndexOf(_map.Heights, _map.Heights.Max());
        var top = _map.ColourAt(peak % _map.SamplesX, peak / _map.SamplesX);
        Assert.False(top.G > top.R + 20 && top.G > top.B + 20, $"peak is green {top}");

        int beach = 0, sandy = 0, inland = 0, green = 0;
        // Every third sample in both directions, about one in nine, is enough for the shares
        // below.
        for (int iz = 0; iz < _map.SamplesZ; iz += 3)
        for (int ix = 0; ix < _map.SamplesX; ix += 3)
        {
            float h = _map.HeightAtSample(ix, iz) - _map.WaterLevel;
            var col = _map.ColourAt(ix, iz);
            if (h > 0.6f && h < 1.5f) { beach++; if (col.R > 150 && col.R >= col.G) sandy++; }
            // An upward normal above 0.98 means a slope under about 11.5 degrees, so steep ground,
            // which may show rock, is not counted as meadow.
            if (h > 60f && h < 300f && _map.NormalAtSample(ix, iz).Y > 0.98f) { inland++; if (col.G > col.R && col.G > col.B) green++; }
        }
        // The minimum counts keep a handful of lucky samples from deciding the share.
        Assert.True(beach > 50 && sandy > beach * 0.8, $"{sandy} of {beach} beach samples are sandy");
        Assert.True(inland > 1000 && green > inland * 0.9, $"{green} of {inland} meadow samples are green");
    }

    [Fact]
    public void Water_volumes_cover_the_sea_and_never_rise_above_the_surface()
    {
        Assert.NotEmpty(_scenery.WaterVolumes);
        foreach (var v in _scenery.WaterVolumes)
        {
            // The box is given by its middle, so its top face is half its height above that and
            // has to lie at the water level.
            Assert.Equal(_map.WaterLevel, v.Centre.Y + v.Size.Y / 2f, 3);
            Assert.True(v.Size.Y >= 20f, "water boxes must be thick so fast bodies cannot skip them");
        }
        int checkedPoints = 0;
        for (int iz = 0; iz < _map.SamplesZ; iz += 16)
        for (int ix = 0; ix < _map.SamplesX; ix += 16)
        {
            var p = _map.SamplePosition(ix, iz);
            if (p.Y >= _map.WaterLevel - 0.5f) continue;
            // Ground less than 0.5 m deep was skipped, so a probe 0.25 m down is under the surface
            // and still above the sea floor.
            var probe = new Vector3(p.X, _map.WaterLevel - 0.25f, p.Z);
            Assert.True(_scenery.WaterVolumes.Any(v => Inside(v, probe)), $"sea at {probe} has no water volume");
            checkedPoints++;
        }
        // Guards against a loop that skipped nearly every point and so proved nothing.
        Assert.True(checkedPoints > 100);
    }

    /// <summary>
    /// The faces count as inside, so a point on the seam between two neighbouring boxes is still
    /// covered.
    /// </summary>
    private static bool Inside(WaterVolume v, Vector3 p) =>
        MathF.Abs(p.X - v.Centre.X) <= v.Size.X / 2f && MathF.Abs(p.Y - v.Centre.Y) <= v.Size.Y / 2f && MathF.Abs(p.Z - v.Centre.Z) <= v.Size.Z / 2f;

    [Fact]
    public void Trees_and_houses_stand_on_dry_ground_off_the_airfields_within_budget()
    {
        Assert.InRange(_scenery.Trees.Count, 200, BattleMapScenery.MaxTrees);
        foreach (var t in _scenery.Trees)
        {
            Assert.True(t.Position.Y > _map.WaterLevel + 3f, $"tree in the water at {t.Position}");
            Assert.False(_map.IsOnAirfield(t.Position.X, t.Position.Z), $"tree on an airfield at {t.Position}");
            float ground = _map.HeightAt(t.Position.X, t.Position.Z);
            // A trunk may be sunk up to 1 m into the ground but may stand no more than 1 cm above
            // it.
            Assert.InRange(t.Position.Y, ground - 1f, ground + 0.01f);
        }
        Assert.True(_scenery.Villages.Count >= 2);
        Assert.True(_scenery.Houses.Count >= 40);
        foreach (var h in _scenery.Houses)
        {
            Assert.InRange(h.Variant, 0, _scenery.HouseMeshes.Count - 1);
            Assert.True(h.Position.Y > _map.WaterLevel + 1f);
            // Houses sit at or below the ground under them, never floating.
            Assert.True(h.Position.Y <= _map.HeightAt(h.Position.X, h.Position.Z) + 0.01f);
        }
    }

    [Fact]
    public void Buildings_stand_on_the_levelled_airfield_and_paving_sits_just_above_it()
    {
        Assert.NotEmpty(_scenery.Hangars);
        Assert.NotEmpty(_scenery.Towers);
        foreach (var b in _scenery.Hangars.Concat(_scenery.Towers))
            Assert.True(_map.IsOnAirfield(b.Position.X, b.Position.Z), $"building off the airfield at {b.Position}");
        foreach (var p in _scenery.Airfields.Positions)
        {
            float above = p.Y - _map.HeightAt(p.X, p.Z);
            Assert.InRange(above, 0.04f, 0.11f);
        }
        Assert.All(_scenery.Airfields.Normals, n => Assert.True(n.Y > 0.99f));
    }

    [Fact]
    public void Open_sea_lies_flat_beyond_the_map_and_the_water_over_the_map_is_see_through()
    {
        var sea = _scenery.Sea;
        Assert.True(sea.WaterColour.A < 255);
        Assert.Equal(255, sea.OpenSeaColour.A);
        Assert.True(sea.OpenSea.TriangleCount > 0);
        Assert.All(sea.OpenSea.Positions, p => Assert.Equal(_map.WaterLevel, p.Y));
        Assert.All(sea.OpenSea.Normals, n => Assert.Equal(1f, n.Y, 4));
        // No open sea over the map (the terrain draws its own water there), but it meets the map's
        // edges where they lie under water: the south-west coast.
        var min = _map.Origin;
        var max = _map.Origin + new Vector3(_map.SizeX, 0, _map.SizeZ);
        for (int i = 0; i < sea.OpenSea.Indices.Count; i += 3)
        {
            // Each three indices make a triangle, and its centroid stands for it. The strict
            // comparisons below let a triangle border the map without counting as over it.
            var centre = (sea.OpenSea.Positions[sea.OpenSea.Indices[i]] + sea.OpenSea.Positions[sea.OpenSea.Indices[i + 1]] + sea.OpenSea.Positions[sea.OpenSea.Indices[i + 2]]) / 3f;
            Assert.False(centre.X > min.X && centre.X < max.X && centre.Z > min.Z && centre.Z < max.Z, $"open sea over the map at {centre}");
        }
        // Exact equality is meant: vertices that lie only near the edge would leave a gap or an
        // overlap between the two waters.
        Assert.Contains(sea.OpenSea.Positions, p => p.Z == min.Z && p.X > min.X && p.X < max.X);
        // Where the open sea meets the map, it shows the colour of that water over the deep floor.
        Assert.Equal(Color32.Lerp(BattleMap.SeaFloorDeep, sea.WaterColour with { A = 255 }, sea.WaterColour.A / 255f), sea.OpenSeaColour);
    }

    /// <summary>
    /// Each row breaks one rule: a single sample spans no cell, and a cell size of zero or less
    /// gives the grid no extent.
    /// </summary>
    [Theory]
    [InlineData(1, 24f)]
    [InlineData(9, 0f)]
    [InlineData(9, -3f)]
    public void Rejects_a_grid_it_cannot_build(int samples, float cell) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new BattleMap(samples: samples, cellSize: cell));
}
