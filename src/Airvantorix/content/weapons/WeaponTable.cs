/*
 * Keeps the numbers, look and blast of the missiles, bombs, gun rounds and flares as plain data,
 * apart from the code that flies them. WeaponTable fills its three lists once, when the class is
 * first used, and the init-only records keep their values from then on. WeaponTemplates.Register
 * walks the lists and registers one builder per row under the row's Path; the builder later copies
 * the row's values onto a new weapon object. Weapons made from the same template share one record,
 * so an edit to a row changes all of them.
 */
using Airvantorix.Contracts;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.Content.Weapons;

/// <summary>The guidance a missile template flies with.</summary>
public enum MissileKind { Heat, RadarGuided, GroundToAir, Bomb }

/// <summary>How big a blast looks (and sounds).</summary>
public enum BlastSize { Small, Medium, Large }

/// <summary>The look of a missile or bomb: its size and paint.</summary>
public sealed record StoreLook(float Length, float Radius, Color32 Body, Color32 Nose, Color32 Band, bool Canards = false, bool IsBomb = false);

/// <summary>
/// One missile or bomb template: every value its behaviour takes from the template, its look and its blast.
/// The rows of <see cref="WeaponTable"/> are the game's whole stock of guided and free-fall weapons.
/// </summary>
public sealed record MissileRecord
{
    /// <summary>The template's resource path ("Weapon_P\HeatMissile").</summary>
    public required string Path { get; init; }
    /// <summary>
    /// Picks the behaviour class in WeaponTemplates.BuildMissile: Heat gives HeatMissile,
    /// RadarGuided gives BVRmissile, GroundToAir gives GTAmissile, and Bomb falls to the default
    /// arm. The air to ground rows use GroundToAir as well, so searchTag, not Kind, separates them
    /// from the surface to air rows. Kind also decides whether the root is tagged as a bomb or a
    /// missile.
    /// </summary>
    public required MissileKind Kind { get; init; }
    public required string missileName { get; init; }
    /// <summary>
    /// Zero in both bomb rows, which also get no smoke or flame; the missile rows range from 110 to
    /// 200.
    /// </summary>
    public required float speed { get; init; }
    public required float lookAtDump { get; init; }
    /// <summary>
    /// The one row that sets this sets it to 0, the default, so the value is 0 in each template.
    /// </summary>
    public float firstRotation { get; init; }
    public required float destroyTime { get; init; }
    public required float baseDamage { get; init; }
    public required float forceRadious { get; init; }
    /// <summary>
    /// The two bomb rows raise this to 8000; the missile rows leave it at 5000.
    /// </summary>
    public float forcePower { get; init; } = 5000f;
    /// <summary>
    /// No row overrides this, so changing the default changes every missile and bomb at once.
    /// </summary>
    public float turnOnTime { get; init; } = 0.5f;
    /// <summary>
    /// Set row by row and not derived from the path: the surface to air row under
    /// WeaponPaths.Player has true while it hunts Tags.airenemy.
    /// </summary>
    public required bool isEnemy { get; init; }
    /// <summary>
    /// Names the prey by tag, so it has to match the tag the intended targets carry. Flares carry
    /// such tags too; see FlareRecord.Tag.
    /// </summary>
    public required string searchTag { get; init; }
    /// <summary>
    /// Turned into an effect template by WeaponEffects.ExplosionOf when the weapon is built. It is
    /// chosen apart from baseDamage and forceRadious, so changing those leaves the visible blast as
    /// it was.
    /// </summary>
    public required BlastSize Blast { get; init; }
    /// <summary>
    /// Shapes more than the mesh: Length places the smoke and flame at the tail, and Radius sets
    /// the flame's size and the spacing of a bomb's extra bodies.
    /// </summary>
    public required StoreLook Look { get; init; }
    /// <summary>Radius of the hit volume.</summary>
    public float hitRadius { get; init; } = 0.3f;
    /// <summary>Colour of the motor's smoke (none for a bomb).</summary>
    public Color32 Smoke { get; init; } = new(214, 214, 218, 150);
}

/// <summary>One gun round template.</summary>
public sealed record BulletRecord
{
    public required string Path { get; init; }
    /// <summary>
    /// Neither bullet row overrides this or the times below, so both sides fire identical rounds
    /// that differ only in path and tracer colour.
    /// </summary>
    public float BaseDamage { get; init; } = 10f;
    public float activateTime { get; init; } = 0.02f;
    public float GravityTime { get; init; } = 3f;
    public float destroyTime { get; init; } = 15f;
    /// <summary>Colour of the tracer streak.</summary>
    public required Color32 Tracer { get; init; }
}

