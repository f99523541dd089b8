/*
 * Builds the shapes of ground and sea units from simple solids and keeps each finished model for
 * reuse. GroundUnitModels.For takes a look and, on the first request, runs that look's builder,
 * which lays out the parts unscaled with z forward and y up. Vehicle, Boat or Target then measures
 * the fixed mesh, scales it and derives the contact box, the sight and the smoke point; the
 * missile site does this for itself. Turning parts and missiles are separate meshes outside those
 * measured bounds, which is why some builders pass a height by hand.
 */
using System.Numerics;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Units.Ground;

/// <summary>A part that turns on its own (a gun, a flak mount, a radar dish): where it turns in the unit's frame, its mesh in its own frame, and its muzzle.</summary>
public sealed record TurningPart(Vector3 Pivot, MeshData Mesh, Vector3 Muzzle);

/// <summary>A missile seen on its rail, or the launch point of a store: a place and a heading in the unit's frame.</summary>
public readonly record struct Mount(Vector3 Position, Quaternion Rotation);

/// <summary>
/// The look of one kind of ground unit: the hull (one mesh, shared by every copy), the box that stands
/// for it in contacts, its turning parts, missile rails or launch point, and where its line-of-sight
/// probe and its smoke sit. Everything is in the unit's frame and metres.
/// </summary>
public sealed record GroundModel
{
    /// <summary>
    /// Holds the fixed parts only. Guns, flak mount, dish and railed missiles are separate meshes,
    /// so a unit drawn from Body alone shows none of them.
    /// </summary>
    public required MeshData Body { get; init; }
    /// <summary>
    /// The box is not simply the mesh's bounds: its floor is lifted to 0.6 for vehicles and 0.3 for
    /// boats, and is no lower than -0.5 for fixed targets, each times the scale.
    /// </summary>
    public required Vector3 BoxMin { get; init; }
    public required Vector3 BoxMax { get; init; }
    public IReadOnlyList<TurningPart> Guns { get; init; } = [];
    public TurningPart? Flak { get; init; }
    public TurningPart? Dish { get; init; }
    /// <summary>
    /// Filled together with Missile for the launcher truck and the missile site. Each mount marks
    /// the middle of a missile's length, because the missile mesh is centred on its own origin.
    /// </summary>
    public IReadOnlyList<Mount> Rails { get; init; } = [];
    public MeshData? Missile { get; init; }
    /// <summary>
    /// Set for the frigate, which fires from a place on its deck with no missile in view; null for
    /// the other looks, even those with Rails.
    /// </summary>
    public Mount? LaunchPoint { get; init; }
    public Vector3 Sight { get; init; }
    public Vector3 SmokePoint { get; init; }
}

/// <summary>
/// The models of the ground and sea units, built in code from a few dozen boxes, cylinders and cones each
/// so a software renderer draws a column of them cheaply. Vehicles are built over twice life size and
/// painted in strong colours with a red panel on the roof (the enemy's mark, seen from above) so that
/// each kind reads by its outline from the chase view a kilometre away: the truck's tan canvas, the fuel
/// truck's silver tank, the gun truck's twin barrels, the launcher's white missiles raised over the cab,
/// the jammer's tall mast with its dishes; the missile site's two big missiles on a pad, the patrol boat's
/// white deckhouse and the frigate's grey bulk with mast and funnel; the depot's silver tanks, the radar's
/// turning red-and-white dish, the shelter's camouflaged arch, the turret's long twin barrels in sandbags
/// and the flak gun's four barrels on its platform. Each model is built once.
/// </summary>
public static class GroundUnitModels
{
    /// <summary>How much larger than life each kind is built.</summary>
    public const float VehicleScale = 2.2f, SiteScale = 1.8f, BoatScale = 1.6f, EmplacementScale = 1.6f, RadarScale = 1.2f;

    internal static readonly Color32 EnemyRed = new(200, 30, 28);
    private static readonly Color32 Olive = new(98, 106, 60), OliveDark = new(70, 78, 44), Canvas = new(184, 166, 118), CanvasTop = new(200, 184, 138);
    private static readonly Color32 Tyre = new(32, 32, 34), Hub = new(90, 92, 90), Chassis = new(50, 52, 54), Glass = new(36, 50, 64);
    private static readonly Color32 Steel = new(120, 124, 128), Silver = new(212, 214, 210), White = new(238, 238, 234);
    private static readonly Color32 NavyGrey = new(124, 132, 140), NavyLight = new(178, 184, 188), Deck = new(92, 96, 100), AntiFoul = new(118, 44, 36);
    private static readonly Color32 Concrete = new(172, 170, 160), Sandbag = new(170, 152, 112), CamoBrown = new(116, 100, 72), CamoGreen = new(84, 98, 62);
    private static readonly Color32 Shelter = new(88, 104, 92), DarkDoor = new(40, 42, 44);

    /// <summary>
    /// Only For touches this cache, and only under its lock. The models in it are handed out by
    /// reference, so a change to a mesh taken from one would show on every unit that uses the same
    /// look.
    /// </summary>
    private static readonly Dictionary<GroundLook, GroundModel> Built = [];

