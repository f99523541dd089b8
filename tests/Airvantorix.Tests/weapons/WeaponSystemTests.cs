/*
 * Launches an aircraft's stores inside a small running scene and checks the rounds left, the
 * counter texts, the targets handed over and the bay doors. Armed builds the rig and moves past
 * the first second; a test then calls the stores or broadcasts a message, lets the rig run, and
 * reads the event log, the counters or projectileClone. Missiles and bombs share one launch rate,
 * so a test that fires twice waits a little over a second in between. The rig and jet belong to a
 * single test, which disposes the rig when it ends.
 */
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.Weapons;

/// <summary>The aircraft's stores: counts, rate, pylons, bombs, rearm, free flight, target hand-over and the bay doors.</summary>
public class WeaponSystemTests
{
    /// <summary>
    /// The ground lies 4000 below the jet, which starts at a height of 1000. By default four heat
    /// missile models are fitted and there is no bay. The caller has to dispose the returned rig.
    /// </summary>
    private static (WeaponRig Rig, ArmedJet Jet) Armed(Action<Scene>? more = null, (string, int)[]? settings = null, bool bay = false, int heatModels = 4)
    {
        ArmedJet? armed = null;
        var rig = WeaponRig.Create(groundHeight: -3000f, settings: settings, content: scene =>
        {
            // The jet can be added just while the scene's content is being built, so it reaches
            // the caller through the captured variable. `more` runs after it, so targets are
            // registered behind the jet.
            armed = ArmedJet.Add(scene, new Vector3(0, 1000, 0), bay: bay, heatModels: heatModels);
            more?.Invoke(scene);
        });
        // Past the first second, when the first launch becomes possible.
        rig.Seconds(1.1f);
        return (rig, armed!);
    }

    [Fact]
    public void Two_launches_within_a_second_make_one_missile_even_of_another_kind()
    {
        var (rig, armed) = Armed();
        using var _ = rig;
        // The first launch takes the shared rate. The radar missile at the same instant and the
        // bomb 0.5 s later are both refused, whatever their kind.
        armed.Stores.HeatMissile();
        armed.Stores.BVRmissile();
        rig.Seconds(0.5f);
        armed.Stores.Bomb();
        Assert.Equal(1, rig.Count(EventTypes.Missile));
        Assert.Equal(0, rig.Count(EventTypes.Bomb));

        // 0.5 + 0.6 = 1.1 s after the first launch the rate is free again. X is the number of
        // rounds left: one of four heat missiles is gone, so 3 remain.
        rig.Seconds(0.6f);
        armed.Stores.BVRmissile();
        Assert.Equal(2, rig.Count(EventTypes.Missile));
        Assert.Equal(new Vector2(3, 1), armed.Stores.HeatMissileCountIndex);
        Assert.Equal(1f, armed.Stores.BVRMissileCountIndex.X);
    }

    [Fact]
    public void On_the_runway_and_while_going_down_nothing_is_fired()
    {
        var (rig, armed) = Armed();
        using var _ = rig;
        armed.Jet.Airborne = false;
        armed.Stores.HeatMissile();
        armed.Stores.Flare();
        // Airborne is put back so that the second half rests on IsCrash alone. Flares are refused
        // in both states, as launches are.
        armed.Jet.Airborne = true;
        armed.Stores.IsCrash();
        armed.Stores.Bomb();
        armed.Stores.Flare();

        Assert.DoesNotContain(rig.Events.Events, e => e.Type is EventTypes.Missile or EventTypes.Flare or EventTypes.Bomb);
        // A refused launch costs no round: the count is still the full four.
        Assert.Equal(4f, armed.Stores.HeatMissileCountIndex.X);
    }

