using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Ambient;

/// <summary>
/// Puts a mission map's ambient scenery in place: the air bases' red lights (a bar across each runway end and
/// the control tower's mast), blinking together; the sun brightening a little after the start; and the names of
/// the map's villages over the view.
/// </summary>
public static class MapAmbience
{
    public const string LightsName = "AirportRedLights", SunName = "Light Sun", CitiesName = "CityNames";

    /// <summary>The sun starts at this share of its full light and the ramp brings it to full.</summary>
    public const float SunStart = 2.4f, SunFull = 3f;

    /// <summary>Lamps across a runway end, edge to edge.</summary>
    public const int LampsPerBar = 7;

    /// <summary>How high over a village its name hangs.</summary>
    public const float NameHeight = 60f;

    private static readonly Color32 Red = new(255, 46, 36);

    /// <summary>The villages' names of each map, in the order of the map's village spots.</summary>
    private static readonly Dictionary<string, string[]> CityNames = new()
    {
        ["BattleMap"] = ["Harrowby", "Saltmere", "Kestrel Ford", "Dunmoor"],
        ["DesertCoast"] = ["Qasr Ahmar", "Wadi Sahel", "Ras Nour"],
        ["SnowMountains"] = ["Felsbrunn", "Weisstal", "Hochalm"],
        ["Islands"] = ["Porto Lume", "Isla Verde", "Cabo Azul"],
        ["DuskCoast"] = ["Ashcombe", "Redhaven", "Marlow Cross"],
    };

    /// <summary>The names of a map's village spots; a spot past the end of the list stays unnamed.</summary>
    public static IReadOnlyList<string> NamesOf(string map) => CityNames.TryGetValue(map, out var names) ? names : [];

    /// <param name="towerMasts">The tip of each control tower's mast, where an obstruction light sits.</param>
    /// <param name="villages">The villages the map built (a spot of the layout on bad ground has none).</param>
    public static void AddTo(Scene scene, MapLayout layout, IReadOnlyList<Runway> runways, IReadOnlyList<Vector3> towerMasts,
        IReadOnlyList<Vector3> villages)
    {
        AddBaseLights(scene, runways, towerMasts);
        AddSunRamp(scene);
        AddCityNames(scene, layout, villages);
    }

    /// <summary>Every lamp in one mesh and every halo in another, so the lights cost two draws and switch as two objects.
    /// Lamps shine through the haze, as lights do.</summary>
    private static void AddBaseLights(Scene scene, IReadOnlyList<Runway> runways, IReadOnlyList<Vector3> towerMasts)
    {
        var lamps = new MeshData();
        var halos = new MeshData();
        void Lamp(Vector3 at)
        {
            Bead(lamps, at, 1.4f, Red);
            Bead(halos, at, 5.5f, Red with { A = 110 });
        }
        foreach (var r in runways)
        {
            foreach (float along in (ReadOnlySpan<float>)[-0.5f * r.Length - 6f, 0.5f * r.Length + 6f])
                for (int i = 0; i < LampsPerBar; i++)
                    Lamp(r.ToWorld(along, (i / (LampsPerBar - 1f) - 0.5f) * r.Width, 1.2f));
        }
        foreach (var mast in towerMasts) Lamp(mast);

        var root = scene.CreateObject(LightsName);
        var flares = root.AddBehaviour<AirPortLightFlares>();
        var core = scene.CreateObject(LightsName + "_Lamps", root);
        core.AddBehaviour(new MeshRenderer { Mesh = lamps, Material = new Material(Color32.White) { Emissive = true, Fog = false } });
        var glow = scene.CreateObject(LightsName + "_Halos", root);
        glow.AddBehaviour(new MeshRenderer
        {
            Mesh = halos,
            Material = new Material(Color32.White, BlendKind.Additive) { Emissive = true, DoubleSided = true, Fog = false },
        });
        flares.Red_Lights.AddRange([core, glow]);
    }

    private static void AddSunRamp(Scene scene)
    {
        var sun = scene.CreateObject(SunName);
        var light = sun.AddBehaviour(new SceneLight { Role = LightRole.Sun, intensity = SunStart, FullIntensity = SunFull });
        sun.AddBehaviour(new LightIntensity { light = light, intensity = SunFull });
    }

    /// <summary>Each built village under the name of the layout's spot it stands on.</summary>
    private static void AddCityNames(Scene scene, MapLayout layout, IReadOnlyList<Vector3> villages)
    {
        var names = NamesOf(layout.Name);
        City_Positions? cities = null;
        foreach (var village in villages)
        {
            int spot = Array.FindIndex(layout.Villages, v => Vector2.DistanceSquared(v, new(village.X, village.Z)) < 1f);
            if (spot < 0 || spot >= names.Count) continue;
            cities ??= scene.CreateObject(CitiesName).AddBehaviour<City_Positions>();
            var anchor = scene.CreateObject("City_" + names[spot], cities.Object);
            anchor.Position = village + Vector3.UnitY * NameHeight;
            cities.City_Pos.Add(anchor);
            cities.City_Names.Add(names[spot]);
        }
    }

    /// <summary>An octahedron: a point of light from any side.</summary>
    private static void Bead(MeshData m, Vector3 at, float r, Color32 colour)
    {
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (int sx in (ReadOnlySpan<int>)[0, 1])
            foreach (int sy in (ReadOnlySpan<int>)[2, 3])
                foreach (int sz in (ReadOnlySpan<int>)[4, 5])
                    m.AddTriangle(at + axes[sx] * r, at + axes[sy] * r, at + axes[sz] * r, colour, (axes[sx] + axes[sy] + axes[sz]) * r);
    }
}
