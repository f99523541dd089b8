using System.Numerics;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Terrain;

/// <summary>Where a map meets the water.</summary>
public enum Shoreline
{
    /// <summary>Sea along the south and west edges, land rising inland towards the ranges.</summary>
    SouthAndWestCoast,
    /// <summary>Sea along the east edge.</summary>
    EastCoast,
    /// <summary>Sea all round; land only on islands, the air bases each on one.</summary>
    Islands,
    /// <summary>No sea: lakes lie in the valleys, their surface the map's water level.</summary>
    Lakes,
}

/// <summary>A mountain range along a segment of the map: how wide its band is and how high its ridges climb.</summary>
public readonly record struct MountainRange(Vector2 From, Vector2 To, float Width, float Height);

/// <summary>The ground's colours by kind; a map picks a climate by picking its palette.</summary>
public sealed record GroundPalette(
    Color32 GrassLight, Color32 GrassDark, Color32 ValleyGrass, Color32 GrassDry, Color32 Forest, Color32 ForestDark,
    Color32 Rock, Color32 RockDark, Color32 RockWarm, Color32 Snow, Color32 Sand, Color32 WetSand,
    float SnowLine, float DryFrom, float FieldShare, Color32[] Crops)
{
    public static readonly GroundPalette Temperate = new(
        new(104, 128, 62), new(62, 92, 44), new(48, 80, 38), new(146, 146, 84), new(38, 72, 34), new(26, 54, 30),
        new(122, 114, 104), new(82, 78, 76), new(138, 116, 92), new(240, 242, 248), new(218, 202, 154), new(186, 170, 126),
        SnowLine: 780f, DryFrom: 260f, FieldShare: 1f,
        [new(186, 164, 88), new(96, 140, 54), new(112, 88, 62), new(150, 156, 76), new(170, 158, 120), new(80, 118, 48)]);

    public static readonly GroundPalette Desert = new(
        new(214, 184, 132), new(196, 160, 110), new(150, 140, 84), new(226, 200, 150), new(92, 104, 58), new(70, 84, 46),
        new(168, 112, 76), new(124, 80, 58), new(190, 130, 82), new(236, 226, 210), new(232, 208, 156), new(204, 180, 130),
        SnowLine: 5000f, DryFrom: 0f, FieldShare: 0.25f,
        [new(110, 140, 60), new(140, 150, 70), new(186, 160, 96)]);

    public static readonly GroundPalette Alpine = new(
        new(120, 134, 96), new(78, 96, 66), new(60, 80, 58), new(150, 150, 120), new(30, 56, 40), new(20, 42, 32),
        new(110, 108, 108), new(70, 70, 76), new(120, 110, 100), new(244, 246, 252), new(170, 164, 150), new(140, 134, 120),
        SnowLine: 330f, DryFrom: 200f, FieldShare: 0.3f,
        [new(150, 150, 110), new(110, 130, 80), new(120, 100, 80)]);

    public static readonly GroundPalette Tropical = new(
        new(92, 150, 60), new(52, 112, 42), new(40, 96, 40), new(140, 160, 80), new(28, 86, 36), new(18, 64, 30),
        new(112, 104, 92), new(74, 70, 66), new(130, 110, 86), new(240, 242, 248), new(236, 222, 176), new(204, 190, 146),
        SnowLine: 5000f, DryFrom: 300f, FieldShare: 0.4f,
        [new(120, 170, 70), new(150, 140, 70), new(90, 130, 50)]);
}

/// <summary>A map's light and air: sky, fog, sun, the water's colour and its clouds.</summary>
public sealed record MapSky(
    Color32 Zenith, Color32 Fog, float FogDensity, Vector3 SunDirection, Color32 Sun, Color32 Ambient, Color32 SunGlow,
    Color32 Water, Color32 CloudTint, CloudBand[] Clouds)
{
    public static readonly MapSky Day = new(
        new(58, 110, 186), new(176, 194, 214), 0.00011f, Vector3.Normalize(new Vector3(-0.5f, -0.55f, 0.65f)),
        new(255, 244, 222), new(104, 114, 132), new(120, 96, 60), new(38, 92, 140, 190), new(250, 250, 252), CloudBanks.FairWeather);
}

/// <summary>
/// The plan of one map as data: its seed, where the air bases lie, how high the ground is, its ranges,
/// where it meets the water, its villages, colours and sky. <see cref="BattleMap"/> makes the ground
/// from it; the scenes of the other maps differ only by their layouts.
/// </summary>
public sealed record MapLayout(
    string Name, int Seed, float BaseHeight, Shoreline Shore,
    Vector2 MainRunway, float MainHeading, Vector2 SecondRunway, float SecondHeading,
    float LandHeight, float HillHeight, MountainRange[] Ranges, bool River, Vector2[] Villages, GroundPalette Palette, MapSky Sky)
{
    /// <summary>Road loops (world x, z, round and round), besides the streets and links every map gets (see <see cref="RoadNetwork"/>).</summary>
    public Vector2[][] Roads { get; init; } = [];

    /// <summary>The battle map of missions 1 to 20: a temperate coast with a range to the north-east.</summary>
    public static readonly MapLayout Battle = new(
        "BattleMap", 1, 38f, Shoreline.SouthAndWestCoast,
        new(-1200f, -2200f), 25f, new(6300f, -3700f), 95f,
        LandHeight: 70f, HillHeight: 120f, [new(new(-6500f, 8800f), new(9800f, 2600f), 2300f, 1250f)], River: true,
        [new(-4300f, 2500f), new(3300f, -6000f), new(5600f, 1200f), new(-2500f, -6200f)],
        GroundPalette.Temperate, MapSky.Day)
    {
        Roads = ConvoyRoads(BattleMapGround.Routes),
    };

    /// <summary>The land routes of a map's convoys, as road loops: the convoys drive on paved roads.</summary>
    public static Vector2[][] ConvoyRoads(IReadOnlyList<RoutePlan> routes) => [.. routes.Where(r => !r.Sea).Select(r => r.Through.ToArray())];
}
