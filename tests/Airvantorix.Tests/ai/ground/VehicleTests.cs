/*
 * Exercises MoveVehicleBaseAI on the air rig: missile timing, lock warnings, chasing, target
 * choice, way-point driving, mission windows, damage and death, and the jammer's changing tag.
 * Each test builds a scene inside AirRig.Create, with GroundRig.Vehicle supplying a unit whose
 * stores only count orders, then advances simulated time and reads the unit, its target or the
 * event log. Time is cumulative within a rig, so successive runs in one test add up. Target-choice
 * tests call SearchPass directly to get a result at a known moment.
 */
using System.Numerics;
using Airvantorix.AI.Ground;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Tests.AI.Air;
using static Airvantorix.AI.Ground.MoveVehicleBaseAI;

namespace Airvantorix.Tests.AI.Ground;

public sealed class VehicleTests
{
    /// <summary>A fixed launcher at the origin facing north, hunting the player; the target north of it at <paramref name="distance"/>, 300 m up.</summary>
    private static (AirRig Rig, MoveVehicleBaseAI Unit, TestTarget Target) Launcher(float distance, Action<MoveVehicleBaseAI>? configure = null,
        float height = 300f)
    {
        MoveVehicleBaseAI unit = null!;
        TestTarget target = null!;
        var rig = AirRig.Create(s =>
        {
            unit = GroundRig.Vehicle(s, "launcher", Tags.groundenemy, Vector3.Zero, configure: a =>
            {
                a.searchTags = [Tags.Player];
                a.isStatic = true;
                a.maxSpeed = 0f;
                a.vehicleState = VehicleState.Patrol;
                // The caller's settings are applied last, so they can override the launcher
                // defaults above.
                configure?.Invoke(a);
            });
            target = AirRig.Target(s, "player", Tags.Player, new Vector3(0f, height, distance));
        });
        // The rig is handed over undisposed; each caller must bind it to a using variable.
        return (rig, unit, target);
    }

    [Fact]
    public void Missiles_wait_15_s_after_start_up_go_only_beyond_the_chase_radius_and_re_arm_after_each_period()
    {
        var (rig, unit, _) = Launcher(1200f);
        using var first = rig;
        // The counts are read at 14.5, 16, 28.5 and 30 s in all, which brackets launches expected
        // at about 15 s and, 14 s later, at about 29 s.
        rig.RunSeconds(14.5);
        Assert.Equal(0, GroundRig.Stores(unit).Missiles);
        rig.RunSeconds(1.5);
        Assert.Equal(1, GroundRig.Stores(unit).Missiles);
        // The next one only once the attack timer has run from 1 past 15 s: 14 s of attacking later.
        rig.RunSeconds(12.5);
        Assert.Equal(1, GroundRig.Stores(unit).Missiles);
        rig.RunSeconds(1.5);
        Assert.Equal(2, GroundRig.Stores(unit).Missiles);
        // The lock warning went to the target once, with the unit's tag.
        Assert.Equal([Tags.groundenemy], rig.Scene.Find("player")!.GetBehaviour<TestTarget>()!.LockedBy);

        // The target is 200 m out and 100 m up, about 224 m away and so inside the 300 m chase
        // radius. Forty seconds would otherwise be long enough for two launches.
        var (near, nearUnit, _) = Launcher(200f, a => a.maxChaseDistance = 300f, height: 100f);
        using var second = near;
        near.RunSeconds(40);
        Assert.Equal(0, GroundRig.Stores(nearUnit).Missiles);
    }

