/*
 * Launches missiles from their templates at targets on set courses and checks whether they hit,
 * miss, lead, or follow a flare. A test builds a rig, adds a TestTarget, takes a missile with Take
 * and steps the scene while it watches the missile's MState, isDead and tempDistance and the
 * counted events. Tests of chance repeat one shot over a run of seeds, with a new rig for each,
 * and accept a range of results. Some tests write the missile's state directly after launch,
 * before the next step, so that it starts in the middle of a chase.
 */
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.Weapons;

/// <summary>Missiles against targets the tests place: flying straight, turning, lost, manoeuvring, decoyed.</summary>
public class MissileGuidanceTests
{
    /// <summary>
    /// Folder and name are joined without a separator here, while the path of the gun's round needs
    /// a backslash between them.
    /// </summary>
    private const string PlayerHeat = WeaponPaths.Player + WeaponPaths.HeatMissile;
    private const string PlayerBvr = WeaponPaths.Player + WeaponPaths.BVRmissile;
    private const string PlayerAtg = WeaponPaths.Player + WeaponPaths.ATGmissile;
    private const string EnemyHeat = WeaponPaths.Enemy + WeaponPaths.HeatMissile;
    private const string EnemyBvr = WeaponPaths.Enemy + WeaponPaths.BVRmissile;
    private const string EnemyGta = WeaponPaths.Enemy + WeaponPaths.GTAmissile;
    private const string EnemyAtg = WeaponPaths.Enemy + WeaponPaths.ATGmissile;

