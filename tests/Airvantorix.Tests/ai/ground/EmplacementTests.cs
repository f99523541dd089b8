/*
 * Checks the ground emplacements: static targets, gun turrets, and flak batteries with their
 * shells. Depot adds one static target to a scene, while Turret and Flak build a whole rig with
 * one weapon and register the templates that its rounds, shells and effects are made from. Most
 * tests run the scene and count logged events such as shots, hits and kills. Others call a search
 * or a burst directly to avoid waiting for timers, and the lead calculation is checked as plain
 * geometry without a scene.
 */
using System.Numerics;
using Airvantorix.AI.Ground;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Content.Weapons;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;
using Airvantorix.Tests.AI.Air;

namespace Airvantorix.Tests.AI.Ground;

public sealed class EmplacementTests
{
    private static StaticAI Depot(Scene scene, string tag, Vector3 at, float destroyLevelNum = 0f)
    {
        var o = scene.CreateObject("depot", at, Quaternion.Identity);
        o.Tag = tag;
        scene.AttachBody(o, BodyKind.Static).AddBox(new Vector3(0f, 3f, 0f), new Vector3(10f, 6f, 10f));
        return o.AddBehaviour(new StaticAI { health = 100f, destroyLevelNum = destroyLevelNum });
    }

    /// <summary>
    /// A level above zero keeps the target while the mission number is below it: level 6 is present
    /// in mission 5 and gone in mission 6. Level 0 sets no such limit, yet free flight still
    /// removes the target.
    /// </summary>
    [Theory]
    [InlineData(6f, 1, false, true)]
    [InlineData(6f, 5, false, true)]
    [InlineData(6f, 6, false, false)]
    [InlineData(6f, 12, false, false)]
    [InlineData(0f, 1, false, true)]
    [InlineData(0f, 20, false, true)]
    [InlineData(0f, 3, true, false)]
    public void A_static_target_is_present_up_to_the_mission_before_its_level_and_never_in_free_flight(float level, int mission, bool freeFly, bool present)
    {
        StaticAI depot = null!;
        using var rig = AirRig.Create(s => depot = Depot(s, Tags.groundenemy, Vector3.Zero, level), mission: mission, freeFly: freeFly);
        rig.RunFrames(2);
        Assert.Equal(present, !depot.Object.IsDestroyed);
    }

    /// <summary>
    /// The friendly row is worth no points, but its kill must still be logged.
    /// </summary>
    [Theory]
    [InlineData(1, Tags.groundenemy, 250f)]
    [InlineData(2, Tags.groundenemy, 25f)]
    [InlineData(14, Tags.groundenemy, 25f)]
    [InlineData(1, Tags.friendsGround, 0f)]
    public void A_destroyed_target_scores_250_in_the_first_mission_and_25_in_any_other(int mission, string tag, float points)
    {
        StaticAI depot = null!;
        TestTarget jet = null!;
        using var rig = AirRig.Create(s =>
        {
            depot = Depot(s, tag, Vector3.Zero);
            jet = AirRig.Target(s, "player", Tags.Player, new Vector3(0f, 400f, 0f));
        }, mission: mission);
        rig.RunFrames(2);
        // Of 100 health this leaves 25, so the depot lives. The second hit destroys it, and the
        // third reaches a target already dead, which must not log a second kill or score again.
        DamageSource.Send(depot.Object, 75f, jet.Object);
        Assert.False(depot.IsDead);
        DamageSource.Send(depot.Object, 75f, jet.Object);
        DamageSource.Send(depot.Object, 75f, jet.Object);
        Assert.True(depot.IsDead);
        Assert.True(depot.Object.IsDestroyed);
        var kill = Assert.Single(rig.Of(EventTypes.Kill));
        Assert.Equal("player", kill.Other);
        Assert.Equal(points, kill.Value);
        Assert.Equal(points, rig.Of(EventTypes.Score).Sum(e => e.Value));
        Assert.Equal(points > 0f, rig.Scene.FindBehaviour<GameSetting>()!.ScoreCurrent > 0f);
    }

    // ----- gun turrets -----