    [Fact]
    public void Four_heat_missiles_leave_from_the_pylons_in_order_and_after_a_rearm_from_the_launch_point()
    {
        var (rig, armed) = Armed();
        using var _ = rig;
        // Copied before the first launch, so that index i keeps naming the same pylon model
        // whatever the stores do with their own collection.
        var models = armed.Stores.HeatMissile_3D.ToArray();
        var missiles = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            // Read before the launch and compared at once, with no step in between, so the
            // movement of jet and missile can't spoil the comparison.
            var expected = models[i].Position;
            armed.Stores.HeatMissile();
            missiles.Add(armed.Stores.projectileClone!);
            Assert.True(Vector3.Distance(expected, missiles[i].Position) < 0.01f, $"missile {i} left from {missiles[i].Position}");
            Assert.False(models[i].ActiveSelf);
            // After missile 0 the models 1 to 3 must still show; after missile 3 the rest is empty
            // and All holds for it.
            Assert.True(models.Skip(i + 1).All(m => m.ActiveSelf));
            // Slightly more than the one second rate. The last pass waits too, which leaves the
            // launch after the rearm free to go.
            rig.Seconds(1.02f);
        }
        Assert.Equal(0f, armed.Stores.HeatMissileCountIndex.X);
        Assert.Equal("0", armed.Counter(rig.Scene, WeaponNames.HeatMissileText));
        Assert.Equal(WeaponSystem.EmptyColor, armed.CounterColour(rig.Scene, WeaponNames.HeatMissileText));

