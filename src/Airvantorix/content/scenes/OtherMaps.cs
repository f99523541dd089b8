using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// Scenes 2 to 5, the maps of missions 21 to 24 and the free-flight rotation, each a layout of its own:
/// a desert coast, snow-capped mountains with lakes, an archipelago and a coast at dusk. A map's data
/// is made when its scene is first asked for; only the last one made is kept, so flying the maps in
/// turn never holds more than one of them beside the battle map.
/// </summary>
public static class OtherMaps
{
    private static readonly CloudBand[] DesertClouds = [new(3200f, 8, 6, 900f, 1300f, 90)];
    private static readonly CloudBand[] MountainClouds =
    [
        new(1100f, 34, 12, 340f, 480f, 240), new(1900f, 20, 12, 520f, 760f, 220), new(3200f, 12, 8, 1100f, 1500f, 130),
    ];
    private static readonly CloudBand[] TradeWindClouds = [new(700f, 40, 10, 260f, 380f, 235), new(1500f, 14, 10, 420f, 600f, 200)];
    private static readonly CloudBand[] DuskClouds = [new(1400f, 18, 10, 480f, 700f, 200), new(2800f, 14, 8, 1000f, 1500f, 150)];

    public static readonly MapLayout Desert = new(
        "DesertCoast", 21, 30f, Shoreline.EastCoast,
        new(-1200f, -2200f), 15f, new(4600f, 3600f), 100f,
        LandHeight: 40f, HillHeight: 70f,
        [new(new(-9000f, -8000f), new(-6500f, 9000f), 2000f, 950f), new(new(-2000f, 7600f), new(4000f, 9200f), 1400f, 700f)],
        River: false, [new(2500f, -6000f), new(-4200f, 2600f), new(5200f, -1200f)],
        GroundPalette.Desert,
        new MapSky(new(74, 128, 200), new(214, 200, 178), 0.000095f, Vector3.Normalize(new Vector3(-0.35f, -0.75f, 0.55f)),
            new(255, 240, 210), new(120, 112, 104), new(130, 104, 60), new(30, 110, 140, 180), new(252, 248, 240), DesertClouds))
    {
        Roads = MapLayout.ConvoyRoads(OtherMapsGround.Desert.Routes),
    };

    public static readonly MapLayout Mountains = new(
        "SnowMountains", 22, 140f, Shoreline.Lakes,
        new(-1500f, -2600f), 40f, new(4800f, -5400f), 120f,
        LandHeight: 170f, HillHeight: 160f,
        [new(new(-9500f, 3500f), new(8500f, 7200f), 2600f, 1350f), new(new(6500f, -9500f), new(9600f, 2500f), 1800f, 1100f),
         new(new(-9500f, -9000f), new(-6000f, 1500f), 1800f, 1000f)],
        River: false, [new(-3800f, -5200f), new(1800f, -3600f), new(-200f, 1900f)],
        GroundPalette.Alpine,
        new MapSky(new(64, 110, 176), new(198, 210, 226), 0.00012f, Vector3.Normalize(new Vector3(-0.55f, -0.5f, 0.67f)),
            new(250, 246, 240), new(112, 122, 142), new(110, 100, 90), new(40, 80, 110, 210), new(248, 250, 255), MountainClouds))
    {
        Roads = MapLayout.ConvoyRoads(OtherMapsGround.Mountains.Routes),
    };

    public static readonly MapLayout Islands = new(
        "Islands", 23, 24f, Shoreline.Islands,
        new(-1200f, -2200f), 30f, new(5600f, 4200f), 75f,
        LandHeight: 40f, HillHeight: 110f,
        [new(new(2500f, 5500f), new(4800f, 7600f), 1400f, 1100f), new(new(-7000f, 3000f), new(-5200f, 5200f), 1300f, 800f)],
        River: false, [new(-3200f, -800f), new(1600f, -3800f), new(4400f, 2500f)],
        GroundPalette.Tropical,
        new MapSky(new(52, 118, 204), new(178, 206, 226), 0.0001f, Vector3.Normalize(new Vector3(-0.4f, -0.65f, 0.62f)),
            new(255, 248, 230), new(104, 120, 136), new(120, 100, 64), new(24, 126, 150, 165), new(252, 252, 255), TradeWindClouds))
    {
        Roads = MapLayout.ConvoyRoads(OtherMapsGround.Islands.Routes),
    };

    public static readonly MapLayout Dusk = new(
        "DuskCoast", 24, 38f, Shoreline.SouthAndWestCoast,
        new(-1200f, -2200f), 25f, new(6000f, -3000f), 80f,
        LandHeight: 80f, HillHeight: 130f,
        [new(new(-8000f, 9200f), new(2000f, 4200f), 2400f, 1200f), new(new(4000f, 9500f), new(9500f, -1000f), 2000f, 1000f)],
        River: true, [new(-4300f, 2500f), new(3300f, -6000f), new(-2500f, -6200f)],
        GroundPalette.Temperate,
        // The sun low in the west: long shadows, a glowing horizon under it, a deep blue sky behind.
        new MapSky(new(36, 52, 104), new(190, 136, 108), 0.00012f, Vector3.Normalize(new Vector3(0.92f, -0.16f, 0.36f)),
            new(255, 178, 118), new(76, 74, 104), new(190, 96, 40), new(30, 56, 86, 205), new(246, 178, 150), DuskClouds))
    {
        Roads = MapLayout.ConvoyRoads(OtherMapsGround.Dusk.Routes),
    };

    /// <summary>The layout of scene 2 to 5.</summary>
    public static MapLayout LayoutOf(int index) => index switch
    {
        2 => Desert,
        3 => Mountains,
        4 => Islands,
        5 => Dusk,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "scenes 2 to 5 are the other maps"),
    };

    private static readonly object Gate = new();
    private static (int Index, BattleMap Map, BattleMapScenery Scenery)? _last;

    /// <summary>The map data of scene 2 to 5, made on first use (the last one made is kept).</summary>
    public static (BattleMap Map, BattleMapScenery Scenery) Content(int index)
    {
        lock (Gate)
        {
            if (_last is { } last && last.Index == index) return (last.Map, last.Scenery);
            _last = null;
            var map = new BattleMap(LayoutOf(index));
            var scenery = new BattleMapScenery(map);
            _last = (index, map, scenery);
            return (map, scenery);
        }
    }

    public static Scene Build(ServiceRegistry services, int seed, int index)
    {
        var (map, scenery) = Content(index);
        return MapScene.Build(services, seed, index, map.Layout.Name, map, scenery);
    }
}