    /// <summary>A ground gun at the origin hunting the player, its rounds without wander so the aim alone decides.</summary>
    private static (AirRig Rig, GunAI Gun) Turret(Action<Scene> targets, float fireDistance = 1500f)
    {
        GunAI gun = null!;
        var rig = AirRig.Create(s =>
        {
            WeaponTemplates.Register(s.Templates);
            EffectTemplates.RegisterAll(s.Templates);
            var o = s.CreateObject("turret", new Vector3(0f, 2f, 0f), Quaternion.Identity);
            o.Tag = Tags.groundenemy;
            // At ten rounds a second a full minute of firing would use 600, so 5000 rounds cannot
            // run out during a test and silence has to come from the gun's own rules.
            gun = o.AddBehaviour(new GunAI { searchTags = [Tags.Player], FireDistance = fireDistance, isRandomDirShoot = false, bulletCount = 5000f });
            targets(s);
        });
        return (rig, gun);
    }

    [Theory]
    // A jet crossing from west to east 800 m north and 300 m up, at the speed its contract tells.
    // The rounds' speeds spread by 1 to 9 m/s, which scatters them along the target's path by several metres
    // either side of it, so a good share of them (not all) meet a target 6 m across.
    [InlineData(150f, 800f, 0.3f)]
    [InlineData(250f, 600f, 0.25f)]
    // Farther: over three seconds of flight the round falls once its gravity starts, and scatters more.
    [InlineData(120f, 1300f, 0.2f)]
    public void A_turret_leading_a_target_crossing_at_constant_speed_hits_it(float speed, float north, float share)
    {
        TestTarget jet = null!;
        var (rig, gun) = Turret(s =>
        {
            // Starting two seconds of flight to the west, the jet passes due north of the turret
            // after 2 s; at 150 m/s it starts at x = -300.
            jet = AirRig.Target(s, "player", Tags.Player, new Vector3(-speed * 2f, 300f, north), yaw: 90f);
            jet.Speed = speed;
        });
        using var _ = rig;
        // The first cycle's bursts, and the last rounds' flight.
        rig.RunSeconds(9);
        int fired = rig.Of(EventTypes.Shot).Count();
        int hits = rig.Of(EventTypes.Hit).Count(e => e.Other == "player");
        // A burst has 14 rounds, so at least one whole burst must have left before the share of
        // hits means anything.
        Assert.True(fired >= 14, $"{fired} rounds");
        // Aiming at where the target is would miss with every round: it moves 450 m or more while they fly.
        Assert.True(hits >= fired * share, $"{hits} hits of {fired}");
        Assert.True(jet.Taken > 0f);
    }

    [Theory]
    [InlineData(150f, 800f, 300f)]
    [InlineData(250f, 1200f, 100f)]
    [InlineData(60f, 300f, 600f)]
    public void The_lead_point_is_where_a_round_and_the_target_arrive_together(float speed, float north, float height)
    {
        var muzzle = new Vector3(0f, 2f, 0f);
        var target = new Vector3(-400f, height, north);
        var velocity = new Vector3(speed, 0f, 0f);
        const float RoundSpeed = 305f;
        // The round needs about 2.4 to 4.7 s in these rows, so gravity that starts after 100 s has
        // no effect and the aim is pure lead.
        var aim = GunLead.AimPoint(muzzle, target, velocity, RoundSpeed, gravityAfter: 100f, gravity: 9.81f);
        float t = GunLead.FlightTime(muzzle, target, velocity, RoundSpeed);
        // Two checks make the meeting point: the round covers the distance to the aim in t, and
        // the target, flying straight on, is there after the same t.
        Assert.Equal(Vector3.Distance(muzzle, aim) / RoundSpeed, t, 1e-3f);
        Assert.True(Vector3.Distance(target + velocity * t, aim) < 0.05f);
        // With gravity acting from the start, the aim rises by what the round falls.
        var raised = GunLead.AimPoint(muzzle, target, velocity, RoundSpeed, gravityAfter: 0f, gravity: 9.81f);
        // In the first row t is about 2.8 s, so the aim rises by about 38 m.
        Assert.Equal(0.5f * 9.81f * t * t, raised.Y - aim.Y, 0.05f);
    }

