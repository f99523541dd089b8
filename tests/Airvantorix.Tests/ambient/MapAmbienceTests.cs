/*
 * Each mission scene is built for real and compared with the map data it came from. The expected
 * values are taken from the map's runways, layout and built scenery, so one test serves all five
 * scene indices. FinishLoading is called but no time is run, so the sun is still at its starting
 * intensity when it is read.
 */
using System.Numerics;
using Airvantorix.Ambient;
using Airvantorix.Content.Scenes;
using Airvantorix.Engine;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Storage;

namespace Airvantorix.Tests.Ambient;

/// <summary>Every mission map carries its base lights, the sun's ramp and its villages' names.</summary>
[Collection("headless runs")]
public sealed class MapAmbienceTests
{
    public static TheoryData<int> Maps => [1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Maps))]
    public void Each_map_lights_its_runway_ends_and_tower_names_every_village_and_ramps_its_sun(int index)
    {
        var services = new ServiceRegistry();
        services.Add<IPreferenceStore>(new MemoryPreferenceStore());
        services.Add(new InputState(new NullInputSource()));
        using var scene = new GameScenes(services, 1).Build(index);
        scene.FinishLoading();
        var (map, scenery) = index == 1 ? (BattleMapScene.Map, BattleMapScene.Scenery) : OtherMaps.Content(index);

        var flares = scene.FindBehaviour<AirPortLightFlares>()!;
        Assert.Equal(2, flares.Red_Lights.Count);
        // The vertices are compared with runway ends without any transform, so the lamp mesh has
        // to be built in world coordinates.
        var lamps = flares.Red_Lights[0].GetBehaviour<MeshRenderer>()!.Mesh!.Positions;
        foreach (var r in map.Runways)
            foreach (var end in (Vector3[])[r.StartThreshold, r.EndThreshold])
            {
                // A bar of lamps right across the end, just beyond it.
                var near = lamps.Where(p => Vector3.Distance(p, end) < r.Width).ToList();
                Assert.True(near.Count > 0, $"no lamp at {r.Name}'s end {end}");
                // Measures the bar's extent along the runway's right-hand direction: a 40 m runway
                // needs a bar of 40 to 43 m.
                Assert.InRange(near.Max(p => Vector3.Dot(p - end, r.Right)) - near.Min(p => Vector3.Dot(p - end, r.Right)), r.Width, r.Width + 3f);
            }
        Assert.Contains(lamps, p => p.Y > map.MainRunway.Centre.Y + 20f); // the tower's mast

        // Every village the map built carries the name of its spot; a spot on bad ground has no village and no name.
        var cities = scene.FindBehaviour<City_Positions>()!;
        Assert.Equal(scenery.Villages.Count, cities.City_Names.Count);
        var names = MapAmbience.NamesOf(map.Layout.Name);
        Assert.Equal(map.Layout.Villages.Length, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        // Villages are matched to spots by position, not by index, because a spot without a
        // village shifts the later ones: if spot 2 is skipped, spot 3 becomes entry 2. No spot
        // within 1 m gives -1, and the lookup then fails the test.
        for (int i = 0; i < cities.City_Pos.Count; i++)
        {
            var p = cities.City_Pos[i]!.Position;
            int spot = Array.FindIndex(map.Layout.Villages, v => Vector2.Distance(v, new(p.X, p.Z)) < 1f);
            Assert.Equal(names[spot], cities.City_Names[i]);
            Assert.Equal(map.HeightAt(p.X, p.Z) + MapAmbience.NameHeight, p.Y, 0.5f);
        }

        var sun = scene.Find(MapAmbience.SunName)!.GetBehaviour<SceneLight>()!;
        // Apply passes the light on to the render environment, which holds it as a fraction of
        // full sun.
        sun.Apply();
        Assert.Equal(MapAmbience.SunStart / MapAmbience.SunFull, RenderEnvironment.Of(scene).SunIntensity, 3);
        Assert.NotNull(sun.GetBehaviour<LightIntensity>());
    }
}
