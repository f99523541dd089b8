/*
 * Puts units into the attack and chase states and checks when they fire, warn, bomb, dive and
 * change state. Attacking builds most of the scenes: one unit, one target straight ahead and a
 * TestStores that counts what was fired. A test then sets the pattern timer or the pursuit
 * strength by hand, runs a few fixed steps of 0.02 s and reads the counters and the unit's fields.
 * The chase and hint tests build their own scenes, because they need a second pair or a player.
 */
using System.Numerics;
using Airvantorix.AI.Air;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using static Airvantorix.AI.Air.MoveAirBaseAI;

namespace Airvantorix.Tests.AI.Air;

public sealed class AttackTests
{
    /// <summary>An enemy unit attacking a bandit straight ahead of it at <paramref name="distance"/>, standing still.</summary>
    private static (AirRig Rig, MoveAirBaseAI Unit, TestTarget Target, TestStores Stores) Attacking(float distance, Action<MoveAirBaseAI>? configure = null,
        float height = 500f, float targetHeight = 500f, string tag = Tags.airenemy, bool ground = false)
    {
        // Both are filled in by the lambda while Create runs, so they may be used only after it
        // returns.
        MoveAirBaseAI unit = null!;
        TestTarget target = null!;
        var rig = AirRig.Create(s =>
        {
            target = AirRig.Target(s, "bandit", Tags.friends, new Vector3(0f, targetHeight, distance));
            unit = AirRig.Unit(s, "attacker", tag, new Vector3(0f, height, 0f), configure: a =>
            {
                a.airPlaneState = AirPlaneState.Attack;
                // A pattern of 100 s outlasts the tests, so no new one starts unless a test asks
                // for it. The caller's configure runs after this and can override it, as the
                // pattern draw test does with zero.
                a.AttackStateTime = 100f;
                configure?.Invoke(a);
            });
        }, ground: ground);
        // The same aircraft is handed over twice, as a scene object and through its plane
        // interface, so the unit has its target without searching for one.
        unit.target = target.Object;
        unit.IairPlane = target;
        unit.speed = 0f;
        return (rig, unit, target, unit.Object.FindChild("Stores")!.GetBehaviour<TestStores>()!);
    }

    /// <summary>
    /// The rows come in pairs around an edge. At 800 m a heat seeker goes at 4 s but not at 2.5 s,
    /// nor without a clear shot. At 1500 m a radar missile goes at 9 s but not at 8 s. At 600 m the
    /// gun joins in at strength 5 but not at 3, and at 90 m the gun is left alone. 950 m falls in
    /// no window even with everything else in favour.
    /// </summary>
    [Theory]
    // distance, time in the pattern, pursuit strength, clear shot → gun bursts, heat seekers, radar missiles, pattern period
    [InlineData(950f, 9f, 5f, true, 0, 0, 0, 100f)]
    [InlineData(800f, 4f, 1f, true, 0, 1, 0, 15f)]
    [InlineData(800f, 4f, 1f, false, 0, 0, 0, 100f)]
    [InlineData(800f, 2.5f, 1f, true, 0, 0, 0, 100f)]
    [InlineData(1500f, 9f, 1f, true, 0, 0, 1, 25f)]
    [InlineData(1500f, 8f, 1f, true, 0, 0, 0, 100f)]
    [InlineData(600f, 6f, 5f, true, 1, 1, 0, 15f)]
    [InlineData(600f, 6f, 3f, true, 0, 1, 0, 15f)]
    [InlineData(90f, 6f, 5f, true, 1, 0, 0, 100f)]
    public void Each_weapon_goes_once_in_its_own_window_of_range_angle_time_and_line_of_sight(
        float distance, float timeInPattern, float strength, bool clearShot, int bursts, int heat, int bvr, float period)
    {
        var (rig, unit, _, stores) = Attacking(distance);
        // Disposes of the rig at the end of the test, also when an assertion throws.
        using var _ = rig;
        rig.ClearShot = clearShot;
        unit.ChangeAttackStateTimer = timeInPattern;
        unit.strongLookAt = strength;
        rig.Steps(4);
        // Four steps run inside the window, so a count of one also shows that a weapon does not
        // fire again on the next step.
        Assert.Equal((bursts, heat, bvr), (stores.Bursts, stores.Heat, stores.Bvr));
        // A missile shortens the running pattern, to 15 s for a heat seeker and 25 s for a radar
        // missile. A gun burst alone leaves the 100 s from the set-up.
        Assert.Equal(period, unit.AttackStateTime);
        Assert.Equal(0, stores.Bombs);
    }