    /// <summary>
    /// A negative height puts the launcher below its target: the GTA rows fire from 200 m at an
    /// aircraft at 1000 m. The test also reads it as a launcher that stands still.
    /// </summary>
    public static TheoryData<string, string, Course, float, float> Shots() => new()
    {
        // template, target tag, course, range (m), launcher height above the target (m)
        { PlayerHeat, Tags.airenemy, Course.Straight, 800f, 0f },
        { PlayerHeat, Tags.airenemy, Course.Circle, 800f, 0f },
        { PlayerBvr, Tags.airenemy, Course.Straight, 2500f, 0f },
        { PlayerBvr, Tags.airenemy, Course.Circle, 2500f, 0f },
        { PlayerAtg, Tags.groundenemy, Course.Straight, 1500f, 600f },
        { PlayerAtg, Tags.groundenemy, Course.Circle, 1500f, 600f },
        { EnemyHeat, Tags.Player, Course.Straight, 800f, 0f },
        { EnemyHeat, Tags.Player, Course.Circle, 800f, 0f },
        { EnemyBvr, Tags.Player, Course.Straight, 2500f, 0f },
        { EnemyBvr, Tags.Player, Course.Circle, 2500f, 0f },
        { EnemyGta, Tags.Player, Course.Straight, 2000f, -800f },
        { EnemyGta, Tags.Player, Course.Circle, 2000f, -800f },
        { EnemyAtg, Tags.friendsGround, Course.Straight, 1500f, 600f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Each_missile_kind_hits_a_target_flying_straight_or_turning(string path, string tag, Course course, float range, float above)
    {
        // The target's tag decides the whole setting. Ground targets are slow, sit at 1.5 m and
        // have terrain at 0; for air targets the terrain lies at -3000 m, out of the way.
        bool ground = tag is Tags.groundenemy or Tags.friendsGround;
        using var rig = WeaponRig.Create(groundHeight: ground ? 0f : -3000f);
        // Offsets of 0.3 and 0.95 of the range place the target at about 0.996 of it, so a range
        // of 800 m gives 240 m to the side and 760 m ahead.
        float targetHeight = ground ? 1.5f : 1000f;
        // Ahead and a little to the side, crossing away: the missile has to turn to follow it.
        var target = TestTarget.Add(rig.Scene, "Target", new Vector3(range * 0.3f, targetHeight, range * 0.95f),
            Vector3.Normalize(new Vector3(0.5f, 0, 1)), tag, course, speed: ground ? 12f : 40f,
            size: ground ? new Vector3(3f, 2.5f, 6f) : null);
        target.TurnRate = ground ? 6f : 8f;
        rig.Step();
        var launch = new Vector3(0, targetHeight + above, 0);
        // Aimed at where the target is at launch, not ahead of it, so the missile itself must make
        // up for the target's movement.
        var missile = rig.Take(path, launch, Vector3.Normalize(target.Object.Position - launch), target.Object, launcherSpeed: above < 0f ? 0f : 50f);
        var m = missile.GetBehaviour<MissileBase>()!;

        Assert.True(rig.StepUntil(() => m.isDead, 40f), $"still flying after 40 s, {m.MState}, {m.tempDistance:F0} m from the target");

        // Going off is not enough, since a missile also does that when its life runs out. It must
        // have done damage, logged a hit on this target and never logged a miss.
        Assert.True(target.Taken > 0f, $"the missile went off {m.tempDistance:F0} m from the target without hurting it");
        Assert.Contains(rig.Events.Events, e => e.Type == EventTypes.Hit && e.Other == "Target");
        Assert.Equal(0, rig.Count(EventTypes.Miss));
    }

    [Fact]
    public void A_heat_missile_with_nothing_to_hunt_misses_at_once_and_goes_off_when_its_life_is_up()
    {
        using var rig = WeaponRig.Create(groundHeight: -3000f);
        var missile = rig.Take(PlayerHeat, new Vector3(0, 1000, 0), Vector3.UnitZ);
        var m = missile.GetBehaviour<MissileBase>()!;
        rig.Step(2);

        Assert.Equal(MissileBase.MissileState.Miss, m.MState);
        // The Dead tag comes with the miss, while isDead stays false until the missile goes off;
        // the two must not be taken for the same thing.
        Assert.Equal(Tags.Dead, missile.Tag);
        Assert.Equal(1, rig.Count(EventTypes.Miss));
        // Two steps have already run, so this stops a little less than a second short of the end,
        // and the next 1.1 s carry it past.
        rig.Seconds(m.destroyTime - 1f);
        Assert.False(m.isDead);
        rig.Seconds(1.1f);
        Assert.True(m.isDead);
        Assert.Equal(1, rig.Count(EventTypes.Explode));
    }

    [Theory]
    [InlineData(PlayerBvr, true)]
    [InlineData(PlayerHeat, false)]
    public void When_its_target_dies_a_radar_missile_misses_and_a_heat_seeker_flies_straight_on(string path, bool misses)
    {
        using var rig = WeaponRig.Create(groundHeight: -3000f);
        // The target crosses to the side, so the missile is still turning after it when it
        // disappears.
        var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 1000, 1500), Vector3.UnitX);
        rig.Step();
        var missile = rig.Take(path, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, 50f);
        var m = missile.GetBehaviour<MissileBase>()!;
        rig.Seconds(4f);
        Assert.Equal(MissileBase.MissileState.Chase, m.MState);

        rig.Scene.Destroy(target.Object);
        // Taken after the target is destroyed but before the next step, so any turn made without a
        // target shows up.
        var heading = missile.Forward;
        rig.Seconds(1f);

        Assert.Equal(misses ? MissileBase.MissileState.Miss : MissileBase.MissileState.Chase, m.MState);
        // A dot product of 0.9999 allows a change of about 0.8 degrees, and it applies to both
        // kinds of missile.
        Assert.True(Vector3.Dot(heading, missile.Forward) > 0.9999f, "it kept turning without a target");
        Assert.False(m.isDead);
    }

