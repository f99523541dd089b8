/*
 * Flies the two evasive manoeuvres from their buttons and checks when they may start, how they
 * move the jet, when they end and when the buttons return. Airborne builds a jet of a chosen
 * handling, and WithTargetAhead adds a target, a camera and the GamePlay object that slow motion
 * needs. The tests click a button, run a counted number of steps and compare pitch, speed, flags
 * and recorded events. Most expectations rest on a clock that starts at 1 and gains 0.02 a step.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Jets;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Mission;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Aircraft;

/// <summary>The two evasive manoeuvres, their buttons, and the slow-motion moment of the first.</summary>
public sealed class ManoeuvreTests
{
    private const float Dt = GameClock.DefaultPhysicsStep;

    /// <summary>An airborne jet of the given handling with the mission's buttons, the vapour cone, a radar and the real body inertia.</summary>
    private static JetRig Airborne(float handling, Action<Scene>? content = null, bool gearUp = true)
    {
        var rig = JetRig.Create(t => t with { handling = handling, maxSpeed = 62f, minSpeed = 24f }, settings: [("FreeFly", 1)],
            position: new Vector3(0f, 800f, 0f), content: s =>
            {
                // Replaces the rig's inertia, so that the body turns as the real jet does.
                s.Find("Mig 29")!.Body!.Inertia = JetTemplate.Default.Inertia;
                s.CreateObject(ManuverEffectName).AddBehaviour(new ParticleEmitter());
                TestRadar.AddTo(s);
                content?.Invoke(s);
            });
        // 250 steps are 5 s, enough for the gear to come up; after a single step it is still down.
        rig.StepWithFrame(gearUp ? 250 : 1);
        return rig;
    }

    private static Button ButtonOf(JetRig rig, int which) => (which == 0 ? rig.Jet.Manoeuvres.cobraManover : rig.Jet.Manoeuvres.cobraManover_2)!;

    /// <summary>
    /// Rounding can push Forward.Y just past 1, where Asin gives NaN, hence the clamp. The result
    /// stays within ±90°: a nose 100° up reads as 80°.
    /// </summary>
    private static float NoseUp(JetRig rig) => MathF.Asin(Math.Clamp(rig.JetObject.Forward.Y, -1f, 1f)) * Rotations.Rad2Deg;

    [Theory]
    [InlineData(7.1f, false, false)]
    [InlineData(7.2f, true, false)]
    [InlineData(7.5f, true, true)]
    public void A_button_shows_only_for_a_jet_that_handles_well_enough_for_its_manoeuvre(float handling, bool first, bool second)
    {
        // The cases bracket both limits: the first button appears above 7.1 and by 7.2, the second
        // above 7.2 and by 7.5.
        using var rig = Airborne(handling);
        Assert.Equal(first, ButtonOf(rig, 0).Object.ActiveSelf);
        Assert.Equal(second, ButtonOf(rig, 1).Object.ActiveSelf);
    }

    [Theory]
    [InlineData("runway")]
    [InlineData("gear down")]
    [InlineData("other running")]
    public void A_press_that_may_not_start_its_manoeuvre_does_nothing_and_the_button_stays(string situation)
    {
        // 7.8 is enough for both manoeuvres, so a refusal can only come from the situation.
        using var rig = Airborne(7.8f, gearUp: situation != "gear down");
        if (situation == "runway") rig.Jet.airPlaneState = AirPlaneState.Landing;
        // The flag is set directly; no event is recorded for it, which keeps the check for no
        // events valid.
        if (situation == "other running") rig.Jet.Flight.isManeuver_2 = true;

        ButtonOf(rig, 0).Click();

        Assert.False(rig.Jet.Flight.isManeuver);
        Assert.True(ButtonOf(rig, 0).Object.ActiveSelf);
        Assert.Empty(rig.Events.OfType(EventTypes.Manoeuvre));
    }

    [Fact]
    public void The_first_manoeuvre_pulls_up_ever_harder_sheds_speed_then_lets_the_nose_sink_until_its_clock_passes_10()
    {
        using var rig = Airborne(7.3f);
        rig.Jet.speed = 50f;
        // The throttle is set with the speed, so the speed does not drift towards another setting
        // before the click.
        rig.Jet.Throttle.Value = 50f;
        rig.Step();
        float pitch0 = NoseUp(rig);

        ButtonOf(rig, 0).Click();
        Assert.False(rig.Jet.IsManeuver); // told from the first flight step of the manoeuvre on
        Assert.False(ButtonOf(rig, 0).Object.ActiveSelf);
        rig.Step(60);
        Assert.True(rig.Jet.IsManeuver);
        // The clock starts at 1: each step turns t × 33 × Δt degrees nose up.
        float expected = 0f;
        for (int k = 1; k <= 60; k++) expected += (1f + k * Dt) * 33f * Dt;
        // The sum is 0.66 × (60 + 0.02 × 1830), about 63.8°, compared in whole degrees.
        Assert.Equal(pitch0 + expected, NoseUp(rig), 0);
        Assert.Equal(34f, rig.Jet.Throttle.Value, 3); // stepped down by 2 to the stall speed + 10
        Assert.True(rig.Jet.speed < 40f);
        var cone = rig.Jet.Effects.ManuverEffect!;
        Assert.True(cone.ActiveSelf);
        Assert.Equal(0.06f, cone.GetBehaviour<ParticleEmitter>()!.StartLifetime);
        Assert.InRange(rig.Jet.Effects.ConeSize, 0.5f, JetTemplate.Default.ManuverEffectStartSize);

        rig.Step(150); // clock at 5.2: recovering, the cone gone
        Assert.True(rig.Jet.Flight.isManeuver);
        Assert.False(cone.ActiveSelf);
        Assert.InRange(rig.Jet.Manoeuvres.smoothManoverEnd, 0f, 5f - 1.6f);

        // 60 + 150 + 240 = 450 steps, and 450 × 0.02 takes the clock from 1 to 10.
        rig.Step(240); // clock past 10
        Assert.False(rig.Jet.Flight.isManeuver);
        Assert.False(rig.Jet.IsManeuver);
        Assert.Equal(new[] { (1f, EventTypes.Start), (1f, EventTypes.End) }, rig.Events.OfType(EventTypes.Manoeuvre).Select(e => (e.Value, e.Detail!)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_button_comes_back_25_s_after_the_start_only_if_the_jet_flies_then(bool crashing)
    {
        using var rig = Airborne(7.3f);
        ButtonOf(rig, 0).Click();
        // 1200 steps are 24 s, one short of the return; the 60 below reach 25.2 s.
        rig.StepWithFrame(24 * 50);
        Assert.False(ButtonOf(rig, 0).Object.ActiveSelf);
        // Shot down after the manoeuvre but before the button is due, so what counts is the jet's
        // state at that moment.
        if (crashing) rig.Jet.Damage(500f);
        rig.StepWithFrame(60);
        Assert.Equal(!crashing, ButtonOf(rig, 0).Object.ActiveSelf);
        Assert.Equal(!crashing, rig.Jet.Flight.cobraManoverTimer == 1f); // the clock is set back only with the button
    }

    [Fact]
    public void The_second_manoeuvre_bleeds_the_speed_lifts_the_nose_past_the_vertical_and_lets_it_fall_back()
    {
        using var rig = Airborne(7.8f);
        rig.Jet.speed = 55f;
        rig.Jet.Throttle.Value = 55f;
        rig.Step();
        ButtonOf(rig, 1).Click();
        // Starts at the lowest float, so the first reading always replaces it.
        float highest = float.MinValue;
        bool overTheTop = false;
        for (int i = 0; i < 150; i++)
        {
            rig.Step();
            highest = MathF.Max(highest, NoseUp(rig));
            // NoseUp cannot tell 80° from 100°, so a jet past the vertical is known by its up axis
            // pointing down.
            overTheTop |= rig.JetObject.Up.Y < 0f;
        }
        Assert.True(overTheTop, "the nose goes past the vertical");
        Assert.InRange(highest, 80f, 90f);
        Assert.InRange(rig.Jet.speed, 3f, 8f);
        // The second manoeuvre hides the first one's button too.
        Assert.False(ButtonOf(rig, 0).Object.ActiveSelf);

        rig.Step(200);
        Assert.InRange(NoseUp(rig), -40f, 0f); // fallen back through the horizon
        rig.Step(500); // with the throttle left low the manoeuvre goes on
        Assert.True(rig.Jet.Flight.isManeuver_2);
        Assert.True(rig.Jet.IsManeuver);

        // Full throttle for this jet, whose maxSpeed is 62; the rising speed is what ends the
        // manoeuvre.
        rig.Jet.Throttle.Value = 62f;
        // Stops at the step that ends the manoeuvre, before the speed climbs out of the window
        // checked below; 300 steps is the limit if it never ends.
        for (int i = 0; i < 300 && rig.Jet.Flight.isManeuver_2; i++) rig.Step();
        Assert.False(rig.Jet.Flight.isManeuver_2);
        Assert.InRange(rig.Jet.speed, 35f, 37f); // it ends only in a step where the speed lies between 35 and 37
        // The budget is filled up again, ready for the next run.
        Assert.Equal(Manoeuvres.ManoeuvreBudget, rig.Jet.Manoeuvres.manuver_2Smooth);
        Assert.True(ButtonOf(rig, 0).Object.ActiveSelf);
        Assert.Equal(EventTypes.End, rig.Events.OfType(EventTypes.Manoeuvre).Last().Detail);
    }

    /// <summary>
    /// A bare target with fixed values; only TargetOnManover can be written, and the manoeuvre sets
    /// it to tell the target.
    /// </summary>
    private sealed class Unit : Behaviour, IVehicle
    {
        public float Speed => 0f;
        public float Health => 100f;
        public float Handling => 1f;
        public bool TargetOnManover { get; set; }
    }

    /// <summary>A target at a distance dead ahead, and the main camera behind the jet looking past it.</summary>
    private static JetRig WithTargetAhead(float handling, float distance, out SceneObject target)
    {
        // A lambda may not capture an out parameter, so the target goes through a local.
        SceneObject? t = null;
        var rig = Airborne(handling, s =>
        {
            t = s.CreateObject("Enemy");
            t.AddBehaviour<Unit>();
            var camera = s.CreateObject("Main-Camera", new Vector3(0f, 803f, -20f), Quaternion.Identity);
            camera.Tag = Camera.MainCameraTag;
            camera.AddBehaviour(new Camera { FarClip = 5000f });
            s.CreateObject("GamePlay").AddBehaviour<GamePlay>();
        });
        // Placed only now, because the jet has flown on for 250 steps while its gear came up.
        t!.Position = rig.JetObject.Position + rig.JetObject.Forward * distance;
        rig.Scene.All<TestRadar>()[0].Target = t;
        target = t;
        return rig;
    }

    [Theory]
    [InlineData(200f, true)]
    [InlineData(50f, false)]
    [InlineData(350f, false)]
    public void A_target_close_ahead_during_the_first_manoeuvre_gives_one_moment_of_slow_motion(float distance, bool slows)
    {
        // The target must be neither too near nor too far: 200 slows time, 50 and 350 do not.
        using var rig = WithTargetAhead(7.3f, distance, out _);
        ButtonOf(rig, 0).Click();
        rig.Step();
        Assert.Equal(slows, rig.Jet.Manoeuvres.isSlowMotion);
        Assert.Equal(slows ? GamePlay.SlowTimeScale : 1f, rig.Scene.Clock.TimeScale);
        // The physics step shrinks with the time scale, 0.02 × 0.3 = 0.006, so a slowed frame
        // still gets as many steps.
        Assert.Equal(slows ? 0.006f : 0.02f, rig.Scene.Clock.PhysicsStep, 5);
        var asked = rig.Events.OfType(EventTypes.SlowMotion).Select(e => (e.Value, e.Detail, e.Other));
        Assert.Equal(slows ? [(2.5f, EventTypes.ByManoeuvre, "Enemy")] : [], asked);
    }

    [Fact]
    public void Slow_motion_comes_once_per_life_and_never_from_the_assist()
    {
        using var rig = WithTargetAhead(7.3f, 200f, out var target);
        // The assist flies with the same target ahead, but without a manoeuvre begun from the
        // button.
        for (int i = 0; i < 100; i++)
        {
            rig.Jet.DogFight();
            rig.Step();
        }
        Assert.Empty(rig.Events.OfType(EventTypes.SlowMotion));

        target.Position = rig.JetObject.Position + rig.JetObject.Forward * 200f;
        ButtonOf(rig, 0).Click();
        rig.StepWithFrame(36 * 50); // the slow motion runs out (8.3 s of frames for 2.5 s of play), the button comes back
        // Back to 200 ahead, so the second try meets the same conditions as the first and only the
        // earlier use can stop it.
        target.Position = rig.JetObject.Position + rig.JetObject.Forward * 200f;
        ButtonOf(rig, 0).Click();
        rig.Step(20);
        Assert.True(rig.Jet.Flight.isManeuver);
        Assert.Single(rig.Events.OfType(EventTypes.SlowMotion));
        Assert.Equal(1f, rig.Scene.Clock.TimeScale);
    }

    [Theory]
    [InlineData(350f, true)]
    [InlineData(420f, false)]
    public void A_target_within_400_hears_of_the_manoeuvre_in_its_recovery(float distance, bool told)
    {
        using var rig = WithTargetAhead(7.3f, distance, out var target);
        ButtonOf(rig, 0).Click();
        // The clock stands at 1 + 140 × 0.02 = 3.8.
        rig.Step(140); // into the recovery
        // Straight below and not ahead, so that distance decides, not where the nose points.
        target.Position = rig.JetObject.Position + new Vector3(0f, -distance, 0f);
        rig.Step();
        Assert.Equal(told, target.GetBehaviour<Unit>()!.TargetOnManover);
    }
}