    [Theory]
    [InlineData(false, true, 0)]  // no clear line of sight: neither lock warning nor missile
    [InlineData(true, false, 1)]  // a unit tagged "friends" never announces a lock, but fires
    [InlineData(true, true, 1)]
    public void Lock_warnings_and_missiles_need_a_clear_shot_and_friends_never_warn(bool clear, bool enemy, int missiles)
    {
        var (rig, unit, target) = Launcher(1500f);
        using var _ = rig;
        // Only the unit's own tag changes; its search tags still name the player, so it goes on
        // hunting the same target.
        if (!enemy) unit.Object.Tag = Tags.friends;
        rig.ClearShot = clear;
        // Seventeen seconds lets the first launch at about 15 s happen but ends well before a
        // second one could, so the count is 0 or 1.
        rig.RunSeconds(17);
        Assert.Equal(missiles, GroundRig.Stores(unit).Missiles);
        Assert.Equal(clear && enemy ? 1 : 0, target.LockedBy.Count);
    }

    [Fact]
    public void A_vehicle_chases_only_after_15_s_and_gives_up_beyond_half_its_attack_distance()
    {
        MoveVehicleBaseAI unit = null!;
        TestTarget target = null!;
        using var rig = AirRig.Create(s =>
        {
            unit = GroundRig.Vehicle(s, "truck", Tags.groundenemy, Vector3.Zero, configure: a =>
            {
                a.searchTags = [Tags.Player];
                a.vehicleState = VehicleState.Patrol;
                a.maxSpeed = 15f;
            });
            // The target stands about 212 m away on a bearing of 45 degrees, which is why the
            // heading is later expected between 5 and 90.
            target = AirRig.Target(s, "player", Tags.Player, new Vector3(150f, 20f, 150f));
        });
        // The state is read at 14 s and again at 16 s, on either side of the 15 s delay.
        rig.RunSeconds(14);
        Assert.Equal(VehicleState.Patrol, unit.vehicleState);
        rig.RunSeconds(2);
        Assert.Equal(VehicleState.Chase, unit.vehicleState);
        // It turned towards the target (north-east) from its northward start.
        rig.RunSeconds(3);
        Assert.InRange(unit.Object.EulerAngles.Y, 5f, 90f);
        // The distance is laid off from the origin, where the truck began, and the extra 200 m
        // puts the target clearly past the limit. With an attack distance of 2000, the limit would
        // be 1000 m and the target would stand at 1200 m.
        target.Object.Position = new Vector3(0f, 20f, unit.attack_Distance * 0.5f + 200f);
        rig.RunSeconds(0.1);
        Assert.Equal(VehicleState.Patrol, unit.vehicleState);
        Assert.Contains(rig.Of(EventTypes.State), e => e.Subject!.StartsWith("truck", StringComparison.Ordinal) && e.Detail == nameof(VehicleState.Chase));
    }

    [Theory]
    // First tag has the nearer-by-less-than-500 object: it keeps the target.
    [InlineData(1000f, 600f, "first")]
    // The second tag's object is more than 500 m closer: it takes over.
    [InlineData(1000f, 450f, "second")]
    // Only the second tag has an object.
    [InlineData(float.NaN, 3000f, "second")]
    public void A_later_search_tag_takes_over_only_with_a_target_more_than_500_m_closer(float first, float second, string expected)
    {
        MoveVehicleBaseAI unit = null!;
        using var rig = AirRig.Create(s =>
        {
            unit = GroundRig.Vehicle(s, "site", Tags.groundenemy, Vector3.Zero, configure: a =>
            {
                a.searchTags = [Tags.Player, Tags.friends];
                a.isStatic = true;
                a.maxSpeed = 0f;
            });
            // NaN stands for "no object under the first tag". It has to be tested with IsNaN,
            // since NaN compares unequal even to itself.
            if (!float.IsNaN(first)) AirRig.Target(s, "first", Tags.Player, new Vector3(first, 100f, 0f));
            // Both targets are 100 m up, which hardly alters the comparison: 1000 and 450 m become
            // about 1005 and 461, still more than 500 apart, while 1000 and 600 stay about 400
            // apart.
            AirRig.Target(s, "second", Tags.friends, new Vector3(0f, 100f, second));
        });
        rig.Steps(1);
        unit.SearchPass();
        Assert.Equal(expected, unit.target!.Name);
        Assert.Equal(unit.target, unit.SelectedTarget);
        // The unit's systems learn the target's tag, then the target itself.
        var stores = GroundRig.Stores(unit);
        // Only the last entries are compared, because searches the unit made earlier may have left
        // entries of their own.
        Assert.Equal(unit.target.Tag, stores.Tags[^1]);
        Assert.Equal(unit.target, stores.Targets[^1]);
    }