    [Theory]
    [InlineData(PlayerBvr)]
    [InlineData(PlayerAtg)]
    public void A_radar_guided_missile_misses_a_target_that_manoeuvres_inside_150_m_six_times_in_eight(string path)
    {
        int misses = 0, rolls = 0;
        // One missile per rig gives one roll per seed, with nothing carried over from the run
        // before.
        for (int seed = 1; seed <= 64; seed++)
        {
            using var rig = WeaponRig.Create(groundHeight: -3000f, seed: seed);
            var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 1000, 700), Vector3.UnitZ, Tags.airenemy);
            target.Manoeuvring = true;
            rig.Step();
            var missile = rig.Take(path, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, 50f);
            var m = (RadarGuidedMissile)missile.GetBehaviour<MissileBase>()!;
            // rndHitNum stays 0 until the roll is made, so the loop ends at the roll or at the
            // missile's death.
            rig.StepUntil(() => m.rndHitNum != 0f || m.isDead, 30f);
            // The eight values 2 to 9 are the possible rolls. A 0 here means that the missile died
            // without rolling, which fails the test.
            Assert.InRange(m.rndHitNum, 2f, 9f);
            rolls++;
            if (m.MState == MissileBase.MissileState.Miss) misses++;
        }
        // 48 of 64 expected; the bounds are about four standard deviations wide.
        Assert.Equal(64, rolls);
        Assert.InRange(misses, 34, 60);
    }

    [Fact]
    public void A_heat_seeker_against_a_steady_target_misses_only_on_its_one_roll_inside_30_m()
    {
        int misses = 0;
        const int Shots = 60;
        for (int seed = 1; seed <= Shots; seed++)
        {
            using var rig = WeaponRig.Create(groundHeight: -3000f, seed: seed);
            var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 1000, 500), Vector3.UnitZ);
            rig.Step();
            var missile = rig.Take(PlayerHeat, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, 50f);
            var m = missile.GetBehaviour<MissileBase>()!;
            rig.StepUntil(() => m.isDead || m.MState == MissileBase.MissileState.Miss, 30f);
            // A missile in the Miss state may still have hurt the target, so only those that did
            // no damage count as misses.
            if (m.MState == MissileBase.MissileState.Miss && target.Taken == 0f)
            {
                misses++;
                // randomExMiss tells that the roll was made; a miss without it would have come
                // from some other rule.
                Assert.True(m.randomExMiss, "it missed without its roll");
            }
        }
        // Each step inside 30 m reaches the roll 6 times in 20 and the roll misses 2 times in 9: a few in sixty.
        Assert.InRange(misses, 1, 25);
    }

    [Fact]
    public void A_heat_seeker_that_falls_back_inside_30_m_misses_on_its_roll_twice_as_often()
    {
        // Rolls of 1 to 9 miss above 7; falling back they count half again: 6 and up miss (4 in 9, not 2 in 9).
        double MissShare(float targetSpeed)
        {
            // Seeds whose missile never rolled are left out of both counts, so the result is the
            // share of misses among rolls, not among shots.
            int rolls = 0, misses = 0;
            for (int seed = 1; seed <= 60; seed++)
            {
                using var rig = WeaponRig.Create(groundHeight: -3000f, seed: seed);
                var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 1000, 25), Vector3.UnitZ, speed: targetSpeed, size: new Vector3(1, 1, 1));
                var missile = rig.Take(PlayerHeat, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, 50f);
                var m = missile.GetBehaviour<MissileBase>()!;
                // Chasing from 25 m, before the passing test applies (from 1 s on).
                m.MState = MissileBase.MissileState.Chase;
                // Starting the missile's clock at 0.5 s leaves half a second for the roll; the
                // loop below gives up at 1 s, so a miss from the passing test cannot be mixed in.
                m.timerMove = 0.5f;
                // Set by hand to match the placement, so the missile counts as inside 30 m from
                // its first step.
                m.tempDistance = 25f;
                rig.StepUntil(() => m.randomExMiss || m.timerMove >= 1f, 1f);
                if (!m.randomExMiss) continue;
                rolls++;
                if (m.MState == MissileBase.MissileState.Miss) misses++;
            }
            // Guards against a share worked out from a handful of rolls, or from none.
            Assert.True(rolls > 50, $"only {rolls} rolls");
            return misses / (double)rolls;
        }

        // The target's speed is the only difference: at 80 m/s it draws away from the missile, at
        // 70 m/s the missile gains on it.
        double fallingBack = MissShare(targetSpeed: 80f), closing = MissShare(targetSpeed: 70f);
        Assert.InRange(fallingBack, 0.25, 0.65);
        Assert.InRange(closing, 0.05, 0.42);
        // The expected shares are about 0.44 and 0.22, but the two ranges above overlap from 0.25
        // to 0.42, so this comparison is what really separates the cases.
        Assert.True(fallingBack > closing);
    }

    [Fact]
    public void A_heat_seeker_misses_a_manoeuvring_target_whenever_it_makes_its_roll()
    {
        int rolled = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            using var rig = WeaponRig.Create(groundHeight: -3000f, seed: seed);
            var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 1000, 500), Vector3.UnitZ);
            target.Manoeuvring = true;
            rig.Step();
            var missile = rig.Take(PlayerHeat, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, 50f);
            var m = missile.GetBehaviour<MissileBase>()!;
            rig.StepUntil(() => m.isDead || m.MState == MissileBase.MissileState.Miss, 30f);
            // Missiles that went off before rolling say nothing about the rule and are skipped.
            if (!m.randomExMiss) continue;
            rolled++;
            Assert.Equal(MissileBase.MissileState.Miss, m.MState);
        }
        // Without this the loop could skip every seed and the test would pass having checked
        // nothing.
        Assert.True(rolled > 10, $"only {rolled} of 40 made their roll");
    }

    [Fact]
    public void Lead_pursuit_in_the_later_missions_aims_ahead_of_a_crossing_target_where_pure_pursuit_aims_at_it()
    {
        float Lead(bool smart)
        {
            using var rig = WeaponRig.Create(groundHeight: -3000f);
            var target = TestTarget.Add(rig.Scene, "Target", new Vector3(-400, 1000, 1500), Vector3.UnitX, speed: 60f);
            rig.Step();
            var missile = rig.Take(PlayerBvr, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, 50f);
            var m = missile.GetBehaviour<MissileBase>()!;
            rig.Step();
            // Written after the missile's first step, so the guidance for the nine seconds that
            // follow is the one the test asks for.
            m.isSmartState = smart;
            rig.Seconds(9f);
            // Positive: the nose points ahead of the line of sight, towards where the target flies (+x).
            var sight = Vector3.Normalize(target.Object.Position - missile.Position);
            // Both vectors have length 1, so this is the difference of their x parts; 0.05 is
            // about 3 degrees of lead when the target is nearly ahead.
            return Vector3.Dot(missile.Forward - sight, Vector3.UnitX);
        }

        Assert.True(Lead(smart: true) > 0.05f);
        // Only an upper limit, because pure pursuit may also trail behind a crossing target and
        // give a negative value.
        Assert.True(Lead(smart: false) < 0.01f);
    }

    [Fact]
    public void A_heat_seeker_25_m_from_its_target_turns_to_a_flare_10_m_away_and_a_radar_missile_does_not()
    {
        // The radar missile is the control: same place, same flare, but it must keep its target
        // and log no decoy.
        foreach (var (path, decoyed) in new[] { (PlayerHeat, true), (PlayerBvr, false) })
        {
            using var rig = WeaponRig.Create(groundHeight: -3000f);
            var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 1000, 25), Vector3.UnitZ);
            var missile = rig.Take(path, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, 50f);
            var m = missile.GetBehaviour<MissileBase>()!;
            // Past the release, chasing from close behind.
            m.MState = MissileBase.MissileState.Chase;
            m.timerMove = 3.2f;
            m.tempDistance = 25f;
            rig.Step();
            // Placed from the missile's position after the step above, so the flare is 10 m to its
            // side when the next step begins.
            var flare = rig.Scene.Pool(WeaponPaths.Enemy + WeaponPaths.Flare)!.Take(missile.Position + new Vector3(10, 0, 0), Quaternion.Identity);

            // One step is all the missile gets to change its target.
            rig.Step();

            // The flare or one of the two it carries, whichever is nearest.
            Assert.Equal(decoyed, Contract.IsFlare(m.target) && Vector3.Distance(m.target!.Position, flare.Position) < 1f);
            Assert.Equal(decoyed ? 1 : 0, rig.Count(EventTypes.Decoyed));
        }
    }

    [Fact]
    public void An_aircraft_whose_heat_seeker_closes_in_is_told_to_release_flares_that_can_draw_it_away()
    {
        int released = 0, decoyed = 0;
        // Whether flares are released and whether one draws the missile depends on chance, so each
        // only has to happen in at least one of the 24 runs.
        for (int seed = 1; seed <= 24; seed++)
        {
            using var rig = WeaponRig.Create(groundHeight: -3000f, seed: seed);
            var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 1000, 600), Vector3.UnitZ);
            // The stores are a child of the target, so the flares come from the aircraft being
            // hunted.
            var stores = rig.Scene.CreateObject("WeaponSystem", target.Object);
            stores.AddBehaviour(new WeaponSystem { ResourcePath = WeaponPaths.Enemy, FlareCountIndex = new Vector2(20, 0) });
            rig.Step();
            var missile = rig.Take(PlayerHeat, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, 50f);
            var m = missile.GetBehaviour<MissileBase>()!;
            rig.StepUntil(() => m.isDead, 30f);
            // Counts runs, not flares: several flares in one run still add one.
            if (rig.Count(EventTypes.Flare) > 0) released++;
            if (rig.Count(EventTypes.Decoyed) > 0) decoyed++;
        }
        Assert.True(released > 0, "no aircraft released a flare");
        Assert.True(decoyed > 0, "no flare drew a missile");
    }

    [Fact]
    public void A_bomb_released_in_level_flight_lands_where_its_fall_puts_it()
    {
        using var rig = WeaponRig.Create(groundHeight: 0f);
        const float Height = 400f, Speed = 60f;
        // The aircraft the bomb takes its speed from, flying beside the release point.
        TestTarget.Add(rig.Scene, "Carrier", new Vector3(50, Height, 0), Vector3.UnitZ, Tags.Player, Course.Straight, Speed);
        rig.Step();
        var bomb = rig.Take(WeaponPaths.Player + WeaponPaths.Bomb, new Vector3(0, Height, 0), Vector3.UnitZ);
        // No target is given, so the landing point depends only on the speed and the fall.
        bomb.GetBehaviour<Bomb>()!.TargetInfo(null, Tags.groundenemy, Speed);
        Vector3? landed = null;
        var b = bomb.GetBehaviour<Bomb>()!;
        rig.StepUntil(() =>
        {
            // The position is caught at the first check that finds the bomb dead, so later
            // movement cannot change it.
            if (b.isDead && landed is null) landed = bomb.Position;
            return landed is not null;
        }, 20f);

        Assert.NotNull(landed);
        // A free fall of 400 m takes about 9.03 s, which at 60 m/s gives about 542 m forward. The
        // check below allows 2 %, about 11 m.
        float fall = MathF.Sqrt(2f * Height / 9.81f);
        Assert.Equal(Speed * fall, landed!.Value.Z, 0.02f * Speed * fall);
        Assert.Equal(0f, landed.Value.Y, 1f);
        Assert.Equal(0f, landed.Value.X, 0.5f);
        // Four bombs from one release, each its own blast.
        Assert.Equal(4, rig.Count(EventTypes.Explode));
    }
}