    /// <summary>
    /// Returns the finished model in scaled metres. The first call for a look pays for the
    /// building; later calls get the same object back.
    /// </summary>
    public static GroundModel For(GroundLook look)
    {
        // The lock covers the building as well as the lookup, so two threads asking for the same
        // look cannot build it twice, and the dictionary is not read while it is being written.
        lock (Built)
        {
            if (Built.TryGetValue(look, out var done)) return done;
            // The last arm takes whatever is not named above it, so a look added to the enum
            // appears as a flak battery until it gets an arm of its own.
            var model = look switch
            {
                GroundLook.Truck => Truck(),
                GroundLook.FuelTruck => FuelTruck(),
                GroundLook.GunTruck => GunTruck(),
                GroundLook.MissileLauncher => MissileLauncher(),
                GroundLook.JammerTruck => JammerTruck(),
                GroundLook.SamSite => SamSite(),
                GroundLook.PatrolBoat => PatrolBoat(),
                GroundLook.Frigate => Frigate(),
                GroundLook.FuelDepot => FuelDepot(),
                GroundLook.RadarSite => RadarSite(),
                GroundLook.Hangar => Hangar(),
                GroundLook.GunTurret => GunTurret(),
                _ => FlakBattery(),
            };
            // Stored only once the builder has returned: if building throws, nothing is cached and
            // the next call tries again.
            Built[look] = model;
            return model;
        }
    }

    // ----- vehicles -----

