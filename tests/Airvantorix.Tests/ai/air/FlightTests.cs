/*
 * Takes units through start-up, take-off and the first part of their flight. OnWheels makes a unit
 * that rolls from a runway, while the other tests place one in the air through AirRig.Unit and set
 * its fields in configure, before the first step runs the start-up that reads them. Some start-ups
 * remove the unit, move it or hide it, so tests run at least one step or frame before they look.
 * Speeds are checked by counting fixed steps, delays by running seconds of frames.
 */
using System.Numerics;
using Airvantorix.AI.Air;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using static Airvantorix.AI.Air.MoveAirBaseAI;

namespace Airvantorix.Tests.AI.Air;

public sealed class FlightTests
{
    /// <summary>A unit standing on three wheels, its hull clear of the ground by more than a step's travel at take-off speed.</summary>
    private static MoveAirBaseAI OnWheels(Scene scene, Vector3 at, float drop = 3f)
    {
        // Landing is also the state of a unit that has yet to take off. It rolls in this state and
        // changes to Patrol when it leaves the ground.
        var ai = AirRig.Unit(scene, "roller", Tags.airenemy, at, configure: a => a.airPlaneState = AirPlaneState.Landing);
        for (int i = 0; i < 3; i++)
        {
            var wheel = scene.CreateObject("Wheel" + i, ai.Object);
            // One wheel in front at (0, −3, 4) and two behind at x −2 and 2. With the default
            // drop, a unit placed at height 3 has its wheels at height zero.
            wheel.LocalPosition = new Vector3(i == 0 ? 0f : i == 1 ? -2f : 2f, -drop, i == 0 ? 4f : -1f);
            ai.wheelColliders[i] = wheel;
        }
        return ai;
    }

