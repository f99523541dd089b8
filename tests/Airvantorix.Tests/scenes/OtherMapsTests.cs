/*
 * Checks the maps beyond the first by reading their generated data directly, then by building a
 * whole mission scene from one of them. The map checks need no scene: OtherMaps.Content hands over
 * the height map and scenery, and MapPlaces derives the placement points from the map alone. The
 * point checks also take in map 1, which comes from BattleMapScene instead. The last test goes the
 * full way from a mission number through GameScenes to a loaded scene, and compares the spawner,
 * sky and clouds found there with the map's own definition.
 */
using System.Numerics;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Terrain;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Storage;
using Airvantorix.Mission;

namespace Airvantorix.Tests.Scenes;

/// <summary>Scenes 2 to 5 and the placement points every map hands its spawner.</summary>
[Collection("headless runs")]
public class OtherMapsTests
{
    [Theory]
    [InlineData(2, Shoreline.EastCoast)]
    [InlineData(3, Shoreline.Lakes)]
    [InlineData(4, Shoreline.Islands)]
    [InlineData(5, Shoreline.SouthAndWestCoast)]
    public void Each_map_has_its_water_level_bases_and_peaks_under_the_ceiling(int index, Shoreline shore)
    {
        var (map, scenery) = OtherMaps.Content(index);
        Assert.Equal(shore, map.Layout.Shore);
        // Only samples more than 2 m below the water level count as wet, so the band around the
        // shoreline does not sway the share.
        float wet = map.Heights.Count(h => h < map.WaterLevel - 2f) / (float)map.Heights.Length;
        // Lakes may cover as little as 1 % of the map where the other shores need 10 %; islands
        // may be up to 90 % water, the others 60 %.
        Assert.InRange(wet, shore == Shoreline.Lakes ? 0.01f : 0.1f, shore == Shoreline.Islands ? 0.9f : 0.6f);
        // The ceiling is taken as 1300 m above the middle of the terrain, less 100 m of clearance:
        // with the middle at 0 m, a peak must stay below 1200 m.
        Assert.True(map.Heights.Max() < map.MiddleOfTerrain.Y + 1300f - 100f, $"a peak of {map.Heights.Max()} m reaches the ceiling");
        Assert.True(map.Heights.Max() > map.BaseHeight + 600f, "no mountains");
        foreach (var r in map.Runways)
        {
            // Walks the centre line from end to end in 25 m steps; a 2000 m runway is sampled 81
            // times, from -1000 to 1000. The ground must match the runway's height within half a
            // metre at each sample.
            for (float along = -r.Length / 2f; along <= r.Length / 2f; along += 25f)
            {
                var p = r.ToWorld(along, 0f);
                Assert.Equal(r.Centre.Y, map.HeightAt(p.X, p.Z), 0.5f);
            }
            Assert.True(r.Centre.Y > map.WaterLevel + 5f, $"{r.Name} at {r.Centre.Y} m");
        }
        // Lakes lie still: no open sea is drawn round a lake map.
        Assert.Equal(shore == Shoreline.Lakes, scenery.Sea.OpenSea.TriangleCount == 0);
    }

    public static TheoryData<int> Maps => [1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Maps))]
    public void Ground_points_stand_on_level_dry_land_facing_the_base(int index)
    {
        var map = index == 1 ? BattleMapScene.Map : OtherMaps.Content(index).Map;
        var ground = MapPlaces.Ground(map);
        var special = MapPlaces.Special(map);
        Assert.Equal(MapPlaces.GroundPoints, ground.Count);
        Assert.Equal(MapPlaces.SpecialPoints, special.Count);
        var baseAt = map.MainRunway.Centre;
        foreach (var p in ground)
        {
            Assert.True(p.Position.Y > map.WaterLevel + 3f, $"a ground point in the water at {p.Position}");
            Assert.Equal(map.HeightAt(p.Position.X, p.Position.Z), p.Position.Y, 0.01f);
            Assert.False(map.IsOnAirfield(p.Position.X, p.Position.Z, 200f));
            // The metre of slack absorbs rounding for points placed right at the minimum distance.
            Assert.True(Vector2.Distance(new(p.Position.X, p.Position.Z), new(baseAt.X, baseAt.Z)) >= MapPlaces.GroundFrom - 1f);
            var forward = Vector3.Transform(Vector3.UnitZ, p.Rotation);
            var towards = Vector2.Normalize(new(baseAt.X - p.Position.X, baseAt.Z - p.Position.Z));
            // Both directions are flattened to the horizontal first, so a slope cannot spoil the
            // comparison. A dot product above 0.99 allows about 8 degrees of error.
            Assert.True(Vector2.Dot(Vector2.Normalize(new(forward.X, forward.Z)), towards) > 0.99f);
        }
        // Special points need only lie on the ground; neither their facing nor their distance from
        // the base is checked.
        Assert.All(special, p => Assert.Equal(map.HeightAt(p.Position.X, p.Position.Z), p.Position.Y, 0.01f));
    }

    [Fact]
    public void A_mission_of_the_last_four_loads_its_own_map_with_its_points_and_sky()
    {
        var services = new ServiceRegistry();
        services.Add<IPreferenceStore>(new MemoryPreferenceStore());
        services.Add(new InputState(new NullInputSource()));
        // Mission 24 must resolve to scene 5, which the assertions on the loaded scene's index and
        // name confirm.
        int index = GameScenes.SceneForMission(24);
        Assert.True(GameScenes.IsBuilt(index));
        using var scene = new GameScenes(services, 1).Build(index);
        scene.FinishLoading();
        Assert.Equal(5, scene.Index);
        Assert.Equal(OtherMaps.Dusk.Name, scene.Name);
        Assert.NotNull(scene.FindWithTag(Tags.Player));
        var spawner = scene.FindBehaviour<GameInstantiator>();
        Assert.NotNull(spawner);
        Assert.Equal(MapPlaces.GroundPoints, spawner.Ground_Positions.Count);
        Assert.NotEmpty(spawner.Air_Positions);
        Assert.Equal(OtherMaps.Dusk.Sky.Fog, RenderEnvironment.Of(scene).FogColor);
        Assert.NotEmpty(RenderWorld.Of(scene).Clouds[0].Puffs.ToArray());
    }
}
