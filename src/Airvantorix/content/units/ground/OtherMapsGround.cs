/*
 * Supplies the route and site lists that MapGround.For hands out for scenes 2 to 5 and
 * GroundUnits.AddTo turns into scene objects. Coordinates are horizontal only: heights are sampled
 * from the BattleMap when the scene is built, so the plans must suit that map's terrain, and
 * nothing here checks that they do. EnemyField is spread into all four plans and has to stay
 * declared above them, because static initialisers run in textual order and spreading a null array
 * would throw while the class initialises.
 */
using System.Numerics;

namespace Airvantorix.Content.Units.Ground;

/// <summary>
/// The ground side of the other maps, as data: on each, convoy roads between its villages over level dry
/// land, sea lanes where it has sea (a lake lane in the mountains), the enemy's fixed sites (fuel depots by
/// the villages, radar and missile sites, and the second airfield's shelters, turrets and flak in that
/// field's frame as on the battle map) and the player's own defences round the main base.
/// </summary>
public static class OtherMapsGround
{
    /// <summary>The second airfield's defences, placed along and beside its runway as on the battle map.</summary>
    private static readonly GroundSite[] EnemyField =
    [
        new("Hangar", -450f, 240f, 5f, SiteFrame.EnemyField),
        new("Hangar", 450f, 240f, 5f, SiteFrame.EnemyField),
        new("Gun Turret", -700f, 330f, 240f, SiteFrame.EnemyField),
        new("Gun Turret", 700f, 330f, 240f, SiteFrame.EnemyField),
        new("Flak Battery", 0f, -320f, 270f, SiteFrame.EnemyField),
    ];

    /// <summary>
    /// PointsOf joins the last place of a route back to the first, so a list is a closed loop and
    /// must not repeat its start. Road_Coast thus ends with a leg from (3300, -3600) to (5200,
    /// -1200), about 3060 long, cut into equal pieces no longer than PointSpacing. Order matters
    /// too: spawn place 0 falls on the first place listed and faces the second, so reversing a list
    /// reverses the traffic.
    /// </summary>
    public static readonly MapGround Desert = new(
    [
        new("Road_Coast", false,
        [
            new(5200f, -1200f), new(6200f, -3500f), new(6000f, -6500f), new(4200f, -8300f), new(2500f, -6000f), new(3300f, -3600f),
        ]),
        new("Road_North", false,
        [
            new(-3600f, 2500f), new(-2500f, 3200f), new(-1500f, 5500f), new(500f, 6200f), new(2500f, 5500f), new(2600f, 2200f),
            new(300f, 900f), new(-2600f, 1500f),
        ]),
        new("Sea_East", true,
        [
            new(10200f, -9500f), new(10400f, -3000f), new(10200f, 3000f), new(10300f, 9500f), new(11200f, 9500f), new(11300f, 0f),
            new(11200f, -9500f),
        ]),
    ],
    [
        new("Fuel Depot", 2900f, -5500f, 30f),
        new("Fuel Depot", -3800f, 2900f, 70f),
        new("Gun Turret", 5500f, -1500f, 200f),
        new("Radar Site", -2750f, 4250f, 0f),
        new("Radar Site", 1500f, 9000f, 0f),
        new("SAM Site", 3000f, -2000f, 270f),
        new("SAM Site", -3500f, -5500f, 30f),
        .. EnemyField,
    ],
    [
        new("Friendly SAM Site", 0f, -1100f, 15f),
        new("Friendly Gun Turret", -2420f, -2220f, 15f),
        new("Friendly Gun Turret", 200f, -3120f, 15f),
    ]);

    /// <summary>
    /// Road_North has only four places, so its closing leg runs straight from (2500, 0) to (-3200,
    /// -750), about 5750 long, and does not retrace the way out. The ground under that line has to
    /// be drivable as well, since its way-points simply take the terrain height. Lake_South is
    /// flagged as sea, which puts its points at the map's WaterLevel whatever the terrain beneath,
    /// so its legs must stay over the lake.
    /// </summary>
    public static readonly MapGround Mountains = new(
    [
        new("Road_Lakeside", false,
        [
            new(-3800f, -5200f), new(-5200f, -6500f), new(-3500f, -7800f), new(-1700f, -7000f), new(-1800f, -5000f),
        ]),
        new("Road_East", false,
        [
            new(1800f, -3600f), new(2500f, -1500f), new(3500f, -500f), new(4000f, -2500f), new(3500f, -4500f), new(2200f, -5500f),
        ]),
        new("Road_North", false,
        [
            new(-3200f, -750f), new(-1000f, -300f), new(1000f, -700f), new(2500f, 0f),
        ]),
        new("Lake_South", true,
        [
            new(400f, -3200f), new(1000f, -4200f), new(700f, -5500f), new(550f, -6300f), new(-100f, -5300f), new(-300f, -4200f),
        ]),
    ],
    [
        new("Fuel Depot", -3350f, -5390f, 60f),
        new("Fuel Depot", 2100f, -3300f, 200f),
        new("Gun Turret", 2800f, -2600f, 250f),
        new("Radar Site", -5500f, -8000f, 0f),
        new("Radar Site", 3000f, 2500f, 0f),
        new("SAM Site", 2500f, -750f, 250f),
        new("SAM Site", -3750f, -1250f, 60f),
        .. EnemyField,
    ],
    [
        new("Friendly SAM Site", -120f, -1190f, 40f),
        new("Friendly Gun Turret", -2720f, -2620f, 40f),
        new("Friendly Gun Turret", 980f, -2880f, 40f),
    ]);

