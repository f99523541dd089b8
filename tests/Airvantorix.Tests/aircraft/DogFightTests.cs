/*
 * Checks the assist that turns the jet onto its radar target, eases the throttle close in and asks
 * for the front camera. WithTarget builds a jet with a chosen handling, a TestRadar and a probe in
 * place of the camera manager, and a Hold behaviour calls DogFight in each physics step while Held
 * is true. Letting go has no call of its own in that loop: the calls just stop, and the jet has to
 * notice it. Tests therefore set Held and then step the rig.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Tests.Aircraft;

/// <summary>The dog-fight assist: the cockpit view, turning onto the radar target, easing the throttle, letting go.</summary>
// The assist reaches the cameras through the scene-wide camera manager, which scenes built by classes
// running in parallel would replace mid-test.
[Collection("headless runs")]
public sealed class DogFightTests
{
    private const float Dt = GameClock.DefaultPhysicsStep;

    /// <summary>Holds the assist as its key or button does: one call in every physics step while held.</summary>
    private sealed class Hold : Behaviour
    {
        public bool Held;
        public MoveAirBase? Jet;

        /// <summary>
        /// Runs inside the scene's physics step, so the assist gets one call a step, and setting
        /// Held to false is the whole of a release.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            if (Held) Jet?.DogFight();
        }
    }

    /// <summary>
    /// WithTarget adds a single Hold to each scene, so the first one found is the right one.
    /// </summary>
    private static Hold HoldOf(JetRig rig) => rig.Scene.All<Hold>()[0];

    /// <summary>
    /// A null name leaves the radar empty. The offset is counted from the jet's position before the
    /// first step, and handling goes into the template because the assist's gain is derived from
    /// it.
    /// </summary>
    private static JetRig WithTarget(string? name, Vector3 offset, float handling, out MessageProbe cameras)
    {
        MessageProbe? probe = null;
        TestRadar? radar = null;
        var rig = JetRig.Create(t => t with { handling = handling }, settings: [("FreeFly", 1)], position: new Vector3(0f, 800f, 0f), content: s =>
        {
            radar = TestRadar.AddTo(s);
            probe = s.CreateObject("CameraManager").AddBehaviour<MessageProbe>();
            s.CreateObject("AssistKey").AddBehaviour(new Hold { Jet = s.Find("Mig 29")!.GetBehaviour<MoveAirBase>() });
        });
        rig.Jet.CameraManager = probe!.Object;
        if (name is not null)
        {
            var target = rig.Scene.CreateObject(name);
            target.Position = rig.JetObject.Position + offset;
            radar!.Target = target;
        }
        rig.Step();
        // Set after the first step, so each test starts from a throttle of 40 whatever that step
        // did to it.
        rig.Jet.Throttle.Value = 40f;
        cameras = probe;
        return rig;
    }

    /// <summary>
    /// The angle between the nose and the line to a fixed point; it shrinks as the jet turns
    /// towards that point.
    /// </summary>
    private static float OffNose(JetRig rig, Vector3 target) => Rotations.Angle(rig.JetObject.Forward, target - rig.JetObject.Position);

    [Theory]
    [InlineData("Enemy", 600f, true, 40f)]     // turns onto it, the throttle left alone
    [InlineData("Enemy", 200f, true, 35f)]     // closer than 250: the throttle eases by 0.5 a step
    [InlineData("Flare_1", 200f, false, 40f)]  // decoys are never chased
    [InlineData(null, 0f, false, 40f)]         // nothing to chase: the ramp rests
    public void The_assist_turns_onto_the_radar_target_and_eases_off_close_in(string? name, float distance, bool turns, float throttle)
    {
        // Equal parts sideways and ahead put the target 45° off the nose at 0.99 of the distance:
        // 200 becomes 198, inside the 250 limit, and 600 becomes 594, outside it.
        var offset = new Vector3(distance * 0.7f, 0f, distance * 0.7f);
        using var rig = WithTarget(name, offset, 6.3f, out var cameras);
        var aim = rig.JetObject.Position + offset;
        float before = OffNose(rig, aim);
        HoldOf(rig).Held = true;
        rig.Step(10);
        // Flying straight on only widens the angle to a point off to the side, so a drop of more
        // than 1 has to come from turning.
        Assert.Equal(turns, OffNose(rig, aim) < before - 1f);
        // Ten steps at 0.5 each take the throttle from 40 to 35 in the close case.
        Assert.Equal(throttle, rig.Jet.Throttle.Value, 3);
        // The ramp grows by one step's time for each call with a real target, 0.2 s after ten;
        // with a decoy or no target it stays at Idle.
        float ramp = name is null ? DogFightAssist.Idle : name.StartsWith("Flare") ? DogFightAssist.Idle : DogFightAssist.Idle + 10 * Dt;
        Assert.Equal(ramp, rig.Jet.Flight.smoothDogFightTimer, 4);
        Assert.True(rig.Jet.IsDogFight);
        // Checked for all the rows: the view changes even when there is nothing to chase.
        Assert.Equal(MessageNames.FrontCamera, cameras.Heard[0]);
    }

    [Fact]
    public void The_ramp_tops_out_at_2_6_and_a_let_go_is_recorded_once()
    {
        using var rig = WithTarget("Enemy", new Vector3(300f, 0f, 3000f), 6.3f, out _);
        HoldOf(rig).Held = true;
        rig.Step(150);
        // 150 steps are three seconds, enough to reach the end. The step that crosses it may
        // overshoot by up to one Dt, which the upper bound allows.
        Assert.InRange(rig.Jet.Flight.smoothDogFightTimer, DogFightAssist.RampEnd, DogFightAssist.RampEnd + Dt);
        HoldOf(rig).Held = false;
        rig.Step(3);
        // Three steps pass after the release but just one Off is expected, and the 150 held steps
        // give just one On.
        Assert.Equal([EventTypes.On, EventTypes.Off], rig.Events.OfType(EventTypes.Assist).Select(e => e.Detail));
        Assert.Equal("Enemy", rig.Events.OfType(EventTypes.Assist).First().Other);

        rig.Jet.NoDogFight();
        Assert.Equal(DogFightAssist.Idle, rig.Jet.Flight.smoothDogFightTimer);
    }

    [Fact]
    public void A_poor_handler_whose_gain_cap_is_negative_still_turns_by_the_ramp()
    {
        var offset = new Vector3(600f, 0f, 600f);
        using var rig = WithTarget("Enemy", offset, 4.6f, out _);
        // Confirms that a handling of 4.6 really gives a negative value; otherwise the test would
        // pass without reaching its case.
        Assert.True(rig.Jet.Flight.dogFighHandling < 0f);
        var aim = rig.JetObject.Position + offset;
        float before = OffNose(rig, aim);
        HoldOf(rig).Held = true;
        rig.Step(20);
        Assert.True(OffNose(rig, aim) < before - 1f);
    }

    [Fact]
    public void A_dead_jet_is_not_assisted()
    {
        using var rig = WithTarget("Enemy", new Vector3(0f, 0f, 600f), 6.3f, out var cameras);
        rig.Jet.airPlaneState = MoveAirBase.AirPlaneState.Dead;
        rig.Step();
        // Clears what was heard while the rig was set up and the death took effect, so only
        // messages sent while the assist is held count.
        cameras.Heard.Clear();
        HoldOf(rig).Held = true;
        rig.Step(5);
        Assert.DoesNotContain(MessageNames.FrontCamera, cameras.Heard);
        Assert.Empty(rig.Events.OfType(EventTypes.Assist));
        Assert.False(rig.Jet.IsDogFight);
    }

    [Fact]
    public void From_the_cockpit_front_camera_the_view_is_left_as_it_is()
    {
        using var rig = WithTarget("Enemy", new Vector3(0f, 0f, 600f), 6.3f, out var cameras);
        // This camera becomes the main one, so the view is already at the front and the assist
        // neither asks for it nor marks a dog fight.
        var front = rig.Scene.CreateObject(SceneNames.CameraFront);
        front.Tag = Camera.MainCameraTag;
        front.AddBehaviour<Camera>();
        HoldOf(rig).Held = true;
        rig.Step(5);
        Assert.Empty(cameras.Heard);
        Assert.False(rig.Jet.IsDogFight);
    }
}