/// <summary>One flare template: the tag it carries (the side that releases it) and its glow.</summary>
public sealed record FlareRecord
{
    public required string Path { get; init; }
    /// <summary>
    /// Becomes the flare object's own tag and equals the searchTag of the other side's heat
    /// missiles: the player's flare carries Tags.Player, which the enemy HeatMissile row hunts, and
    /// the enemy's carries Tags.airenemy, which the player's row hunts. If the two drift apart, a
    /// search by tag no longer finds the flare.
    /// </summary>
    public required string Tag { get; init; }
    public float destroyTime { get; init; } = 20f;
    public Color32 Glow { get; init; } = new(255, 236, 190, 255);
}

/// <summary>The weapon templates of both sides, as data.</summary>
public static class WeaponTable
{
    /// <summary>
    /// Keep these colours above the lists: static initialisers run in textual order, so a colour
    /// declared below Missiles would still hold its default value when the rows read it.
    /// </summary>
    private static readonly Color32 White = new(232, 232, 228);
    private static readonly Color32 Grey = new(178, 182, 186);
    private static readonly Color32 Olive = new(108, 114, 84);
    private static readonly Color32 Yellow = new(226, 190, 40);
    private static readonly Color32 Brown = new(150, 92, 46);
    private static readonly Color32 Blue = new(70, 104, 160);
    /// <summary>
    /// Marks the enemy's stores: each enemy row has a red band, while the player's rows use yellow
    /// or blue.
    /// </summary>
    private static readonly Color32 Red = new(176, 44, 38);
    /// <summary>
    /// Nose colour of the heat and air to ground missiles. Radar and surface to air missiles take
    /// Radome instead, and bombs repeat their body colour.
    /// </summary>
    private static readonly Color32 SeekerDome = new(40, 44, 52);
    private static readonly Color32 Radome = new(210, 206, 196);