    /// <summary>
    /// Route names become scene object names and the stem of their way-point names, so they must
    /// differ within one plan; Sea_East can recur in another plan because a scene is built from a
    /// single one. The last number of a site is its yaw in degrees, 0 being north. For EnemyField
    /// entries only the position is converted from the runway's frame, while the yaw is applied
    /// unchanged, so those turrets face 240 on every map here.
    /// </summary>
    public static readonly MapGround Islands = new(
    [
        new("Road_Main", false,
        [
            new(-3250f, -1250f), new(-3000f, -3500f), new(-1500f, -4300f), new(500f, -4500f), new(1200f, -3400f), new(900f, -2600f),
            new(1000f, -1800f), new(700f, -900f), new(0f, -100f), new(-2500f, -300f),
        ]),
        new("Road_North", false,
        [
            new(2000f, 4500f), new(1500f, 6500f), new(3000f, 7700f), new(3500f, 8500f), new(4500f, 8700f), new(5500f, 8000f),
            new(5500f, 6000f), new(4800f, 5000f), new(3500f, 4300f),
        ]),
        new("Sea_Strait", true,
        [
            new(-4000f, 2600f), new(3000f, 2000f), new(4200f, 1200f), new(7000f, 1500f), new(7000f, -1000f), new(4000f, 0f),
            new(1500f, 1000f), new(0f, 2200f),
        ]),
        new("Sea_East", true,
        [
            new(5300f, -2500f), new(7000f, -2500f), new(6500f, -4800f), new(4500f, -4500f),
        ]),
    ],
    [
        new("Fuel Depot", -2900f, -600f, 40f),
        new("Fuel Depot", 1400f, -3500f, 160f),
        new("Gun Turret", 2040f, 5710f, 200f),
        new("Radar Site", -3440f, 7960f, 0f),
        new("Radar Site", 3810f, 6270f, 0f),
        new("SAM Site", -500f, -4400f, 30f),
        new("SAM Site", 2000f, 5500f, 210f),
        .. EnemyField,
    ],
    [
        new("Friendly SAM Site", 0f, -1100f, 30f),
        new("Friendly Gun Turret", -2420f, -2220f, 30f),
        new("Friendly Gun Turret", 200f, -3120f, 30f),
    ]);

    /// <summary>
    /// Sea_West goes out near x = -10300 and comes back near x = -11100, which keeps the two
    /// directions about 800 apart. The third list is placed like the second, 0.2 below the sampled
    /// ground, but its units are parented to the friends object and start inactive.
    /// </summary>
    public static readonly MapGround Dusk = new(
    [
        new("Road_Coast", false,
        [
            new(-2500f, -6200f), new(0f, -6600f), new(3300f, -6000f), new(5500f, -5500f), new(4000f, -4500f), new(1000f, -4500f),
            new(-2000f, -5000f),
        ]),
        new("Road_West", false,
        [
            new(-4300f, 2500f), new(-6000f, 1500f), new(-6500f, -1000f), new(-5500f, -3500f), new(-4800f, -1500f), new(-4700f, 800f),
        ]),
        new("Sea_South", true,
        [
            new(-8000f, -9400f), new(-3000f, -9700f), new(2000f, -9600f), new(7000f, -9500f), new(10000f, -10200f), new(7000f, -11000f),
            new(0f, -11000f), new(-7000f, -11000f),
        ]),
        new("Sea_West", true,
        [
            new(-10300f, 7000f), new(-10200f, 2000f), new(-10400f, -4000f), new(-10800f, -7000f), new(-11200f, -3000f), new(-11100f, 3000f),
            new(-11000f, 7500f),
        ]),
    ],
    [
        new("Fuel Depot", 3600f, -5700f, 20f),
        new("Fuel Depot", -4700f, 2300f, 70f),
        new("Gun Turret", 4500f, -5200f, 210f),
        new("Radar Site", 5000f, 3000f, 0f),
        new("Radar Site", -5820f, 4150f, 0f),
        new("SAM Site", 6810f, -1730f, 272f),
        new("SAM Site", -6300f, -300f, 110f),
        .. EnemyField,
    ],
    [
        new("Friendly SAM Site", 0f, -1100f, 25f),
        new("Friendly Gun Turret", -2420f, -2220f, 25f),
        new("Friendly Gun Turret", 200f, -3120f, 25f),
    ]);
}