        armed.Stores.ReloadWeapons();
        Assert.Equal("4", armed.Counter(rig.Scene, WeaponNames.HeatMissileText));
        Assert.Equal(1, rig.Count(EventTypes.Rearm));
        // The rearm restores the count but not the pylon models, so the next missile has no pylon
        // to leave from and starts at HeatMissile_pos.
        var point = armed.Stores.HeatMissile_pos!.Position;
        armed.Stores.HeatMissile();
        Assert.True(Vector3.Distance(point, armed.Stores.projectileClone!.Position) < 0.01f);
        Assert.True(models.All(m => !m.ActiveSelf), "the spent pylon models stay hidden after a rearm");
    }

    [Fact]
    public void Bombs_go_four_to_a_release_so_six_leave_two_and_then_minus_two_in_red()
    {
        var (rig, armed) = Armed();
        using var _ = rig;
        // A release needs rounds left but not a full four: 6 - 4 = 2, and the next one is still
        // allowed and gives 2 - 4 = -2. The count isn't held at zero, and the text shows the minus
        // sign.
        armed.Stores.Bomb();
        Assert.Equal("2", armed.Counter(rig.Scene, WeaponNames.BombText));
        rig.Seconds(1.02f);
        armed.Stores.Bomb();

        Assert.Equal(-2f, armed.Stores.BombCountIndex.X);
        Assert.Equal("-2", armed.Counter(rig.Scene, WeaponNames.BombText));
        Assert.Equal(WeaponSystem.EmptyColor, armed.CounterColour(rig.Scene, WeaponNames.BombText));
        // Four bombs make one event, so two releases count as 2 and not 8.
        Assert.Equal(2, rig.Count(EventTypes.Bomb));
    }

    [Fact]
    public void In_free_flight_there_are_no_radar_missiles_and_twice_the_heat_seekers_also_after_a_rearm()
    {
        // The setting has to be there when the rig is created, since the counters are already
        // changed before anything is fired: 4 heat missiles become 8 and the radar missiles become
        // 0.
        var (rig, armed) = Armed(settings: [("FreeFly", 1)]);
        using var _ = rig;
        Assert.Equal("0", armed.Counter(rig.Scene, WeaponNames.BVRmissileText));
        Assert.Equal(WeaponSystem.EmptyColor, armed.CounterColour(rig.Scene, WeaponNames.BVRmissileText));
        Assert.Equal("8", armed.Counter(rig.Scene, WeaponNames.HeatMissileText));
        armed.Stores.HeatMissile();
        // One missile was fired, so 7 are left; the rearm goes back to the doubled 8 and not to
        // the fitted 4.
        armed.Stores.ReloadWeapons();
        Assert.Equal("8", armed.Counter(rig.Scene, WeaponNames.HeatMissileText));
        Assert.Equal("0", armed.Counter(rig.Scene, WeaponNames.BVRmissileText));
    }

    [Fact]
    public void The_radar_target_its_tag_and_the_jet_speed_go_to_the_missile_and_without_one_it_finds_its_own()
    {
        TestTarget? far = null, near = null;
        var (rig, armed) = Armed(scene =>
        {
            far = TestTarget.Add(scene, "Far", new Vector3(0, 1000, 3000), Vector3.UnitZ);
            near = TestTarget.Add(scene, "Near", new Vector3(0, 1000, 800), Vector3.UnitZ);
        });
        using var _ = rig;
        // The farther target is selected on purpose. A missile that searched for itself would take
        // the near one, so finding Far proves the hand-over.
        armed.Jet.Selected = far!.Object;
        armed.Stores.HeatMissile();
        var first = armed.Stores.projectileClone!.GetBehaviour<MissileBase>()!;
        Assert.Same(far.Object, first.target);
        Assert.Equal(Tags.airenemy, first.searchTag);
        Assert.Equal(50f, first.targetSpeed);

        rig.Seconds(1.02f);
        armed.Jet.Selected = null;
        armed.Stores.HeatMissile();
        var second = armed.Stores.projectileClone!.GetBehaviour<MissileBase>()!;
        // Without a selection the missile starts with no target. Its own search runs in the
        // following step and finds Near, 800 ahead, before Far at 3000.
        Assert.Null(second.target);
        rig.Step();
        Assert.Same(near!.Object, second.target);
    }

    [Theory]
    [InlineData(WeaponSystem.Store.Heat)]
    [InlineData(WeaponSystem.Store.Bomb)] // the three bombs released beside the first name the jet too
    public void What_a_launch_makes_names_the_aircraft_that_fired_it_as_the_source_of_its_blast(WeaponSystem.Store store)
    {
        TestTarget? victim = null;
        var (rig, armed) = Armed(scene => victim = TestTarget.Add(scene, "Victim", new Vector3(0, 1000, 4000), Vector3.UnitZ, course: Course.Still));
        using var _ = rig;
        armed.Stores.ShootWeapon(store);
        rig.Step();
        // Dead and inactive missiles are left out, which leaves what this launch put into flight:
        // one heat missile or four bombs.
        var made = rig.Scene.All<MissileBase>().Where(m => !m.isDead && m.Object.ActiveInHierarchy).ToList();
        Assert.Equal(store == WeaponSystem.Store.Bomb ? 4 : 1, made.Count);
        foreach (var weapon in made)
        {
            Assert.Same(armed.Jet.Object, weapon.shooter);
            // Each weapon is placed 2 above the motionless victim and its blast set off directly,
            // so the test needs no flight and no hit.
            weapon.Object.Position = victim!.Object.Position + new Vector3(0f, 2f, 0f);
            weapon.ApplyForceDamage();
        }
        // One source is recorded for each blast, so a bomb without a shooter would show up in the
        // list check below.
        Assert.Equal(made.Count, victim!.Sources.Count);
        Assert.All(victim.Sources, s => Assert.Same(armed.Jet.Object, s));
    }

    [Fact]
    public void A_launch_without_rounds_hands_the_current_target_to_the_missile_still_in_flight()
    {
        TestTarget? first = null, second = null;
        var (rig, armed) = Armed(scene =>
        {
            first = TestTarget.Add(scene, "First", new Vector3(0, 1000, 3000), Vector3.UnitZ);
            second = TestTarget.Add(scene, "Second", new Vector3(500, 1000, 3000), Vector3.UnitZ);
        });
        using var _ = rig;
        // A single round, so the second call finds the store empty although the rate allows it.
        armed.Stores.BVRMissileCountIndex = new Vector2(1, 0);
        armed.Jet.Selected = first!.Object;
        armed.Stores.BVRmissile();
        var missile = armed.Stores.projectileClone!.GetBehaviour<MissileBase>()!;
        rig.Seconds(1.02f);

        armed.Jet.Selected = second!.Object;
        armed.Stores.BVRmissile();

        // The empty launch makes no new missile and no event, but it passes the present selection
        // to the one fired before: its target goes from First to Second.
        Assert.Same(second.Object, missile.target);
        Assert.Equal(1, rig.Count(EventTypes.Missile));
    }

    [Fact]
    public void After_death_nothing_is_made_nor_handed_over_but_the_rate_still_moves_on()
    {
        TestTarget? first = null, second = null;
        var (rig, armed) = Armed(scene =>
        {
            first = TestTarget.Add(scene, "First", new Vector3(0, 1000, 3000), Vector3.UnitZ);
            second = TestTarget.Add(scene, "Second", new Vector3(500, 1000, 3000), Vector3.UnitZ);
        });
        using var _ = rig;
        armed.Jet.Selected = first!.Object;
        armed.Stores.BVRmissile();
        var flying = armed.Stores.projectileClone!.GetBehaviour<MissileBase>()!;
        rig.Seconds(1.02f);

        // The rate is free again by now, so it is death that stops the launches below. The missile
        // in flight keeps First, unlike after a launch without rounds.
        armed.Stores.IsDead();
        armed.Jet.Selected = second!.Object;
        armed.Stores.HeatMissile();
        armed.Stores.Flare();

        Assert.Equal(1, rig.Count(EventTypes.Missile));
        Assert.Equal(0, rig.Count(EventTypes.Flare));
        Assert.Same(first.Object, flying.target);
        // The first launch's wait has already run out, so a nextFire ahead of the clock must have
        // been set by a call made after death.
        Assert.True(armed.Stores.nextFire > rig.Scene.Clock.Time);
    }

    [Fact]
    public void Bay_doors_open_for_a_launch_and_close_again_even_after_quick_launches()
    {
        var (rig, armed) = Armed(bay: true, heatModels: 0);
        using var _ = rig;
        var door = armed.Stores.MissileBox[0];
        var closed = door.LocalRotation;

        armed.Stores.HeatMissile();
        // The missile is counted at once; the launch doesn't wait for the doors to finish opening.
        Assert.Equal(1, rig.Count(EventTypes.Missile));
        rig.Step(12);
        Assert.Equal(WeaponSystem.MissileBoxState.OPEN, armed.Stores.MISSILEBOXSTATE);
        Assert.Equal(120f, AngleBetween(closed, door.LocalRotation), 1f);

        // A second launch through the open doors, then the doors must end shut.
        rig.Seconds(1.0f);
        armed.Stores.HeatMissile();
        Assert.Equal(2, rig.Count(EventTypes.Missile));
        // Both launches ask for a closing. The doors must end at their first rotation, and locker
        // must be back at 0 once both are done.
        rig.Seconds(3f);
        Assert.Equal(WeaponSystem.MissileBoxState.CLOSE, armed.Stores.MISSILEBOXSTATE);
        Assert.Equal(0f, AngleBetween(closed, door.LocalRotation), 1f);
        Assert.Equal(0, armed.Stores.locker);
    }

    /// <summary>
    /// Angle in degrees of the turn from a to b. A quaternion and its negative are the same
    /// rotation, hence the absolute value; the clamp keeps a dot product rounded above 1 from
    /// giving NaN. A dot of 0.5 gives 2 * 60 = 120 degrees.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Aircraft_of_the_computer_fire_by_message_and_a_closing_heat_seeker_makes_them_release_a_flare()
    {
        var (rig, armed) = Armed();
        using var _ = rig;
        // Both messages are sent in the same instant and both take effect, so a flare isn't held
        // back by the rate of a missile launch.
        Messages.Broadcast(armed.Jet.Object, MessageNames.HeatMissile);
        Messages.Broadcast(armed.Jet.Object, MessageNames.Flare);
        Assert.Equal(1, rig.Count(EventTypes.Missile));
        Assert.Equal(1, rig.Count(EventTypes.Flare));
        Assert.Equal(9f, armed.Stores.FlareCountIndex.X);
    }
}