    [Fact]
    public void A_target_that_is_dead_is_dropped_and_an_old_one_stays_when_nothing_is_found()
    {
        MoveVehicleBaseAI unit = null!;
        TestTarget target = null!;
        using var rig = AirRig.Create(s =>
        {
            unit = GroundRig.Vehicle(s, "site", Tags.groundenemy, Vector3.Zero, configure: a =>
            {
                a.searchTags = [Tags.Player];
                a.isStatic = true;
                a.maxSpeed = 0f;
            });
            target = AirRig.Target(s, "player", Tags.Player, new Vector3(0f, 100f, 900f));
        });
        rig.Steps(1);
        unit.SearchPass();
        Assert.Same(target.Object, unit.target);
        // Searched under a tag nothing wears now: the old target stays, but a dead one goes.
        target.Object.Tag = Tags.Dead;
        unit.searchTags = [Tags.friends];
        unit.SearchPass();
        Assert.Null(unit.target);
        Assert.Null(unit.SelectedTarget);
        // The target is made living again and found under its tag before the search switches to a
        // tag that finds nothing. This separates the two cases: an empty search alone does not
        // clear a target, but a dead target is cleared.
        target.Object.Tag = Tags.Player;
        unit.searchTags = [Tags.Player];
        unit.SearchPass();
        unit.searchTags = [Tags.friends];
        unit.SearchPass();
        Assert.Same(target.Object, unit.target);
    }

