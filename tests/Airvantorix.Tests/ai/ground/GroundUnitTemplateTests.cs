/*
 * Checks the ground-unit templates against the table they are built from, then drives a convoy
 * along a small square road. Both tests go through Rig, which registers weapon, effect and
 * ground-unit templates before it runs the test's own content, because that content instantiates
 * units by template path. Objects are created inside the content callback and inspected only after
 * a few frames have run.
 */
using System.Numerics;
using Airvantorix.AI.Ground;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Content.Weapons;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;
using Airvantorix.Tests.AI.Air;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.AI.Ground;

public sealed class GroundUnitTemplateTests
{
    public static TheoryData<string> Units => [.. GroundUnitTable.All.Select(u => u.Name)];

    private static AirRig Rig(Action<Scene> content) => AirRig.Create(s =>
    {
        WeaponTemplates.Register(s.Templates);
        EffectTemplates.RegisterAll(s.Templates);
        GroundUnitTemplates.Register(s.Templates);
        content(s);
    }, sea: true);

    [Theory]
    [MemberData(nameof(Units))]
    public void Every_unit_is_built_from_its_table_entry_under_its_resource_path(string name)
    {
        var unit = GroundUnitTable.Find(name);
        SceneObject o = null!;
        bool boat = unit.Kind == GroundUnitKind.Boat;
        // A boat is placed at x = 3000, beyond the 2 km where the rig's sea begins, and everything
        // else at the origin on dry ground.
        using var rig = Rig(s => o = s.Instantiate(GroundUnitTable.PathOf(unit), new Vector3(boat ? 3000f : 0f, 0f, 0f), Quaternion.Identity)!);
        rig.RunFrames(2);
        Assert.Equal("Units_Ground\\" + name, GroundUnitTable.PathOf(unit));
        Assert.Equal(unit.Side, o.Tag);
        Assert.NotNull(o.GetBehaviour<MeshRenderer>()?.Mesh);
        Assert.NotNull(o.Body);
        var guns = new List<GunAI>();
        o.GetBehavioursInChildren(guns);
        Assert.Equal(unit.Guns.Count, guns.Count);
        Assert.Equal(unit.FlakShells > 0f, o.GetBehaviourInChildren<AntiAirTOOP>() is not null);
        var stores = o.GetBehaviourInChildren<WeaponSystem_G>();
        // A unit without a missile store counts as zero, so this also covers table entries that
        // carry no missiles.
        Assert.Equal(unit.Missiles, (int)(stores?.GTAMissileCountIndex.X ?? 0f));
        if (stores is not null)
        {
            // Visible missiles are limited by the rails: 6 missiles on 4 rails show 4, while 2
            // missiles on 4 rails show 2.
            Assert.Equal(Math.Min(unit.Missiles, unit.MissileRails), stores.GTAMissile_3D.Count);
            Assert.Equal(unit.Side == Tags.groundenemy ? WeaponPaths.Enemy : WeaponPaths.Player, stores.ResourcePath);
        }
        // Fixed targets are run by StaticAI and have no MoveVehicleBaseAI, so the test must return
        // before the vehicle checks below dereference one.
        if (unit.Kind == GroundUnitKind.Target)
        {
            var site = o.GetBehaviour<StaticAI>()!;
            Assert.Equal(unit.health, site.health);
            Assert.Null(o.GetBehaviour<MoveVehicleBaseAI>());
            return;
        }
        var ai = o.GetBehaviour<MoveVehicleBaseAI>()!;
        Assert.Equal(unit.health, ai.health);
        Assert.Equal(unit.maxSpeed, ai.maxSpeed);
        Assert.Equal(boat, ai.OnWater);
        Assert.Equal(unit.isParazit, ai.isParazit);
        // The unit's radar range may exceed the table's figure by up to RadarSpread, hence a range
        // and not an equality.
        Assert.InRange(ai.maxRadarDistance, unit.maxRadarDistance, unit.maxRadarDistance + MoveVehicleBaseAI.RadarSpread);
        Assert.Equal(!unit.isStatic, ai.EngineSound is AudioSource { Loop: true });
        Assert.Equal(unit.Missiles > 0 || unit.isFighterVehicle, ai.rayCast_AI is not null);
        Assert.False(ai.IsDead);
    }

    [Fact]
    public void A_convoy_brings_its_column_along_the_road_it_joins_each_vehicle_behind_the_one_before()
    {
        RouteSet road = null!;
        SceneObject head = null!;
        using var rig = Rig(s =>
        {
            road = GroundUnits.AddRoute(s, "Road_Test", false, [new(0f, 0f, 0f), new(0f, 0f, 1500f), new(1500f, 0f, 1500f), new(1500f, 0f, 0f)]);
            head = GroundUnits.OnRoute(s, "Convoy", road, 1)!;
        });
        rig.RunFrames(2);
        var column = head.GetBehaviour<ConvoyLeader>()!.Column;
        // Names are cut at their last space to drop the suffix, so "Truck 12" compares as "Truck";
        // the order of the followers counts too.
        Assert.Equal(GroundUnitTable.Convoy.Followers, column.Select(c => c.Name[..c.Name.LastIndexOf(' ')]));
        float previous = head.Position.Z;
        foreach (var follower in column)
        {
            Assert.Same(road, follower.GetBehaviour<RouteJoiner>()!.Route);
            Assert.Equal(0f, follower.Position.X, 1f);
            // Spacing is measured from the vehicle ahead, not from the head: a head at z = 200
            // expects followers at 155, 110 and so on.
            Assert.Equal(previous - 45f, follower.Position.Z, 1f);
            previous = follower.Position.Z;
        }
        var starts = column.Select(c => c.Position).ToList();
        rig.RunSeconds(20);
        // The column drives on along the road.
        for (int i = 0; i < column.Count; i++)
        {
            Assert.True(Vector3.Distance(starts[i], column[i].Position) > 120f, column[i].Name);
            Assert.True(road.DistanceFrom(column[i].Position) < 20f, column[i].Name);
        }
    }
}
