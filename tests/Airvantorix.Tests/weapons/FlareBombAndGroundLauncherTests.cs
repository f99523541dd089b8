/*
 * Checks the timing of flares, the arming of free-fall bombs and the missile store of ground
 * launchers. WeaponRig supplies a scene with the ground at height 0, a pool of weapons and a count
 * of events; Site adds a launcher, either fixed or riding on a vehicle. The tests launch by
 * message or direct call, let time pass with Seconds or StepUntil, and then read tags, stock and
 * targets. Whoever calls Site owns the rig it returns.
 */
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.Weapons;

/// <summary>Flares, free-fall bombs, and the ground-to-air store of ground units and air-defence sites.</summary>
public class FlareBombAndGroundLauncherTests
{
    [Fact]
    public void A_players_flare_is_a_decoy_for_exactly_two_seconds_and_is_gone_at_twenty_though_it_landed_before()
    {
        using var rig = WeaponRig.Create(groundHeight: 0f);
        var flare = rig.Scene.Pool(WeaponPaths.Player + WeaponPaths.Flare)!.Take(new Vector3(0, 30, 0), Quaternion.Identity);
        rig.Step();
        // A single flare taken from the pool puts three player-tagged objects into the scene, and
        // each counts as a flare.
        Assert.Equal(3, rig.Scene.FindAllWithTag(Tags.Player).Count(o => Contract.IsFlare(o)));

        rig.Seconds(1.96f);
        // One step and 1.96 s stay just short of two seconds; the 0.06 s that follow go past them.
        Assert.Equal(Tags.Player, flare.Tag);
        rig.Seconds(0.06f);
        Assert.Equal(Tags.Dead, flare.Tag);
        Assert.Empty(rig.Scene.FindAllWithTag(Tags.Player));

        // It fell 30 m and lies on the ground long before its time is up.
        rig.Seconds(5f);
        Assert.Equal(0f, flare.Position.Y, 0.3f);
        Assert.True(flare.ActiveInHierarchy);
        // Brings the waits to 19.92 s after the first step, still short of twenty; the last 0.2 s
        // cross the limit.
        rig.Seconds(12.9f);
        Assert.True(flare.ActiveInHierarchy);
        rig.Seconds(0.2f);
        Assert.False(flare.ActiveInHierarchy);
    }

    [Fact]
    public void A_bomb_leaves_at_the_launchers_speed_along_its_nose_falls_and_goes_off_only_once_armed()
    {
        using var rig = WeaponRig.Create(groundHeight: 0f);
        var bombObject = rig.Take(WeaponPaths.Player + WeaponPaths.Bomb, new Vector3(0, 0.5f, 0), Vector3.UnitX);
        var bomb = bombObject.GetBehaviour<Bomb>()!;
        // There is no target to hand over; the 150 is the launcher's speed, which the bomb takes
        // along its nose, here +x.
        bomb.TargetInfo(null, Tags.groundenemy, 150f);
        rig.Step();
        Assert.Equal(150f, bomb.velocity.X, 0);
        Assert.True(bomb.velocity.Y < 0f);

        // It reaches the ground a third of a second in, before it is armed: it lies there until it is.
        rig.StepUntil(() => bomb.isDead, 2f);
        Assert.True(bomb.isDead);
        Assert.True(bomb.timerMove > bomb.turnOnTime, $"went off at {bomb.timerMove:F2} s of its clock");
        // The bomb already lies on the ground, so it has to go off within 0.05 s of being armed.
        // The height check below shows that it did not sink while waiting.
        Assert.True(bomb.timerMove < bomb.turnOnTime + 0.05f);
        Assert.True(bombObject.Position.Y > -0.01f);
    }