    [Fact]
    public void A_ground_gun_fires_only_in_the_first_3_s_of_each_cycle_and_never_within_5_m_or_beyond_its_reach()
    {
        TestTarget jet = null!;
        var (rig, gun) = Turret(s => jet = AirRig.Target(s, "player", Tags.Player, new Vector3(0f, 300f, 600f)));
        using var _ = rig;
        var timerAtShots = new List<float>();
        int cycles = 0;
        float last = 0f;
        for (int i = 0; i < 60 * 30; i++)
        {
            int before = rig.Of(EventTypes.Shot).Count();
            // Stepping one frame at a time lets the timer be read in the very frame a round
            // leaves.
            rig.RunFrames(1);
            if (rig.Of(EventTypes.Shot).Count() > before) timerAtShots.Add(gun.gunTimer);
            // Within a cycle the timer only grows, so a smaller value than last frame means that a
            // new cycle has begun.
            if (gun.gunTimer < last) cycles++;
            last = gun.gunTimer;
        }
        Assert.InRange(gun.resetGunTimerTime, 8f, 13f);
        // Two of the longest cycles take 26 s, so the 30 s run has to contain at least two
        // restarts.
        Assert.True(cycles >= 2, $"{cycles} cycles, timer {gun.gunTimer} reset {gun.resetGunTimerTime} target {gun.target} shots {timerAtShots.Count}");
        // Bursts start within the first 3 s of a cycle; the last of a burst's 14 rounds leaves 1.4 s after its first.
        Assert.True(timerAtShots.Count >= 3 * 14, $"{timerAtShots.Count} rounds");
        // The upper limit is 3 + 1.4 + 0.1 = 4.5 s: the end of the window, the length of a burst,
        // and a margin.
        Assert.All(timerAtShots, t => Assert.InRange(t, 0f, 3f + 14 * 0.1f + 0.1f));

        // Seen from the turret at 2 m height, the first place is about 2.8 m away, inside the 5 m
        // limit, and the second about 1630 m, beyond the reach of 1500 m.
        foreach (var place in new[] { new Vector3(0f, 4f, 2f), new Vector3(0f, 300f, 1600f) })
        {
            jet.Object.Position = place;
            // Lets a burst already under way finish, since one lasts about 1.4 s. The 14 s after
            // it outlast the longest cycle of 13 s, so a firing window is sure to fall within
            // them.
            rig.RunSeconds(2);
            float rounds = gun.bulletCount;
            rig.RunSeconds(14);
            Assert.Equal(rounds, gun.bulletCount);
        }
    }

    [Fact]
    public void A_ground_gun_drops_a_dead_target_and_a_mounted_gun_takes_its_carriers_target()
    {
        TestTarget jet = null!, friend = null!;
        var (rig, gun) = Turret(s =>
        {
            jet = AirRig.Target(s, "player", Tags.Player, new Vector3(0f, 300f, 600f));
            friend = AirRig.Target(s, "friend", Tags.friends, new Vector3(400f, 300f, 0f));
        });
        using var _ = rig;
        rig.Steps(1);
        gun.GroundSearch();
        Assert.Same(jet.Object, gun.target);
        Assert.Same(jet, gun.IairPlane);
        // The jet has not moved, so only its tag can make the gun let go.
        jet.Object.Tag = Tags.Dead;
        gun.GroundSearch();
        Assert.Null(gun.target);

        // Mounted: the carrier's radar target first, the closest of its search tag otherwise.
        jet.Object.Tag = Tags.Player;
        gun.isGroundGun = false;
        // The mounted search uses the tag given here rather than searchTags. The turret has no
        // parent to take a target from, so it falls back to the closest object with this tag,
        // although the jet is tagged as the player again.
        gun.TargetSearchTag(Tags.friends);
        gun.MountedSearch();
        Assert.Same(friend.Object, gun.target);
    }

    // ----- flak -----