    /// <summary>Chassis, cab with windows and the red roof panel, and the wheels at <paramref name="axles"/>.</summary>
    private static void Cab(ModelBuilder b, float cabFrom, float cabTo, float length, float halfWidth, ReadOnlySpan<float> axles)
    {
        // The chassis runs from the tail at -length to the cab's front, 0.15 narrower on each side
        // than the cab. The builders add the load behind the cab afterwards.
        b.Box(new(-halfWidth + 0.15f, 0.55f, -length), new(halfWidth - 0.15f, 1f, cabTo), Chassis);
        b.Box(new(-halfWidth, 1f, cabFrom), new(halfWidth, 3f, cabTo), Olive, OliveDark);
        // The glass lies 0.01 in front of the cab's face; in the same plane the two surfaces would
        // flicker against each other. The side windows below keep the same gap.
        b.Mesh.AddQuad(new(-halfWidth + 0.2f, 2.1f, cabTo + 0.01f), new(halfWidth - 0.2f, 2.1f, cabTo + 0.01f),
            new(halfWidth - 0.2f, 2.8f, cabTo + 0.01f), new(-halfWidth + 0.2f, 2.8f, cabTo + 0.01f), Glass, Vector3.UnitZ);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The corners run in the same order on both sides, so the outward direction comes from
            // side: it moves the pane to x = ±(halfWidth + 0.01) and points the normal the same
            // way.
            float x = side * (halfWidth + 0.01f);
            b.Mesh.AddQuad(new(x, 2.1f, cabFrom + 0.4f), new(x, 2.1f, cabTo - 0.3f), new(x, 2.8f, cabTo - 0.3f), new(x, 2.8f, cabFrom + 0.4f),
                Glass, new Vector3(side, 0f, 0f));
        }
        b.Box(new(-halfWidth + 0.3f, 3f, cabFrom + 0.3f), new(halfWidth - 0.3f, 3.08f, cabTo - 0.3f), EnemyRed);
        // A wheel's centre is as high as its radius, 0.55, so the tyres touch y = 0, the ground in
        // the unit's frame. An axle list such as [2.9, -1.5, -2.8] gives six wheels.
        foreach (float z in axles)
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                b.Wheel(new Vector3(side * (halfWidth - 0.1f), 0.55f, z), 0.55f, 0.38f, Tyre, Hub);
    }

    /// <summary>
    /// Turns the unscaled parts into a model. Everything with a length is multiplied by the same
    /// scale, while the rails' rotations are kept as they are. A missing list becomes an empty one,
    /// so callers can loop over Guns and Rails without a null check.
    /// </summary>
    private static GroundModel Vehicle(ModelBuilder b, float scale, IReadOnlyList<TurningPart>? guns = null, IReadOnlyList<Mount>? rails = null,
        MeshData? missile = null, Vector3? sight = null)
    {
        // Measured before scaling and without the gun. On the gun truck the highest fixed part is
        // the roof panel at 3.08, so the default sight is (3.08 + 0.5) × 2.2 = 7.88 m up and the
        // smoke starts at 3.08 × 0.7 × 2.2 = 4.74 m.
        var (min, max) = b.Mesh.Bounds();
        return new GroundModel
        {
            Body = b.Scaled(scale),
            // The contact box stands on the axles: the wheels' bottom is for the ground.
            BoxMin = new Vector3(min.X, 0.6f, min.Z) * scale,
            BoxMax = max * scale,
            Guns = guns is null ? [] : [.. guns.Select(g => Scale(g, scale))],
            Rails = rails is null ? [] : [.. rails.Select(r => new Mount(r.Position * scale, r.Rotation))],
            Missile = missile is null ? null : Scaled(missile, scale),
            Sight = (sight ?? new Vector3(0f, max.Y + 0.5f, 0f)) * scale,
            SmokePoint = new Vector3(0f, max.Y * 0.7f, 0f) * scale,
        };
    }

    private static GroundModel Truck()
    {
        var b = new ModelBuilder();
        // The truck, fuel truck, gun truck and jammer pass the same cab and axles, so they share
        // one front end and differ by what stands behind z = 2. A change meant for all four has to
        // be made in each call.
        Cab(b, 2f, 3.8f, 3.8f, 1.25f, [2.9f, -1.5f, -2.8f]);
        b.Box(new(-1.3f, 1f, -3.8f), new(1.3f, 1.5f, 1.9f), OliveDark);
        b.Box(new(-1.3f, 1.5f, -3.8f), new(1.3f, 3.1f, 1.8f), Canvas, CanvasTop);
        b.Ridge(2.6f, 3.1f, 3.6f, -3.8f, 1.8f, CanvasTop, Canvas);
        return Vehicle(b, VehicleScale);
    }

    private static GroundModel FuelTruck()
    {
        var b = new ModelBuilder();
        Cab(b, 2f, 3.8f, 3.8f, 1.25f, [2.9f, -1.5f, -2.8f]);
        b.Box(new(-0.9f, 1f, -3.7f), new(0.9f, 1.25f, 1.8f), Chassis);
        b.Cylinder(new(0f, 2.3f, -3.8f), new(0f, 2.3f, 1.8f), 1.2f, 12, Silver);
        // The red bands are 0.03 wider than the tank and have the same 12 sides, so their flats
        // run parallel just outside it. With another side count the tank's corners would poke
        // through. They need no caps, since the tank fills them.
        b.Cylinder(new(0f, 2.3f, -2.6f), new(0f, 2.3f, -2.2f), 1.23f, 12, EnemyRed, caps: false);
        b.Cylinder(new(0f, 2.3f, 0.4f), new(0f, 2.3f, 0.8f), 1.23f, 12, EnemyRed, caps: false);
        b.Box(new(-0.3f, 3.5f, -1.2f), new(0.3f, 3.75f, -0.4f), Steel);
        return Vehicle(b, VehicleScale);
    }

    /// <summary>A light twin anti-aircraft gun on a mount, barrels along z from the pivot.</summary>
    private static MeshData LightGun(float barrel)
    {
        var g = new ModelBuilder();
        g.Box(new(-0.65f, -0.35f, -0.7f), new(0.65f, 0.45f, 0.7f), Olive, OliveDark);
        g.Box(new(-0.5f, -0.2f, -0.95f), new(0.5f, 0.3f, -0.7f), OliveDark);
        foreach (float x in (ReadOnlySpan<float>)[-0.24f, 0.24f])
        {
            // The barrels start at z = 0.6, inside the mount that ends at 0.7, so no gap shows at
            // the joint.
            g.Cylinder(new(x, 0.08f, 0.6f), new(x, 0.08f, barrel), 0.08f, 6, Steel);
            g.Cylinder(new(x, 0.08f, barrel - 0.35f), new(x, 0.08f, barrel), 0.12f, 6, Chassis);
        }
        return g.Mesh;
    }

    private static GroundModel GunTruck()
    {
        var b = new ModelBuilder();
        Cab(b, 2f, 3.8f, 3.8f, 1.25f, [2.9f, -1.5f, -2.8f]);
        b.Box(new(-1.3f, 1f, -3.8f), new(1.3f, 1.4f, 1.9f), OliveDark);
        b.Box(new(-1.3f, 1.4f, -3.8f), new(-1.15f, 1.9f, 1.9f), Olive);
        b.Box(new(1.15f, 1.4f, -3.8f), new(1.3f, 1.9f, 1.9f), Olive);
        b.Cylinder(new(0f, 1.4f, -1.3f), new(0f, 1.9f, -1.3f), 0.9f, 10, Olive);
        // The muzzle is in the gun's own frame, on the centre line between the two barrels and 0.1
        // beyond their ends at 3.3. It does not follow from the mesh, so a new barrel length needs
        // a new muzzle too.
        var gun = new TurningPart(new Vector3(0f, 2.3f, -1.3f), LightGun(3.3f), new Vector3(0f, 0.08f, 3.4f));
        return Vehicle(b, VehicleScale, guns: [gun]);
    }

    /// <summary>A ground-to-air missile along z from its tail: white body, red nose, four fins.</summary>
    private static MeshData MissileMesh(float length, float radius)
    {
        var m = new ModelBuilder();
        // The body takes 82 percent of the length and the nose the rest: at 5.6 long, the body
        // runs from -2.8 to about 1.79 and the cone on to 2.8. The origin is at mid-length, so a
        // mount places the missile by its middle.
        float body = length * 0.82f;
        m.Cylinder(new(0f, 0f, -length * 0.5f), new(0f, 0f, -length * 0.5f + body), radius, 8, White);
        m.Cone(new(0f, 0f, -length * 0.5f + body), new(0f, 0f, length * 0.5f), radius, 8, EnemyRed, cap: false);
        for (int i = 0; i < 4; i++)
        {
            // Fins stand at 45, 135, 225 and 315 degrees. The same rotation turns both the fin's
            // offset and the fin itself, which keeps each one pointing straight out from the body.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.5f * i + MathF.PI * 0.25f);
            m.Block(Vector3.Transform(new Vector3(0f, radius * 1.8f, -length * 0.42f), q), new Vector3(0.04f, radius * 1.8f, length * 0.14f), q, White);
        }
        return m.Mesh;
    }

    private static GroundModel MissileLauncher()
    {
        var b = new ModelBuilder();
        Cab(b, 3f, 5f, 4.9f, 1.35f, [3.9f, 2.4f, -2.4f, -3.9f]);
        b.Box(new(-1.3f, 1f, -4.9f), new(1.3f, 1.5f, 3f), OliveDark);
        // The rack leans forward over the cab, raised 35 degrees.
        var tilt = Rotations.FromEuler(-35f, 0f, 0f);
        // The rack and the rails are laid out flat from this point and then tilted about it, so
        // moving it carries both along. The missiles are in neither bounds nor Body.
        var rackPivot = new Vector3(0f, 1.6f, -4.2f);
        b.Block(rackPivot + Vector3.Transform(new Vector3(0f, 0.2f, 3.2f), tilt), new Vector3(2.4f, 0.35f, 6.6f), tilt, Steel);
        b.Block(new Vector3(0f, 1.9f, -4.2f), new Vector3(1.6f, 0.9f, 0.8f), Quaternion.Identity, OliveDark);
        var rails = new List<Mount>();
        // Two layers of two missiles, the lower pair first. For the rail at y 0.55 and z 3.3, the
        // 35 degree tilt gives about 2.34 up and 2.39 forward; with the pivot that is y 3.94, z
        // -1.81, and after scaling 8.68 and -3.99 m.
        foreach (float y in (ReadOnlySpan<float>)[0.55f, 1.15f])
            foreach (float x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
                rails.Add(new Mount(rackPivot + Vector3.Transform(new Vector3(x, y, 3.3f), tilt), tilt));
        // The sight is given by hand, just above the cab roof at 3.08. The default would put it
        // over the middle of the truck, above the highest point of the raised rack.
        return Vehicle(b, VehicleScale, rails: rails, missile: MissileMesh(5.6f, 0.22f), sight: new Vector3(0f, 3.4f, 4f));
    }

    private static GroundModel JammerTruck()
    {
        var b = new ModelBuilder();
        Cab(b, 2f, 3.8f, 3.8f, 1.25f, [2.9f, -1.5f, -2.8f]);
        b.Box(new(-1.3f, 1f, -3.8f), new(1.3f, 3.2f, 1.8f), Shelter, new Color32(108, 122, 110));
        // The mast is part of the fixed mesh, so its top at 9.6 sets the derived values: the
        // contact box reaches 9.6 × 2.2 = 21.12 m and the default sight sits at 22.22 m.
        b.Cylinder(new(0f, 3.2f, -2.4f), new(0f, 9.6f, -2.4f), 0.16f, 6, Steel);
        b.Box(new(-1.6f, 9.1f, -2.55f), new(1.6f, 9.3f, -2.25f), Steel);
        // The cone's wide end is the first point and its tip the second, so each dish opens
        // outward, away from the mast. It has no cap and is drawn from both sides, otherwise its
        // hollow inside would be missing.
        b.Cone(new(1.7f, 8.2f, -2.4f), new(0.9f, 8.2f, -2.4f), 1.1f, 10, White, cap: false, twoSided: true);
        b.Cone(new(-1.7f, 8.2f, -2.4f), new(-0.9f, 8.2f, -2.4f), 1.1f, 10, White, cap: false, twoSided: true);
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(-1.1f, 1.6f), new(1.1f, 1.6f), new(-1.1f, -3.6f), new(1.1f, -3.6f)])
            b.Cylinder(new(corner.X, 3.2f, corner.Y), new(corner.X, 6.2f, corner.Y), 0.05f, 4, Chassis, caps: false);
        return Vehicle(b, VehicleScale);
    }

    private static GroundModel SamSite()
    {
        var b = new ModelBuilder();
        // The slab goes down to -0.6, so where the ground falls away slightly its sides still meet
        // it. The contact box below starts at 0 and leaves that buried part out.
        b.Box(new(-7f, -0.6f, -7f), new(7f, 0.3f, 7f), Concrete);
        b.Ring(Vector3.UnitY * 0.3f, 6.6f, 10, new Vector3(3.6f, 1.2f, 1.2f), Sandbag, gapAt: MathF.PI);
        b.Box(new(-2.4f, 0.31f, -5.6f), new(2.4f, 0.34f, -3.4f), EnemyRed);
        b.Cylinder(new(0f, 0.3f, 0f), new(0f, 1.1f, 0f), 2f, 12, Steel);
        var tilt = Rotations.FromEuler(-42f, 0f, 0f);
        var pivot = new Vector3(0f, 1.4f, -1.6f);
        b.Block(pivot + Vector3.Transform(new Vector3(0f, 0f, 3f), tilt), new Vector3(3.2f, 0.4f, 6.5f), tilt, OliveDark);
        b.Block(new Vector3(0f, 2f, -1.4f), new Vector3(1.2f, 1.6f, 1f), Quaternion.Identity, Olive);
        var rails = new List<Mount>();
        foreach (float x in (ReadOnlySpan<float>)[-0.9f, 0.9f])
            rails.Add(new Mount(pivot + Vector3.Transform(new Vector3(x, 0.6f, 3.3f), tilt), tilt));
        // The guidance cabin with its dish, at the back of the pad.
        b.Box(new(3f, 0.3f, -5.8f), new(5.8f, 2.8f, -2.6f), Olive, OliveDark);
        b.Cylinder(new(4.4f, 2.8f, -4.2f), new(4.4f, 3.6f, -4.2f), 0.2f, 6, Steel);
        b.Cone(new(4.4f, 4.4f, -3.7f), new(4.4f, 4.1f, -4.3f), 1.3f, 10, White, cap: false, twoSided: true);
        var (min, max) = b.Mesh.Bounds();
        // Built directly, since Target carries no rails and Vehicle would lift the box's floor to
        // 0.6. The box's top is set by hand at 4.5 × 1.8 = 8.1 m, and the sight stands clear above
        // it at 10.8 m.
        return new GroundModel
        {
            Body = b.Scaled(SiteScale),
            BoxMin = new Vector3(min.X, 0f, min.Z) * SiteScale,
            BoxMax = new Vector3(max.X, 4.5f, max.Z) * SiteScale,
            Rails = [.. rails.Select(r => new Mount(r.Position * SiteScale, r.Rotation))],
            Missile = Scaled(MissileMesh(7f, 0.36f), SiteScale),
            Sight = new Vector3(0f, 6f, 2f) * SiteScale,
            SmokePoint = new Vector3(0f, 1.5f, 0f) * SiteScale,
        };
    }

    // ----- boats -----

    /// <summary>A ship's gun: a turret with one long barrel, along z from the pivot.</summary>
    private static MeshData ShipGun(float barrel, Color32 paint)
    {
        var g = new ModelBuilder();
        g.Box(new(-1f, -0.5f, -1.2f), new(1f, 0.7f, 1.1f), paint, NavyLight);
        g.Cone(new(0f, -0.5f, 1.1f), new(0f, 0.1f, 2f), 0.9f, 6, paint, cap: false);
        g.Cylinder(new(0f, 0.1f, 1f), new(0f, 0.1f, barrel), 0.14f, 6, Steel);
        return g.Mesh;
    }

    /// <summary>
    /// Finishes a vessel whose waterline is y = 0. The deck height must be the one given to Hull,
    /// because the top of the contact box and the smoke point are worked out from it.
    /// </summary>
    private static GroundModel Boat(ModelBuilder b, float scale, IReadOnlyList<TurningPart> guns, Mount? launch, Vector3 sight, float deck)
    {
        // The box's top is capped at 2.2 deck heights to keep the thin mast out of it. The patrol
        // boat's mast reaches 10, but 2 × 2.2 = 4.4 wins, which is its deckhouse roof; the frigate
        // gets 15.4 instead of 34.
        var (min, max) = b.Mesh.Bounds();
        return new GroundModel
        {
            Body = b.Scaled(scale),
            // Only what stands above the water touches anything: the hull below floats in the sea's volume.
            BoxMin = new Vector3(min.X, 0.3f, min.Z) * scale,
            BoxMax = new Vector3(max.X, MathF.Min(max.Y, deck * 2.2f), max.Z) * scale,
            Guns = [.. guns.Select(g => Scale(g, scale))],
            LaunchPoint = launch is { } l ? new Mount(l.Position * scale, l.Rotation) : null,
            Sight = sight * scale,
            SmokePoint = new Vector3(0f, deck + 1f, 0f) * scale,
        };
    }

    private static GroundModel PatrolBoat()
    {
        var b = new ModelBuilder();
        // The outline is in x and z, starting at the bow, going down the +x side, round the stern
        // and back up the -x side. Each point off the centre line has a mirror twin, so a change
        // to one side must be repeated on the other.
        ReadOnlySpan<Vector2> deck = [new(0f, 12.5f), new(1.7f, 9f), new(2.6f, 4f), new(2.6f, -11f), new(2f, -12f), new(-2f, -12f), new(-2.6f, -11f), new(-2.6f, 4f), new(-1.7f, 9f)];
        b.Hull(deck, 2f, 0f, -1.2f, 0.45f, NavyGrey, AntiFoul, Deck);
        b.Box(new(-1.7f, 2f, -5.5f), new(1.7f, 4.4f, 2.2f), NavyLight, White);
        b.Box(new(-1.4f, 4.4f, -1f), new(1.4f, 5.6f, 2f), NavyLight, White);
        b.Mesh.AddQuad(new(-1.3f, 4.7f, 2.01f), new(1.3f, 4.7f, 2.01f), new(1.3f, 5.3f, 2.01f), new(-1.3f, 5.3f, 2.01f), Glass, Vector3.UnitZ);
        b.Box(new(-1.2f, 5.6f, -0.8f), new(1.2f, 5.66f, 1.6f), EnemyRed);
        b.Cylinder(new(0f, 5.6f, -0.4f), new(0f, 10f, -0.4f), 0.13f, 6, Steel);
        b.Box(new(-1.2f, 8.6f, -0.6f), new(1.2f, 8.8f, -0.2f), Steel);
        b.Box(new(-0.9f, 2f, -10.5f), new(0.9f, 3f, -8f), Steel);
        // The gun stands on the foredeck, ahead of the deckhouse front at z = 2.2. Its muzzle is
        // 0.1 beyond the 4.6 barrel.
        var gun = new TurningPart(new Vector3(0f, 2.6f, 6.6f), ShipGun(4.6f, NavyLight), new Vector3(0f, 0.1f, 4.7f));
        return Boat(b, BoatScale, [gun], null, new Vector3(0f, 6.5f, 3f), 2f);
    }

    private static GroundModel Frigate()
    {
        var b = new ModelBuilder();
        ReadOnlySpan<Vector2> deck = [new(0f, 56f), new(5.2f, 42f), new(7.6f, 22f), new(7.6f, -48f), new(6.6f, -55f), new(-6.6f, -55f), new(-7.6f, -48f), new(-7.6f, 22f), new(-5.2f, 42f)];
        b.Hull(deck, 7f, 0f, -4.5f, 0.5f, NavyGrey, AntiFoul, Deck);
        b.Box(new(-6.2f, 7f, -22f), new(6.2f, 14f, 12f), NavyLight, NavyGrey);
        b.Box(new(-5f, 14f, 2f), new(5f, 18.5f, 11f), NavyLight, NavyGrey);
        b.Mesh.AddQuad(new(-4.6f, 16.4f, 11.01f), new(4.6f, 16.4f, 11.01f), new(4.6f, 17.8f, 11.01f), new(-4.6f, 17.8f, 11.01f), Glass, Vector3.UnitZ);
        b.Box(new(-3.6f, 18.5f, 3f), new(3.6f, 18.6f, 10f), EnemyRed);
        b.Cylinder(new(0f, 18.5f, 5f), new(0f, 34f, 5f), 0.55f, 6, Steel);
        b.Box(new(-4.5f, 28f, 4.6f), new(4.5f, 28.5f, 5.4f), Steel);
        b.Box(new(-2.2f, 31f, 3.2f), new(2.2f, 32.2f, 6.8f), White);
        b.Box(new(-3f, 14f, -17f), new(3f, 22f, -8f), NavyGrey, Chassis);
        b.Box(new(-6.2f, 7f, -40f), new(6.2f, 13f, -22f), NavyLight, NavyGrey);
        b.Box(new(-6.5f, 7.02f, -54f), new(6.5f, 7.1f, -41f), new Color32(70, 74, 78));
        b.Box(new(-3f, 7f, 22f), new(3f, 8.2f, 30f), Chassis, new Color32(60, 64, 68));
        // Guns keeps the order in which these are passed to Boat, the bow gun first and the light
        // twin gun on the after deckhouse second.
        var bowGun = new TurningPart(new Vector3(0f, 8f, 37f), ShipGun(7f, NavyLight), new Vector3(0f, 0.1f, 7.2f));
        var ciws = new TurningPart(new Vector3(0f, 13.9f, -30f), LightGun(3f), new Vector3(0f, 0.08f, 3.1f));
        // Raised 80 degrees, so a launch leaves almost straight up, leaning 10 degrees towards the
        // bow. The point is 0.6 above the launcher box, over its middle.
        var launch = new Mount(new Vector3(0f, 8.8f, 26f), Rotations.FromEuler(-80f, 0f, 0f));
        // The frigate is drawn at scale 1, not BoatScale, as its outline is already 111 m long.
        // The sight stands 2 above the masthead, so the ship's own mast is not in its way.
        return Boat(b, 1f, [bowGun, ciws], launch, new Vector3(0f, 36f, 5f), 7f);
    }

    // ----- fixed targets -----

    private static GroundModel Target(ModelBuilder b, float scale, TurningPart? gun = null, TurningPart? flak = null, TurningPart? dish = null, float? top = null)
    {
        // Bounds cover the fixed mesh alone, so a builder whose gun or dish rises above it passes
        // top. That value then replaces the mesh height in the box, the sight and the smoke point.
        // The depot passes none and gets its real height of 10.8, with a sight at 11.8 and smoke
        // at 6.48.
        var (min, max) = b.Mesh.Bounds();
        return new GroundModel
        {
            Body = b.Scaled(scale),
            BoxMin = new Vector3(min.X, MathF.Max(min.Y, -0.5f), min.Z) * scale,
            BoxMax = new Vector3(max.X, top ?? max.Y, max.Z) * scale,
            Guns = gun is null ? [] : [Scale(gun, scale)],
            Flak = flak is null ? null : Scale(flak, scale),
            Dish = dish is null ? null : Scale(dish, scale),
            Sight = new Vector3(0f, (top ?? max.Y) + 1f, 0f) * scale,
            SmokePoint = new Vector3(0f, (top ?? max.Y) * 0.6f, 0f) * scale,
        };
    }

    private static GroundModel FuelDepot()
    {
        var b = new ModelBuilder();
        b.Box(new(-26f, -1f, -24f), new(26f, 0.2f, 20f), new Color32(150, 146, 130));
        foreach (var at in (ReadOnlySpan<Vector2>)[new(-13f, 7f), new(13f, 7f), new(0f, -12f)])
        {
            var foot = new Vector3(at.X, 0.2f, at.Y);
            b.Cylinder(foot, foot + new Vector3(0f, 9f, 0f), 7.5f, 14, Silver);
            // The band has the tank's 14 sides, is 0.06 wider and ends 0.02 above its rim, so it
            // shows cleanly outside the wall. It is left uncapped because a lid at that height
            // would cut across the foot of the conical roof.
            b.Cylinder(foot + new Vector3(0f, 7.4f, 0f), foot + new Vector3(0f, 9.02f, 0f), 7.56f, 14, EnemyRed, caps: false);
            b.Cone(foot + new Vector3(0f, 9f, 0f), foot + new Vector3(0f, 10.6f, 0f), 7.5f, 14, White, cap: false);
        }
        b.Cylinder(new(-13f, 1f, 7f), new(0f, 1f, -12f), 0.5f, 6, Steel);
        b.Cylinder(new(13f, 1f, 7f), new(0f, 1f, -12f), 0.5f, 6, Steel);
        b.Cylinder(new(-13f, 1.2f, 7f), new(13f, 1.2f, 7f), 0.5f, 6, Steel);
        b.Box(new(16f, 0.2f, -20f), new(24f, 5f, -12f), new Color32(188, 180, 160), new Color32(120, 118, 112));
        return Target(b, 1f);
    }

    /// <summary>A radar dish: a shallow cone facing +z, red and white in sectors, on a yoke.</summary>
    private static MeshData DishMesh()
    {
        var d = new ModelBuilder();
        var tilt = Rotations.FromEuler(-15f, 0f, 0f);
        // The dish and its feed rod get a builder of their own because only they are tilted; the
        // yoke goes upright into the outer mesh.
        var mesh = new ModelBuilder();
        mesh.Cone(new Vector3(0f, 0f, 0.2f), new Vector3(0f, 0f, -1.8f), 6.5f, 16, White, cap: false, twoSided: true, stripe: EnemyRed);
        mesh.Cylinder(new(0f, 0f, -1.8f), new(0f, 0f, 2.6f), 0.15f, 4, Steel);
        // The left matrix acts first: the dish is tilted about its own centre and then lifted 1.4
        // onto the yoke. In the other order the lift would be tilted too and the dish would sit
        // off the yoke.
        d.Mesh.Append(mesh.Mesh, Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(0f, 1.4f, 0f));
        d.Box(new(-0.5f, -0.4f, -0.5f), new(0.5f, 1.4f, 0.5f), Steel);
        return d.Mesh;
    }

    private static GroundModel RadarSite()
    {
        var b = new ModelBuilder();
        b.Box(new(-10f, -0.8f, -8f), new(10f, 0.2f, 8f), Concrete);
        b.Box(new(-8f, 0.2f, -6f), new(0f, 5f, 4f), new Color32(186, 180, 164), new Color32(142, 140, 134));
        b.Box(new(-7f, 5f, -5f), new(-3f, 5.1f, 3f), EnemyRed);
        // Each leg leans in towards the tower's axis at x = 4, z = 0, keeping 35 percent of its
        // distance at the top. The foot at (2, -2) ends at (3.3, -0.7), under the platform that
        // carries the dish.
        foreach (var leg in (ReadOnlySpan<Vector2>)[new(2f, -2f), new(6f, -2f), new(2f, 2f), new(6f, 2f)])
            b.Cylinder(new(leg.X, 0.2f, leg.Y), new(4f + (leg.X - 4f) * 0.35f, 14f, leg.Y * 0.35f), 0.25f, 4, Steel);
        b.Box(new(2.6f, 14f, -1.4f), new(5.4f, 14.6f, 1.4f), Steel);
        b.Box(new(3f, 7f, -1.2f), new(5f, 7.3f, 1.2f), Steel);
        // A dish fires nothing, so its muzzle is left at zero.
        var dish = new TurningPart(new Vector3(4f, 14.6f, 0f), DishMesh(), Vector3.Zero);
        // The fixed mesh ends at the platform, 14.6 high. The dish's rim rises to about 14.6 + 1.4
        // + 6.3 = 22.3, so top brings it into the box, which ends at 22 × 1.2 = 26.4 m.
        return Target(b, RadarScale, dish: dish, top: 22f);
    }

    private static GroundModel Hangar()
    {
        var b = new ModelBuilder();
        b.Box(new(-18f, -0.8f, -20f), new(18f, 0.15f, 34f), Concrete);
        var shelter = new Engine.Rendering.MeshData();
        Terrain.SceneryShapes.Hangar(shelter, 28f, 34f, 2f, 11f, CamoGreen, CamoBrown, DarkDoor);
        // Raised by 0.15, the height of the slab's surface, so that the shelter stands on the
        // concrete and not in it.
        b.Mesh.Append(shelter, Matrix4x4.CreateTranslation(0f, 0.15f, 0f));
        // Bands of darker paint across the arch, and the red mark along its crown.
        for (int i = -1; i <= 1; i++)
            b.Ridge(18f, 9.2f, 11.3f, i * 10f - 2f, i * 10f + 2f, CamoBrown, CamoBrown);
        // The mark's top at 11.45 is higher than the painted bands' 11.3, otherwise they would cut
        // through it where they cross the crown.
        b.Box(new(-2.5f, 11.1f, -15f), new(2.5f, 11.45f, 15f), EnemyRed);
        return Target(b, 1f, top: 11.5f);
    }

    private static MeshData HeavyGun(float barrel)
    {
        var g = new ModelBuilder();
        g.Box(new(-1.1f, -0.6f, -1.3f), new(1.1f, 0.7f, 1.3f), Olive, OliveDark);
        g.Box(new(-0.8f, 0.7f, -0.9f), new(0.8f, 0.76f, 0.6f), EnemyRed);
        foreach (float x in (ReadOnlySpan<float>)[-0.38f, 0.38f])
        {
            // As on the light gun, the barrels begin inside the housing, at 1.2 against its front
            // at 1.3. The thicker sleeve covers their last 0.5.
            g.Cylinder(new(x, 0.05f, 1.2f), new(x, 0.05f, barrel), 0.11f, 6, Steel);
            g.Cylinder(new(x, 0.05f, barrel - 0.5f), new(x, 0.05f, barrel), 0.17f, 6, Chassis);
        }
        return g.Mesh;
    }

    private static GroundModel GunTurret()
    {
        var b = new ModelBuilder();
        b.Box(new(-4.6f, -0.6f, -4.6f), new(4.6f, 0.1f, 4.6f), new Color32(130, 122, 96));
        b.Ring(Vector3.UnitY * 0.1f, 3.9f, 9, new Vector3(2.8f, 1.1f, 1f), Sandbag);
        b.Cylinder(new(0f, 0.1f, 0f), new(0f, 1.6f, 0f), 0.8f, 8, OliveDark);
        var gun = new TurningPart(new Vector3(0f, 2.3f, 0f), HeavyGun(5.8f), new Vector3(0f, 0.05f, 6f));
        // The pedestal ends at 1.6, but the gun on its pivot at 2.3 reaches 3.06, so top is given
        // as 3. That makes the box 4.8 m high and puts the sight at (3 + 1) × 1.6 = 6.4 m.
        return Target(b, EmplacementScale, gun: gun, top: 3f);
    }

    private static MeshData FlakGun()
    {
        var g = new ModelBuilder();
        g.Box(new(-1.3f, -0.7f, -1.1f), new(1.3f, 0.6f, 1.1f), Olive, OliveDark);
        g.Box(new(-1.5f, -0.2f, 0.9f), new(1.5f, 1f, 1.05f), OliveDark);
        foreach (float y in (ReadOnlySpan<float>)[-0.25f, 0.35f])
            foreach (float x in (ReadOnlySpan<float>)[-0.45f, 0.45f])
                g.Cylinder(new(x, y, 0.9f), new(x, y, 5.2f), 0.09f, 5, Steel);
        return g.Mesh;
    }

    private static GroundModel FlakBattery()
    {
        var b = new ModelBuilder();
        b.Cylinder(new(0f, -0.6f, 0f), new(0f, 0.5f, 0f), 6f, 8, Concrete);
        b.Box(new(-1.2f, 0.5f, -1.2f), new(1.2f, 0.55f, 1.2f), EnemyRed);
        foreach (var at in (ReadOnlySpan<Vector2>)[new(-4.2f, 2f), new(4.2f, 2f), new(-3f, -3.6f), new(3f, -3.6f)])
            b.Box(new(at.X - 0.7f, 0.5f, at.Y - 0.5f), new(at.X + 0.7f, 1.3f, at.Y + 0.5f), CamoBrown, OliveDark);
        b.Cylinder(new(0f, 0.5f, 0f), new(0f, 1.2f, 0f), 1.3f, 8, OliveDark);
        // The muzzle lies in the middle of the four barrels, whose heights -0.25 and 0.35 average
        // 0.05, and 0.2 beyond their ends. The mount is passed as flak and so lands in Flak,
        // leaving Guns empty.
        var flak = new TurningPart(new Vector3(0f, 2f, 0f), FlakGun(), new Vector3(0f, 0.05f, 5.4f));
        return Target(b, EmplacementScale, flak: flak, top: 3f);
    }

    // ----- helpers -----

    private static TurningPart Scale(TurningPart part, float scale) =>
        new(part.Pivot * scale, Scaled(part.Mesh, scale), part.Muzzle * scale);

    /// <summary>
    /// Copies into a new mesh and leaves the source as it was. Scaling is about the mesh's own
    /// origin, so a part keeps turning about its pivot and its scaled muzzle stays at the barrel's
    /// end.
    /// </summary>
    private static MeshData Scaled(MeshData mesh, float scale)
    {
        var m = new MeshData();
        m.Append(mesh, Matrix4x4.CreateScale(scale));
        return m;
    }
}