    [Fact]
    public void Units_follow_their_way_points_round_and_round()
    {
        MoveVehicleBaseAI unit = null!;
        // The square's perimeter is 1200 m, so a lap takes about 100 s at the top speed of 12 m/s;
        // the loop below runs for 120 s.
        Vector3[] square = [new(0f, 0f, 300f), new(300f, 0f, 300f), new(300f, 0f, 0f), new(0f, 0f, 0f)];
        using var rig = AirRig.Create(s => unit = GroundRig.Vehicle(s, "truck", Tags.groundenemy, new Vector3(0f, 0f, 10f), route: square, configure: a =>
        {
            a.vehicleState = VehicleState.Patrol;
            a.maxSpeed = 12f;
            a.smoothRotate = 3f;
        }));
        var visited = new HashSet<string>();
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            rig.RunSeconds(0.5);
            // The set gathers the names of the points steered for. It proves that all four were
            // used, but not in which order.
            if (unit.wayPointGO is { } p) visited.Add(p.Name);
            var at = unit.Object.Position;
            lowest = MathF.Min(lowest, at.Y);
            highest = MathF.Max(highest, at.Y);
        }
        Assert.Equal(4, visited.Count);
        // It stays on the square, on its wheels.
        var pos = unit.Object.Position;
        // The margin of 80 m around the 300 m square leaves room for wide turns at the corners.
        Assert.InRange(pos.X, -80f, 380f);
        Assert.InRange(pos.Z, -80f, 380f);
        // The height extremes come from samples taken throughout the drive, so sinking or hopping
        // along the way shows up even if the truck ends level.
        Assert.InRange(lowest, -0.05f, 0.05f);
        Assert.InRange(highest, -0.05f, 0.05f);
        Assert.False(unit.IsDead);
    }

    [Fact]
    public void A_boat_keeps_its_heading_towards_a_target_while_its_speed_creeps_up()
    {
        MoveVehicleBaseAI boat = null!;
        using var rig = AirRig.Create(s =>
        {
            boat = GroundRig.Vehicle(s, "boat", Tags.groundenemy, new Vector3(3000f, 0f, 0f), configure: a =>
            {
                a.OnWater = true;
                a.searchTags = [Tags.Player];
                a.vehicleState = VehicleState.Patrol;
                a.maxSpeed = 0.5f;
                a.maxChaseDistance = 5000f;
            });
            // Seen from the boat the target bears about 63 degrees, so a boat that turned towards
            // it would clearly leave its northward heading.
            AirRig.Target(s, "player", Tags.Player, new Vector3(3600f, 200f, 300f));
        }, sea: true);
        rig.Steps(1);
        // The first step brings the speed to 0.001. At that rate 500 steps reach the top speed of
        // 0.5, and the 1000 steps below go well beyond it.
        Assert.Equal(0.001f, boat.speed, 1e-5f);
        rig.RunSeconds(20);
        Assert.Equal(VehicleState.Chase, boat.vehicleState);
        Assert.Equal(0f, MathF.Abs(HeadingOf(boat)), 0.5f);
        rig.Steps(1000);
        // Capped at the top speed (the creep stops once past it).
        Assert.InRange(boat.speed, 0.5f, 0.502f);
        Assert.False(boat.IsDead);
        Assert.Equal(0f, boat.Object.Position.Y, 0.01f);
    }

    /// <summary>
    /// Wrapping to half a turn either side of north makes a heading of 359.9 read as -0.1, so it
    /// can be compared with 0 within a small tolerance.
    /// </summary>
    private static float HeadingOf(MoveVehicleBaseAI unit) => Engine.Mathematics.Rotations.Wrap180(unit.Object.EulerAngles.Y);

    [Fact]
    public void A_fixed_launcher_never_turns()
    {
        var (rig, unit, target) = Launcher(800f);
        using var _ = rig;
        // The target moves to a bearing of about 82 degrees, so any turning towards it would show
        // against the 0.01 degree tolerance.
        target.Object.Position = new Vector3(700f, 300f, 100f);
        rig.RunSeconds(20);
        Assert.Equal(0f, HeadingOf(unit), 0.01f);
    }

    /// <summary>
    /// Both ends of the window 3 to 8 are inclusive: missions 3 and 8 keep the unit, while 2 and 9,
    /// just outside, remove it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void A_unit_exists_only_in_the_missions_of_its_window(int mission, bool present)
    {
        MoveVehicleBaseAI unit = null!;
        using var rig = AirRig.Create(s => unit = GroundRig.Vehicle(s, "truck", Tags.groundenemy, Vector3.Zero,
            configure: a => a.MinMaxLevel = new Vector2(3f, 8f)), mission: mission);
        rig.RunFrames(2);
        Assert.Equal(present, !unit.Object.IsDestroyed);
    }

    [Theory]
    [InlineData(Tags.groundenemy, false, true)]
    [InlineData(Tags.friendsGround, false, false)]
    [InlineData(Tags.groundenemy, true, true)]
    public void Death_scores_a_hundredth_of_the_radar_for_an_enemy_a_land_unit_explodes_and_a_boat_sinks(string side, bool boat, bool scores)
    {
        MoveVehicleBaseAI unit = null!;
        TestTarget shooter = null!;
        using var rig = AirRig.Create(s =>
        {
            unit = GroundRig.Vehicle(s, "unit", side, new Vector3(boat ? 3000f : 0f, 0f, 0f), configure: a =>
            {
                a.OnWater = boat;
                a.health = 80f;
            });
            shooter = AirRig.Target(s, "player", Tags.Player, new Vector3(0f, 500f, 0f));
        }, sea: true);
        rig.RunFrames(2);
        var stores = GroundRig.Stores(unit);
        // The range is read from the running unit because it may lie up to 1000 above the
        // configured 4000, and the expected score depends on the actual value.
        float radar = unit.maxRadarDistance;
        Assert.InRange(radar, 4000f, 5000f);
        // Of 80 health the first blow of 50 leaves 30, so the unit lives. The second would take it
        // to -20, but health is expected to stop at 0.
        DamageSource.Send(unit.Object, 50f, shooter.Object);
        rig.Steps(1);
        Assert.False(unit.IsDead);
        Assert.True(unit.damageSmoke is null || !unit.damageSmoke.ActiveSelf);
        DamageSource.Send(unit.Object, 50f, shooter.Object);
        rig.Steps(2);
        Assert.True(unit.IsDead);
        Assert.Equal(0f, unit.health);
        var kill = Assert.Single(rig.Of(EventTypes.Kill));
        Assert.Equal("player", kill.Other);
        // A radar range of 4321 gives a kill value of 43.21 for an enemy, and the score compared
        // below is rounded down to 43. A friendly unit gives 0 in both places.
        Assert.Equal(scores ? radar / 100f : 0f, kill.Value, 0.01f);
        var settings = rig.Scene.FindBehaviour<Airvantorix.Progress.GameSetting>()!;
        Assert.Equal(scores ? MathF.Floor(radar / 100f) : 0f, MathF.Floor(settings.ScoreCurrent), 0f);
        Assert.True(stores.Dead);
        // A land unit is gone at once; a boat's wreck stays and goes down.
        Assert.Equal(!boat, unit.Object.IsDestroyed);
        if (boat)
        {
            rig.RunSeconds(5);
            Assert.True(unit.Object.Position.Y < -1f);
            Assert.Equal(Tags.Dead, unit.Object.Tag);
        }
        // A second blow changes nothing.
        DamageSource.Send(unit.Object, 50f, shooter.Object);
        // By now a land unit's object is destroyed and a boat is a sinking wreck; in either case
        // the log must still hold a single kill.
        rig.Steps(2);
        Assert.Single(rig.Of(EventTypes.Kill));
    }

    [Fact]
    public void A_unit_driving_into_the_sea_or_the_ground_is_wrecked_without_a_killer()
    {
        MoveVehicleBaseAI unit = null!;
        // The truck starts 100 m short of the sea, facing east towards it. At 15 m/s it needs
        // about 7 s to get there, so 40 s leaves ample time.
        using var rig = AirRig.Create(s => unit = GroundRig.Vehicle(s, "truck", Tags.groundenemy, new Vector3(AirRig.SeaFrom - 100f, 0f, 0f), yaw: 90f,
            configure: a =>
            {
                a.vehicleState = VehicleState.Patrol;
                a.maxSpeed = 15f;
            }), sea: true);
        rig.RunSeconds(40);
        Assert.True(unit.IsDead);
        var kill = Assert.Single(rig.Of(EventTypes.Kill));
        // No shooter is involved, so the kill event names none; either water or terrain is
        // accepted as the cause.
        Assert.Null(kill.Other);
        Assert.Contains(kill.Detail, new[] { EventTypes.InWater, EventTypes.ByTerrain });
    }

    [Fact]
    public void A_jammer_hides_from_searches_and_shows_again_in_turns()
    {
        MoveVehicleBaseAI unit = null!;
        using var rig = AirRig.Create(s => unit = GroundRig.Vehicle(s, "jammer", Tags.groundenemy, Vector3.Zero, configure: a => a.isParazit = true));
        var tags = new List<string>();
        for (int i = 0; i < 60 * 4; i++)
        {
            rig.RunSeconds(0.25);
            // A tag is noted only when it differs from the last one noted, so the list holds
            // changes and not samples. The empty check comes first because there is no last entry
            // to read on the first pass.
            if (tags.Count == 0 || tags[^1] != unit.Object.Tag) tags.Add(unit.Object.Tag);
        }
        Assert.Equal(Tags.groundenemy, tags[0]);
        // Five entries mean at least four changes within the 60 s sampled.
        Assert.True(tags.Count >= 5, string.Join(",", tags));
        // Odd entries are the hidden turns under the way-point tag and even ones the visible
        // turns. After its first disappearance the unit shows itself as airenemy, not under the
        // groundenemy tag it started with.
        for (int i = 1; i < tags.Count; i++) Assert.Equal(i % 2 == 1 ? Tags.WayPoints : Tags.airenemy, tags[i]);
    }
}