    [Fact]
    public void A_runway_start_rolls_on_its_wheels_accelerating_by_the_step_and_lifts_off_just_above_the_stall_speed()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s => ai = OnWheels(s, new Vector3(0f, 3f, -2000f)));

        // Speed grows by 0.05 per step up to 10, so 100 steps give 5. After step 200 it grows by
        // 0.07, and the last 100 steps add 7 for a total of 17.
        rig.Steps(100);
        Assert.Equal(5f, ai.speed, 0.01f);
        rig.Steps(200);
        Assert.Equal(10f + 0.07f * 100f, ai.speed, 0.1f);
        Assert.Equal(AirPlaneState.Landing, ai.airPlaneState);
        // On its wheels all the way: the hull never touches the ground.
        Assert.Equal(3f, ai.Object.Position.Y, 0.05f);
        Assert.Equal(0f, Wrap(ai.Object.EulerAngles.X), 0.01f);

        while (ai.airPlaneState == AirPlaneState.Landing && ai.speed < 40f) rig.Steps(1);
        Assert.Equal(AirPlaneState.Patrol, ai.airPlaneState);
        // Lift-off comes on the first step that passes the stall speed by 1. One step adds 0.07,
        // so the speed cannot be further above it than that.
        Assert.InRange(ai.speed, ai.minSpeed + 1f, ai.minSpeed + 1.07f);
        // Positive pitch is nose down here, so −1 means that the nose has come up by one degree.
        Assert.Equal(-1f, Wrap(ai.Object.EulerAngles.X), 0.01f);
        Assert.True(ai.isStartRay);
        // Leaving the ground does not set this flag yet. It waits for the gear, as the ridge test
        // shows.
        Assert.False(ai.isTackOff);
        Assert.Single(rig.Of(EventTypes.TakeOff));
        Assert.Empty(rig.Of(EventTypes.Kill));
    }

    /// <summary>
    /// Euler angles may be read as 0 to 360, so 359 becomes −1 and small angles either side of zero
    /// can be compared.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Only a Landing unit on map 1 outside free flight starts at rest on the runway. Map 2 and
    /// free flight put the same unit in the air at 27, as does the Patrol state. On map 2 it is
    /// airborne but does not hunt the player.
    /// </summary>
    [Theory]
    [InlineData(AirPlaneState.Landing, 1, false, 0f, false, false)]
    [InlineData(AirPlaneState.Landing, 2, false, 27f, true, false)]
    [InlineData(AirPlaneState.Landing, 1, true, 27f, true, true)]
    [InlineData(AirPlaneState.Patrol, 1, false, 27f, true, true)]
    public void Start_up_speed_and_airborne_flag_follow_the_state_the_map_and_free_flight(
        AirPlaneState state, int sceneIndex, bool freeFly, float speed, bool airborne, bool huntsThePlayer)
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s => ai = AirRig.Unit(s, "u", Tags.airenemy, new Vector3(0f, 500f, 0f), configure: a => a.airPlaneState = state),
            sceneIndex: sceneIndex, freeFly: freeFly);
        rig.Steps(1);
        // The first step adds its own small change of speed.
        Assert.Equal(speed, ai.speed, 0.1f);
        Assert.Equal(airborne, ai.isTackOff);
        Assert.Equal(huntsThePlayer, ai.isMoveAirBase);
    }

    [Fact]
    public void A_new_unit_hides_from_every_search_for_three_seconds_after_its_start_up()
    {
        MoveAirBaseAI hunter = null!, fresh = null!;
        using var rig = AirRig.Create(s =>
        {
            hunter = AirRig.Unit(s, "hunter", Tags.friends, new Vector3(0f, 500f, 0f), configure: a => a.searchTags = [Tags.airenemy]);
            fresh = AirRig.Unit(s, "fresh", Tags.airenemy, new Vector3(0f, 500f, 800f));
        });
        rig.RunFrames(1);
        Assert.Equal(Tags.sss, fresh.Object.Tag);
        // The unit is a plain 800 m ahead, so the empty result comes from its tag. The same search
        // finds it once the side's tag is on.
        Assert.Null(hunter.FindClosestEnemy(Tags.airenemy));
        rig.RunSeconds(2.9);
        Assert.Equal(Tags.sss, fresh.Object.Tag);
        Assert.Null(hunter.target);
        // The total is now just over 3.1 s. Together with the check at 2.9 s this pins the change
        // of tag to about three seconds.
        rig.RunSeconds(0.2);
        Assert.Equal(Tags.airenemy, fresh.Object.Tag);
        Assert.Equal(fresh.Object, hunter.FindClosestEnemy(Tags.airenemy));
    }

    /// <summary>
    /// Both ends of the window count, so a range of 5 to 12 includes missions 5 and 12 and leaves
    /// out 4 and 13.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    public void A_unit_exists_only_in_the_missions_of_its_window(int mission, bool present)
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s => ai = AirRig.Unit(s, "u", Tags.airenemy, new Vector3(0f, 500f, 0f),
            configure: a => a.MinMaxLevel = new Vector2(5f, 12f)), mission: mission);
        rig.Steps(1);
        Assert.Equal(present, !ai.Object.IsDestroyed);
        // A unit outside its window is removed before it logs a spawn, so the log never mentions
        // it.
        Assert.Equal(present ? 1 : 0, rig.Of(EventTypes.Spawn).Count());
    }

    [Fact]
    public void A_bomber_turns_up_in_about_six_mission_starts_out_of_ten()
    {
        int present = 0;
        const int Starts = 200;
        // A new scene with its own seed for every start gives independent draws that are the same
        // on each run. Six in ten would be 120 units, and 100 to 140 are accepted.
        for (int seed = 0; seed < Starts; seed++)
        {
            MoveAirBaseAI ai = null!;
            using var rig = AirRig.Create(s => ai = AirRig.Unit(s, "bomber", Tags.airenemy, new Vector3(0f, 500f, 0f), configure: a => a.isBomber = true),
                seed: seed, ground: false);
            rig.Steps(1);
            if (!ai.Object.IsDestroyed) present++;
        }
        Assert.InRange(present, 0.5 * Starts, 0.7 * Starts);
    }

    [Fact]
    public void Free_flight_moves_every_unit_by_up_to_its_random_offset_sideways_only()
    {
        var starts = new List<(Vector3 From, MoveAirBaseAI Unit)>();
        using var rig = AirRig.Create(s =>
        {
            for (int i = 0; i < 20; i++)
            {
                var at = new Vector3(i * 100f, 600f, 0f);
                // The position is noted before start-up moves the unit, so the difference measured
                // later is the random offset itself.
                starts.Add((at, AirRig.Unit(s, "u" + i, Tags.airenemy, at, configure: a => { a.maxRandomPos = 500f; a.speed = 0f; })));
            }
        }, freeFly: true, ground: false);
        // The start-up moves them; a first step also flies them a little along their noses.
        rig.Steps(1);
        float largest = 0f;
        foreach (var (from, unit) in starts)
        {
            var moved = unit.Object.Position - from;
            Assert.Equal(0f, moved.Y, 0.01f);
            Assert.InRange(moved.X, -500f, 500f);
            // The first step flies the unit up to speed × 0.02 along its nose, which points along
            // Z, so that limit alone needs the extra room.
            Assert.InRange(moved.Z, -500f, 500f + unit.speed * 0.02f);
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(moved.X), MathF.Abs(moved.Z)));
        }
        Assert.True(largest > 250f, "the offsets spread over the range");
    }

    [Fact]
    public void A_delayed_route_flies_straight_until_its_start_time_then_turns_for_its_way_point()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s =>
        {
            // The way point lies at a right angle to the unit's heading, so a turn towards it
            // shows up plainly as yaw.
            var point = s.CreateObject("wp", new Vector3(3000f, 600f, 0f), Quaternion.Identity);
            point.Tag = Tags.WayPointAir;
            ai = AirRig.Unit(s, "u", Tags.airenemy, new Vector3(0f, 600f, 0f), configure: a => a.wayPontStartTime = 10f);
            ai.Object.AddBehaviour(new Airvantorix.AI.WaypointManager());
        }, mission: 5, ground: false);
        rig.RunSeconds(9.9);
        Assert.Equal(0f, ai.Object.EulerAngles.Y, 0.01f);
        rig.RunSeconds(3);
        // About 2.9 s after the start time the turn must have begun. The limits allow for a slow
        // turn as well as for one that swings a little past 90 degrees.
        Assert.InRange(Wrap(ai.Object.EulerAngles.Y), 5f, 120f);
    }

    [Fact]
    public void After_a_runway_take_off_the_forward_ray_waits_for_the_gear_to_fold_away()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s =>
        {
            ai = OnWheels(s, new Vector3(0f, 3f, -3000f));
            // A ridge ahead that only the forward ray can see.
            var wall = s.CreateObject("ridge", new Vector3(0f, 100f, -2100f), Quaternion.Identity);
            wall.Tag = Tags.Terrain;
            s.AttachBody(wall, Engine.Physics.BodyKind.Static).AddBox(Vector3.Zero, new Vector3(400f, 200f, 10f));
        });
        while (ai.airPlaneState == AirPlaneState.Landing) rig.RunFrames(1);
        // Look far ahead at once, so the ridge counts as soon as the ray is cast.
        ai.tempRayCastDistance = 1000f;
        rig.RunFrames(2);
        Assert.False(ai.openClose);
        // 2.5 s and the gear's 91 frames.
        rig.RunSeconds(2.4);
        Assert.False(ai.isTackOff);
        // The ridge is in front of the unit and the ray length is set to 1000 m, yet nothing is
        // reported, because the ray is not cast before the gear is up.
        Assert.False(ai.isHitForward);
        // The missing 0.1 s, the 91 frames of the gear and 0.6 s to spare.
        rig.RunSeconds(0.1 + 91 * AirRig.FrameSeconds + 0.6);
        Assert.True(ai.isTackOff);
        Assert.Contains(rig.Of(EventTypes.Gear), e => e.Detail == EventTypes.Up);
    }

    [Fact]
    public void A_unit_diving_at_the_ground_pulls_up_and_flies_on()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s =>
        {
            ai = AirRig.Unit(s, "diver", Tags.airenemy, new Vector3(0f, 300f, -3000f), configure: a =>
            {
                a.rayCastDistance = 220f;
                a.rayCatRotValue = 2f;
            });
            ai.Object.Rotation = Engine.Mathematics.Rotations.FromEuler(25f, 0f, 0f);
        }, ground: true);
        // Without pulling up, a 25 degree dive from 300 m is about 710 m long. At a steady 27 m/s
        // that takes some 26 s, so 30 s is enough for a unit that fails to recover to hit the
        // ground.
        rig.RunSeconds(30);
        Assert.False(ai.Object.IsDestroyed);
        Assert.Empty(rig.Of(EventTypes.Kill));
        Assert.True(ai.Object.Position.Y > 20f);
    }
}