    private static (WeaponRig Rig, WeaponSystem_G Site, TestTarget? Vehicle) Site(int missiles, int rails, bool vehicle, Action<Scene>? more = null)
    {
        WeaponSystem_G? site = null;
        TestTarget? unit = null;
        var rig = WeaponRig.Create(groundHeight: 0f, content: scene =>
        {
            SceneObject root;
            if (vehicle)
            {
                unit = TestTarget.Add(scene, "Launcher", new Vector3(0, 2, 0), Vector3.UnitZ, Tags.groundenemy, Course.Still, 7f, new Vector3(3, 3, 6));
                root = unit.Object;
            }
            else root = scene.CreateObject("Site", new Vector3(0, 2, 0), Quaternion.Identity);
            var o = scene.CreateObject("Launchers", root);
            // X is the number of missiles left and Y the number launched, so a store of (2, 0)
            // ends at (0, 2).
            site = o.AddBehaviour(new WeaponSystem_G { GTAMissileCountIndex = new Vector2(missiles, 0) });
            site.GTAMissile_pos = scene.CreateObject("GTAMissile_pos", o);
            site.GTAMissile_pos.LocalPosition = new Vector3(0, 4, 0);
            site.GTAMissile_pos.LocalRotation = Engine.Mathematics.Rotations.FromEuler(-60f, 0f, 0f);
            for (int i = 0; i < rails; i++)
            {
                var rail = scene.CreateObject("Rail" + i, o);
                rail.LocalPosition = new Vector3(-2 + 4 * i, 3, 0);
                rail.LocalRotation = Engine.Mathematics.Rotations.FromEuler(-45f, 0f, 0f);
                site.GTAMissile_3D.Add(rail);
            }
            more?.Invoke(scene);
        });
        // Lasts longer than the one-second gap between launches, so the gap is not what decides a
        // test's first call.
        rig.Seconds(1.1f);
        return (rig, site!, unit);
    }

    [Fact]
    public void Two_calls_within_a_second_launch_one_missile_and_two_rails_give_two_then_none()
    {
        var (rig, site, _) = Site(missiles: 2, rails: 2, vehicle: false);
        using var _ = rig;
        // Copied before any launch, so the comparisons hold whatever launching does to the list.
        var rails = site.GTAMissile_3D.ToArray();
        // Sent from the root, so the message has to travel down to the launcher on a child object.
        Messages.Broadcast(site.Object.Root, MessageNames.ATGmissile);
        var first = site.projectileClone!;
        Messages.Broadcast(site.Object.Root, MessageNames.ATGmissile);
        Assert.Equal(1, rig.Count(EventTypes.Missile));
        Assert.True(Vector3.Distance(rails[0].Position, first.Position) < 0.01f);
        Assert.False(rails[0].ActiveSelf);

        rig.Seconds(1.02f);
        site.ATGmissile();
        Assert.True(Vector3.Distance(rails[1].Position, site.projectileClone!.Position) < 0.01f);
        rig.Seconds(1.02f);
        site.ATGmissile();
        // Reloading an empty store adds nothing: the event count stays at two and the stock at
        // zero.
        site.ReloadWeapons();
        Assert.Equal(2, rig.Count(EventTypes.Missile));
        Assert.Equal(new Vector2(0, 2), site.GTAMissileCountIndex);
    }

    [Fact]
    public void A_fixed_site_hands_over_nothing_so_its_missile_takes_the_nearest_player_and_a_vehicle_hands_over_its_target()
    {
        TestTarget? near = null, chosen = null;
        var (rig, site, _) = Site(missiles: 4, rails: 0, vehicle: false, more: scene =>
        {
            near = TestTarget.Add(scene, "Near", new Vector3(0, 600, 800), Vector3.UnitX, Tags.Player);
            chosen = TestTarget.Add(scene, "Chosen", new Vector3(0, 600, 3000), Vector3.UnitX, Tags.Player);
        });
        using var _ = rig;
        site.ATGmissile();
        var missile = site.projectileClone!.GetBehaviour<MissileBase>()!;
        // The fixed site names no target, so the missile needs a step to find one. Near is about 1
        // km away and Chosen about 3 km.
        rig.Step();
        Assert.Same(near!.Object, missile.target);

        var (rig2, vehicleSite, vehicle) = Site(missiles: 4, rails: 0, vehicle: true, more: scene =>
            chosen = TestTarget.Add(scene, "Chosen", new Vector3(0, 600, 3000), Vector3.UnitX, Tags.Player));
        using var __ = rig2;
        vehicle!.Selected = chosen!.Object;
        vehicleSite.ATGmissile();
        var handed = vehicleSite.projectileClone!.GetBehaviour<MissileBase>()!;
        // Read before any step, so the target must have come from the vehicle and not from the
        // missile's own search. The speed of 7 is the one given to the vehicle in Site.
        Assert.Same(chosen.Object, handed.target);
        Assert.Equal(7f, handed.targetSpeed);
        Assert.True(rig2.StepUntil(() => handed.isDead, 40f));
        Assert.True(chosen.Taken > 0f);
    }

    [Fact]
    public void A_dead_site_launches_nothing_more()
    {
        var (rig, site, _) = Site(missiles: 4, rails: 0, vehicle: false);
        using var _ = rig;
        Messages.Broadcast(site.Object.Root, MessageNames.IsDead);
        site.ATGmissile();
        Assert.Equal(0, rig.Count(EventTypes.Missile));
        // The refused launch must not use up stock either.
        Assert.Equal(4f, site.GTAMissileCountIndex.X);
    }
}