    /// <summary>
    /// Five rows for each side. The order carries no meaning, since each row is registered under
    /// its own Path. A new row needs no further registration, but a new MissileKind also needs an
    /// arm in BuildMissile, or it is built as a Bomb.
    /// </summary>
    public static IReadOnlyList<MissileRecord> Missiles { get; } =
    [
        new()
        {
            // Values left out here come from the record's defaults: forcePower 5000, turnOnTime
            // 0.5, hitRadius 0.3 and the grey smoke. The enemy's counterpart below is a little
            // weaker, with speed 110 against 120 and baseDamage 70 against 75.
            Path = WeaponPaths.Player + WeaponPaths.HeatMissile, Kind = MissileKind.Heat, missileName = "short range missile",
            speed = 120f, lookAtDump = 0.12f, destroyTime = 30f, baseDamage = 75f, forceRadious = 5f,
            isEnemy = false, searchTag = Tags.airenemy, Blast = BlastSize.Medium,
            Look = new StoreLook(2.9f, 0.065f, White, SeekerDome, Yellow, Canards: true),
        },
        new()
        {
            Path = WeaponPaths.Player + WeaponPaths.BVRmissile, Kind = MissileKind.RadarGuided, missileName = "radar missile",
            speed = 200f, lookAtDump = 0.15f, destroyTime = 60f, baseDamage = 100f, forceRadious = 6f,
            isEnemy = false, searchTag = Tags.airenemy, Blast = BlastSize.Large,
            Look = new StoreLook(3.7f, 0.09f, White, Radome, Blue),
        },
        new()
        {
            Path = WeaponPaths.Player + WeaponPaths.ATGmissile, Kind = MissileKind.GroundToAir, missileName = "air to ground missile",
            speed = 150f, lookAtDump = 0.2f, destroyTime = 40f, baseDamage = 150f, forceRadious = 7f,
            isEnemy = false, searchTag = Tags.groundenemy, Blast = BlastSize.Large,
            Look = new StoreLook(2.5f, 0.15f, Olive, SeekerDome, Yellow),
        },
        new()
        {
            Path = WeaponPaths.Player + WeaponPaths.Bomb, Kind = MissileKind.Bomb, missileName = "bomb",
            speed = 0f, lookAtDump = 0.1f, destroyTime = 60f, baseDamage = 120f, forceRadious = 10f, forcePower = 8000f,
            isEnemy = false, searchTag = Tags.groundenemy, Blast = BlastSize.Large, hitRadius = 0.4f,
            Look = new StoreLook(2.2f, 0.2f, Olive, Olive, Yellow, IsBomb: true),
        },
        new()
        {
            // Friendly air defences fight on the player's side: their missiles hunt the enemy's aircraft.
            Path = WeaponPaths.Player + WeaponPaths.GTAmissile, Kind = MissileKind.GroundToAir, missileName = "surface to air missile",
            speed = 170f, lookAtDump = 0.14f, destroyTime = 45f, baseDamage = 80f, forceRadious = 6f,
            isEnemy = true, searchTag = Tags.airenemy, Blast = BlastSize.Medium,
            Look = new StoreLook(4.2f, 0.12f, White, Radome, Blue, Canards: true),
        },
        new()
        {
            Path = WeaponPaths.Enemy + WeaponPaths.HeatMissile, Kind = MissileKind.Heat, missileName = "short range missile",
            speed = 110f, lookAtDump = 0.1f, destroyTime = 30f, baseDamage = 70f, forceRadious = 5f,
            isEnemy = true, searchTag = Tags.Player, Blast = BlastSize.Medium,
            Look = new StoreLook(2.9f, 0.065f, Grey, SeekerDome, Red, Canards: true),
        },
        new()
        {
            Path = WeaponPaths.Enemy + WeaponPaths.BVRmissile, Kind = MissileKind.RadarGuided, missileName = "radar missile",
            speed = 180f, lookAtDump = 0.13f, destroyTime = 60f, baseDamage = 90f, forceRadious = 6f,
            isEnemy = true, searchTag = Tags.Player, Blast = BlastSize.Large,
            Look = new StoreLook(3.7f, 0.09f, Grey, Radome, Red),
        },
        new()
        {
            Path = WeaponPaths.Enemy + WeaponPaths.ATGmissile, Kind = MissileKind.GroundToAir, missileName = "air to ground missile",
            speed = 140f, lookAtDump = 0.2f, destroyTime = 40f, baseDamage = 120f, forceRadious = 7f,
            isEnemy = true, searchTag = Tags.friendsGround, Blast = BlastSize.Large,
            Look = new StoreLook(2.5f, 0.15f, Olive, SeekerDome, Red),
        },
        new()
        {
            Path = WeaponPaths.Enemy + WeaponPaths.GTAmissile, Kind = MissileKind.GroundToAir, missileName = "surface to air missile",
            speed = 170f, lookAtDump = 0.14f, firstRotation = 0f, destroyTime = 45f, baseDamage = 80f, forceRadious = 6f,
            isEnemy = true, searchTag = Tags.Player, Blast = BlastSize.Medium,
            Look = new StoreLook(4.2f, 0.12f, Grey, Radome, Red, Canards: true),
        },
        new()
        {
            Path = WeaponPaths.Enemy + WeaponPaths.Bomb, Kind = MissileKind.Bomb, missileName = "bomb",
            speed = 0f, lookAtDump = 0.1f, destroyTime = 60f, baseDamage = 120f, forceRadious = 10f, forcePower = 8000f,
            isEnemy = true, searchTag = Tags.friendsGround, Blast = BlastSize.Large, hitRadius = 0.4f,
            Look = new StoreLook(2.2f, 0.2f, Brown, Brown, Red, IsBomb: true),
        },
    ];

    /// <summary>
    /// The separator is added here by hand, whereas the missile and flare rows join their two path
    /// constants directly. Keep to the form of the list when adding a row.
    /// </summary>
    public static IReadOnlyList<BulletRecord> Bullets { get; } =
    [
        new() { Path = WeaponPaths.Player + "\\" + WeaponPaths.Bullet, Tracer = new Color32(255, 214, 120, 235) },
        new() { Path = WeaponPaths.Enemy + "\\" + WeaponPaths.Bullet, Tracer = new Color32(255, 120, 80, 235) },
    ];

    /// <summary>
    /// Both rows keep the default destroyTime and Glow, so the two sides' flares look alike and
    /// differ only in path and tag.
    /// </summary>
    public static IReadOnlyList<FlareRecord> Flares { get; } =
    [
        new() { Path = WeaponPaths.Player + WeaponPaths.Flare, Tag = Tags.Player },
        new() { Path = WeaponPaths.Enemy + WeaponPaths.Flare, Tag = Tags.airenemy },
    ];
}
