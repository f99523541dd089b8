/*
 * Builds air units from their templates and checks that what comes out matches the table row it
 * came from. The scene tests go in a fixed order: weapon templates are registered, then air unit
 * templates, a unit is instantiated by its table path, and FinishLoading runs before its
 * behaviours are read. The remaining tests need no scene and look at the paint made for each side
 * and at the order in which units are brought in.
 */
using System.Numerics;
using Airvantorix.AI;
using Airvantorix.AI.Air;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Units.Air;
using Airvantorix.Content.Weapons;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.AI.Air;

public sealed class AirUnitTemplateTests
{
    /// <summary>
    /// The theory receives just the name and looks the row up again through Find, so a failing case
    /// is reported by the unit's name.
    /// </summary>
    public static TheoryData<string> Units => [.. AirUnitTable.All.Select(u => u.Name)];

    [Theory]
    [MemberData(nameof(Units))]
    public void Every_air_unit_is_built_with_its_values_hull_body_engines_stores_and_gun(string name)
    {
        var unit = AirUnitTable.Find(name);
        var scene = new Scene(1, "units", 1);
        WeaponTemplates.Register(scene.Templates);
        AirUnitTemplates.Register(scene.Templates);
        var o = scene.Instantiate(AirUnitTable.PathOf(unit), new Vector3(0f, 800f, 0f), Quaternion.Identity)!;
        scene.FinishLoading();

        var ai = o.GetBehaviour<MoveAirBaseAI>()!;
        Assert.Equal(unit.Side, ai.Side);
        // A fresh unit does not wear its side's tag yet. The side is kept in ai.Side, and the
        // object carries the sss tag until the start-up delay is over.
        Assert.Equal(Tags.sss, o.Tag);
        Assert.Equal(unit.searchTags, ai.searchTags);
        Assert.Equal((unit.health, unit.minSpeed, unit.maxSpeed, unit.maxRadarDistance), (ai.health, ai.minSpeed, ai.maxSpeed, ai.maxRadarDistance));
        // The behaviour's ray is longer than the table's figure by a fixed extra, so the two
        // values must not be compared directly.
        Assert.Equal(unit.rayCastDistance + MoveAirBaseAI.RayCastDistanceExtra, ai.rayCastDistance);
        Assert.NotNull(o.GetBehaviour<WaypointManager>());
        Assert.True(o.GetBehaviour<MeshRenderer>()!.Mesh!.TriangleCount > 500);
        Assert.NotNull(o.Body);
        Assert.NotEmpty(ai.enginePower);
        Assert.NotNull(ai.Explotion_pf);
        Assert.Equal(WeaponPaths.Enemy, o.GetBehaviourInChildren<WeaponSystem>()!.ResourcePath);
        // The line-of-sight probe came from its template.
        Assert.NotNull(o.GetBehaviourInChildren<RayCastToTarget>());
        // The comparison works both ways: a row with rounds must give an AirGun, and a row with
        // zero rounds must not.
        Assert.Equal(unit.Stores.Rounds > 0, ai.gunAI is AirGun);
        if (unit.Kind == AirUnitKind.Helicopter)
        {
            Assert.Equal(2, ai.rotors_H.Count);
            Assert.True(ai.wheelHeight == 0f && !ai.WheelsEnabled);
        }
        else
        {
            Assert.Empty(ai.rotors_H);
            Assert.All(ai.wheelColliders, w => Assert.NotNull(w));
            Assert.True(ai.wheelHeight > 1f);
        }
        scene.Dispose();
    }

    /// <summary>
    /// Guards against templates that hand the same object or list to two units. Every part is
    /// traced to its Root, because a shared part could hang under one unit only and the other
    /// unit's check would then fail.
    /// </summary>
    [Fact]
    public void Two_units_of_one_template_share_no_parts()
    {
        var scene = new Scene(1, "units", 1);
        WeaponTemplates.Register(scene.Templates);
        AirUnitTemplates.Register(scene.Templates);
        var path = AirUnitTable.PathOf(AirUnitTable.Enemy("Mig 29"));
        var a = scene.Instantiate(path, Vector3.Zero, Quaternion.Identity)!.GetBehaviour<MoveAirBaseAI>()!;
        var b = scene.Instantiate(path, new Vector3(100f, 0f, 0f), Quaternion.Identity)!.GetBehaviour<MoveAirBaseAI>()!;
        scene.FinishLoading();
        Assert.NotEqual(a.Object.Name, b.Object.Name);
        Assert.NotSame(a.searchTags, b.searchTags);
        Assert.True(a.damageSmoke!.Root == a.Object && b.damageSmoke!.Root == b.Object);
        Assert.True(a.enginePower[0]!.Object.Root == a.Object && b.enginePower[0]!.Object.Root == b.Object);
        Assert.True(((Behaviour)a.gunAI!).Object.Root == a.Object && ((Behaviour)b.gunAI!).Object.Root == b.Object);
        // The hit has to take this row's health below the level at which smoke appears. Unit b
        // takes no damage, so its smoke staying off shows that the two keep separate state.
        a.Damage(80f);
        Assert.True(a.damageSmoke.ActiveSelf);
        Assert.False(b.damageSmoke.ActiveSelf);
        scene.Dispose();
    }

    [Fact]
    public void Each_side_wears_its_own_colours_and_an_enemy_its_red_stars()
    {
        var own = JetSchemes.For("F-16");
        // SidePaint is given the same scheme twice with only the enemy flag changed, so the
        // differences below come from the side and not from the jet.
        var enemy = AirUnitModels.SidePaint(own, enemy: true);
        var friend = AirUnitModels.SidePaint(own, enemy: false);
        Assert.Equal(Insignia.RedStar, enemy.Insignia);
        Assert.Equal(own.Insignia, friend.Insignia);
        Assert.Equal(AirUnitModels.EnemyRed, enemy.FinTip);
        Assert.Equal(AirUnitModels.FriendBlue, friend.FinTip);
        // The jet's own service lettering goes; the side's number and wing-tip bands come.
        Assert.DoesNotContain(enemy.Markings, m => m.What is Mark.Text { Value: "HL" or "AF 412" });
        Assert.Contains(enemy.Markings, m => m.Place == MarkPlace.WingTop && m.What is Mark.Flash f && f.Bands[0] == AirUnitModels.EnemyRed);
        Assert.Contains(friend.Markings, m => m.What is Mark.Text t && t.Fill == AirUnitModels.FriendBlue);
        // A friend flying a jet that wears red stars of its own gets the other side's star.
        Assert.Equal(Insignia.UsStar, AirUnitModels.SidePaint(JetSchemes.For("Mig 29"), enemy: false).Insignia);
    }

    [Fact]
    public void The_enemy_order_brings_in_every_kind_and_ends_with_the_stealth_jets()
    {
        var order = AirUnitTable.EnemyOrder;
        Assert.All(order, u => Assert.Equal(Tags.airenemy, u.Side));
        Assert.Contains(order, u => u.Kind == AirUnitKind.Bomber);
        Assert.Contains(order, u => u.Kind == AirUnitKind.Helicopter);
        // The index ^1 is the last entry, so new rows have to go in before the F-22 Raptor for
        // this to hold.
        Assert.Equal("F-22 Raptor", order[^1].Hull);
        Assert.All(AirUnitTable.FriendOrder, u => Assert.Equal(Tags.friends, u.Side));
    }
}