    [Fact]
    public void The_lock_warning_goes_once_in_a_unit_life_with_its_tag_and_never_from_a_friend()
    {
        var (rig, unit, target, _) = Attacking(1200f);
        using (rig)
        {
            unit.ChangeAttackStateTimer = 2f;
            rig.Steps(3);
            // Winding the timer back takes the unit through the same part of the pattern again.
            // The list must still hold a single entry, so the warning is remembered beyond the
            // timer.
            unit.ChangeAttackStateTimer = 1.5f;
            rig.Steps(3);
            Assert.Equal([Tags.airenemy], target.LockedBy);
        }
        var (friendRig, _, watched, _) = Attacking(1200f, tag: Tags.friends);
        using (friendRig)
        {
            friendRig.Steps(10);
            Assert.Empty(watched.LockedBy);
        }
    }

    [Fact]
    public void Bombs_drop_only_on_a_ground_target_close_below_ahead()
    {
        // The target is 230 m ahead and 148 m below, about 274 m away in a straight line. The 300
        // m ray is longer than the 150 m height, so the ray down can reach the ground.
        var (rig, unit, _, stores) = Attacking(230f, a => a.rayCastDistance = 300f, height: 150f, targetHeight: 2f, ground: true);
        using var _ = rig;
        // Gives the rays their full reach from the start, so the 30 steps, 0.6 s, are enough for
        // the ground to be seen.
        unit.tempRayCastDistance = 1000f;
        rig.Steps(30);
        Assert.True(unit.isHitDown);
        Assert.Equal(1, stores.Bombs);
        Assert.Equal(10f, unit.AttackStateTime);
    }

    [Fact]
    public void Above_its_ceiling_a_unit_heads_for_500_m_below_where_the_target_was_and_fires_nothing()
    {
        var (rig, unit, target, stores) = Attacking(800f, height: 1400f, targetHeight: 1400f);
        using var _ = rig;
        // At 800 m and level with its target a unit has a heat seeker due by 4 s, as the weapon
        // theory shows. The zero counts at the end therefore come from the height and not from a
        // pattern that is too young.
        unit.ChangeAttackStateTimer = 5f;
        rig.Steps(2);
        Assert.True(unit.isMaxHeight);
        Assert.Equal(target.Object.Position - new Vector3(0f, 500f, 0f), unit.lastAttackPos);
        // The target moves 300 m sideways after the recovery point was taken. The expected value
        // below subtracts those 300 m again, so it passes only if the point stayed where it was.
        target.Object.Position += new Vector3(300f, 0f, 0f);
        rig.Steps(100);
        Assert.Equal(target.Object.Position - new Vector3(300f, 500f, 0f), unit.lastAttackPos);
        // The dot product is the sine of the dive angle, so 0.05 asks for about three degrees nose
        // down.
        Assert.True(Vector3.Dot(unit.Object.Forward, -Vector3.UnitY) > 0.05f, "the nose goes down towards the recovery point");
        Assert.Equal((0, 0, 0), (stores.Bursts, stores.Heat, stores.Bvr));
    }