    private static (AirRig Rig, AntiAirTOOP Battery, TestTarget Jet, TextLabel Line) Flak(int mission, Vector3 jetAt)
    {
        AntiAirTOOP battery = null!;
        TestTarget jet = null!;
        TextLabel line = null!;
        var rig = AirRig.Create(s =>
        {
            GroundUnitTemplates.Register(s.Templates);
            EffectTemplates.RegisterAll(s.Templates);
            line = s.CreateObject(AntiAirTOOP.WarningLineName).AddBehaviour(new TextLabel());
            battery = s.CreateObject("flak", new Vector3(0f, 2f, 0f), Quaternion.Identity).AddBehaviour(new AntiAirTOOP());
            jet = AirRig.Target(s, "player", Tags.Player, jetAt);
        }, mission: mission);
        return (rig, battery, jet, line);
    }

    [Fact]
    public void A_battery_warns_the_pilot_within_2_km_fires_bursts_of_8_shells_and_clears_the_warning_once_the_jet_has_left()
    {
        // Mission 5 is used because the battery removes itself in the first two. The jet is about
        // 1440 m away, inside the 2 km warning range.
        var (rig, battery, jet, line) = Flak(5, new Vector3(0f, 800f, 1200f));
        using var _ = rig;
        rig.RunSeconds(7);
        Assert.Equal(AntiAirTOOP.WarningText, line.Text);
        rig.RunSeconds(4);
        Assert.Equal(8, rig.Of(EventTypes.Shot).Count());
        // One burst of 8 from a stock of 100.
        Assert.Equal(92f, battery.bulletCount);
        jet.Object.Position = new Vector3(0f, 800f, 2600f);
        rig.RunSeconds(8);
        Assert.Equal("", line.Text);
        // Counted only after the warning has cleared, so shells fired while the jet was leaving do
        // not matter; from here the number must stand still.
        int shells = rig.Of(EventTypes.Shot).Count();
        rig.RunSeconds(20);
        Assert.Equal(shells, rig.Of(EventTypes.Shot).Count());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void No_battery_fires_in_the_first_two_missions(int mission)
    {
        // The jet is about 700 m away, well within range, so only the mission number can account
        // for the battery's absence.
        var (rig, battery, _, _) = Flak(mission, new Vector3(0f, 500f, 500f));
        using var owned = rig;
        rig.RunFrames(2);
        Assert.True(battery.Object.IsDestroyed);
    }

    [Fact]
    public void A_shell_bursts_after_3_to_5_s_and_hurts_everything_within_5_m_by_75_x_3_over_its_distance()
    {
        TestTarget near = null!, far = null!;
        using var rig = AirRig.Create(s =>
        {
            GroundUnitTemplates.Register(s.Templates);
            EffectTemplates.RegisterAll(s.Templates);
            near = AirRig.Target(s, "near", Tags.Player, new Vector3(2f, 500f, 0f));
            far = AirRig.Target(s, "far", Tags.friends, new Vector3(0f, 500f, 30f));
        });
        rig.RunFrames(1);
        var fuses = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            // The shells are placed 200 m apart and away from both targets, so none could hurt
            // them with its 5 m burst.
            var shell = rig.Scene.Instantiate(GroundUnitTemplates.ShellPath, new Vector3(-200f * (i + 1), 500f, 0f), Quaternion.Identity)!;
            // The fuse is read only after a frame has run, once the shell has started up.
            rig.RunFrames(1);
            fuses.Add(shell.GetBehaviour<TOOP>()!.fuse);
        }
        Assert.All(fuses, f => Assert.InRange(f, TOOP.ShortestFuse, 5f));

        var burst = rig.Scene.Instantiate(GroundUnitTemplates.ShellPath, new Vector3(0f, 500f, 0f), Quaternion.Identity)!.GetBehaviour<TOOP>()!;
        rig.RunFrames(1);
        // Setting it off by hand avoids waiting for the fuse. The near target is 2 m away and
        // takes 75 x 3 / 2 = 112.5, while the one at 30 m is out of reach.
        burst.Explotion();
        Assert.Equal(112.5f, near.Taken, 0.01f);
        Assert.Equal(0f, far.Taken);
        // Once only.
        burst.Explotion();
        // A second burst would have brought the total to 225.
        Assert.Equal(112.5f, near.Taken, 0.01f);
    }
}