    [Fact]
    public void A_new_pattern_repeats_the_last_one_only_when_both_draws_give_it()
    {
        // A pattern time of zero makes each step start a new pattern. The 5000 m attack distance
        // keeps the target at 3000 m in range, so the unit does not leave the attack state during
        // the 3000 steps.
        var (rig, unit, _, _) = Attacking(3000f, a => { a.AttackStateTime = 0f; a.attack_Distance = 5000f; });
        using var _ = rig;
        rig.ClearShot = false;
        int repeats = 0, previous = -1;
        const int Draws = 3000;
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            rig.Steps(1);
            int p = unit.randomAttackState;
            seen.Add(p);
            if (p == previous) repeats++;
            previous = p;
        }
        Assert.Equal(8, seen.Count);
        // One draw would repeat an eighth of the time; a second draw leaves a sixty-fourth.
        Assert.InRange(repeats, Draws / 64 / 3, Draws / 64 * 3);
    }

    /// <summary>
    /// The target stands 450 m outside the attack distance. Losing it sends the unit back to
    /// patrol, while keeping it out of range turns the attack into a chase, both between 4.9 and
    /// 5.1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 5.1, AirPlaneState.Patrol)]
    [InlineData(false, 4.9, AirPlaneState.Attack)]
    [InlineData(true, 5.1, AirPlaneState.Chase)]
    [InlineData(true, 4.9, AirPlaneState.Attack)]
    public void An_attack_ends_after_five_seconds_without_a_target_or_out_of_range(bool keepTarget, double seconds, AirPlaneState expected)
    {
        var (rig, unit, _, _) = Attacking(2450f, a => a.attack_Distance = 2000f);
        using var _ = rig;
        rig.ClearShot = false;
        if (!keepTarget) unit.target = null;
        // Rounding matters because 5.1 / 0.02 need not come out as exactly 255 in floating point,
        // and a plain cast could drop a step.
        rig.Steps((int)Math.Round(seconds / 0.02));
        Assert.Equal(expected, unit.airPlaneState);
    }

    [Fact]
    public void A_chase_turns_into_an_attack_in_range_and_ahead_and_a_target_beyond_the_radar_is_not_chased()
    {
        MoveAirBaseAI near = null!, far = null!;
        using var rig = AirRig.Create(s =>
        {
            var bandit = AirRig.Target(s, "bandit", Tags.friends, new Vector3(0f, 500f, 1900f));
            var distant = AirRig.Target(s, "distant", Tags.friends, new Vector3(3000f, 500f, 3000f));
            // Near starts in a chase with its target 1900 m ahead. Far has its target 3000 m ahead
            // but a radar of 2500 m, so it has to stay on patrol.
            near = AirRig.Unit(s, "near", Tags.airenemy, new Vector3(0f, 500f, 0f), configure: a => a.airPlaneState = AirPlaneState.Chase);
            far = AirRig.Unit(s, "far", Tags.airenemy, new Vector3(3000f, 500f, 0f), configure: a => a.maxRadarDistance = 2500f);
            near.target = bandit.Object;
            far.target = distant.Object;
        }, ground: false);
        rig.Steps(3);
        Assert.Equal(AirPlaneState.Attack, near.airPlaneState);
        Assert.Equal(0f, near.changeStateTimer);
        // A target out of range keeps the unit on its patrol, step after step.
        for (int i = 0; i < 20; i++)
        {
            rig.Steps(1);
            Assert.Equal(AirPlaneState.Patrol, far.airPlaneState);
        }
        // The log also catches a change of state that is undone within one step, which the check
        // after each step would miss.
        Assert.DoesNotContain(rig.Of(EventTypes.State), e => e.Subject!.StartsWith("far", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dog_fight_hint_comes_once_when_a_unit_close_to_the_player_draws_away()
    {
        MoveAirBaseAI unit = null!;
        HintCounter hints = null!;
        using var rig = AirRig.Create(s =>
        {
            hints = s.CreateObject("GameManager").AddBehaviour(new HintCounter());
            var player = s.CreateObject("player", new Vector3(0f, 500f, 200f), Quaternion.Identity);
            player.Tag = Tags.Player;
            s.AttachBody(player).UseGravity = false;
            player.AddBehaviour(new MoveAirBase());
            // Heading away from the player, 200 m behind it.
            unit = AirRig.Unit(s, "u", Tags.airenemy, new Vector3(0f, 500f, 0f), yaw: 180f, configure: a => a.airPlaneState = AirPlaneState.Attack);
            unit.target = player;
        }, ground: false);
        unit.isMoveAirBase = true;
        // At 40 m/s the unit gains 0.8 m per step, about 32 m over the 40 steps, so the distance
        // grows on many steps while the hint may come just once.
        unit.speed = 40f;
        rig.Steps(40);
        Assert.Equal(1, hints.Calls);
        Assert.True(unit.isDoghFightHelp);
    }

    private sealed class HintCounter : Behaviour, IDogFightHelp
    {
        public int Calls;
        public void DogFightHelp() => Calls++;
    }
}
