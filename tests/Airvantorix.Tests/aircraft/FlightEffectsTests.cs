/*
 * Checks the effects tied to a jet's speed and state: the barrier bang with its vapour, the gain
 * in a dive, the sweep of the wings, the lamps and the nozzle flames. The barrier, dive and lamp
 * tests step a JetRig, the wing arithmetic runs on a bare SwingWings, and the Tomcat and flame
 * tests instantiate jets from the registered templates. Timed effects are counted in physics steps
 * of Dt, so the expected values are worked out from the number of steps taken.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Sounds;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Mission;

namespace Airvantorix.Tests.Aircraft;

/// <summary>The sound barrier, the dive that reaches it, swing wings, the navigation lamps and the nozzle flames.</summary>
public sealed class FlightEffectsTests
{
    private const float Dt = GameClock.DefaultPhysicsStep;

    /// <summary>
    /// The vapour and the camera probe are created in callbacks that run during Create, so they are
    /// handed out only after it returns.
    /// </summary>
    private static JetRig WithBarrierEffects(out SceneObject vapour, out MessageProbe camera)
    {
        SceneObject? v = null;
        MessageProbe? c = null;
        var rig = JetRig.Create(settings: [("FreeFly", 1)], configure: j =>
        {
            v = j.Scene.CreateObject("SoundBreakSmoke", j.Object);
            // The emitter sits on a child of the vapour, which is why the tests look it up with
            // GetBehaviourInChildren.
            j.Scene.CreateObject("Ring", v).AddBehaviour<ParticleEmitter>();
            v.SetActive(false);
            j.Effects.soundBreakSmoke = v;
            j.Effects.soundBreak = JetSounds.SoundBarrier;
            j.Object.AddBehaviour<Engine.Audio.AudioSource>();
        }, content: s =>
        {
            var cam = s.CreateObject("Main-Camera", new Vector3(0f, 300f, -20f), Quaternion.Identity);
            cam.Tag = Camera.MainCameraTag;
            cam.AddBehaviour<Camera>();
            c = cam.AddBehaviour<MessageProbe>();
        });
        vapour = v!;
        camera = c!;
        return rig;
    }

    /// <summary>
    /// Writes the speed again before each step, so the jet holds it for as long as the test needs
    /// and the barrier check sees exactly the value passed in.
    /// </summary>
    private static void FlyAt(JetRig rig, float speed, int steps)
    {
        // The throttle (far below) takes 0.25 a step off the speed before the barrier is checked.
        for (int i = 0; i < steps; i++)
        {
            rig.Jet.speed = speed + 0.25f;
            rig.Step();
        }
    }

    [Fact]
    public void At_140_the_jet_bangs_once_shows_its_vapour_and_shakes_the_view_and_below_135_it_is_rearmed()
    {
        using var rig = WithBarrierEffects(out var vapour, out var camera);
        // Just short of 140, which shows that the limit is not reached by rounding.
        FlyAt(rig, 139.9f, 5);
        Assert.Empty(rig.Events.OfType(EventTypes.SoundBarrier));

        FlyAt(rig, 140f, 1);
        Assert.True(vapour.ActiveSelf);
        Assert.Equal(0.05f, camera.LastShake);
        // The particles' lifetime shrinks as 0.4 / (1 + t), with t the time since the bang. The
        // step of the bang already counts, so it is 0.4 / 1.02, about 0.392.
        Assert.Equal(0.4f / (1f + Dt), vapour.GetBehaviourInChildren<ParticleEmitter>()!.StartLifetime, 5);
        FlyAt(rig, 136f, 100); // no second bang while above 135
        // 101 steps after arming, t is 2.02 and the lifetime about 0.132. Had a second bang
        // restarted the clock, it would be longer.
        Assert.Equal(0.4f / (1f + 101 * Dt), vapour.GetBehaviourInChildren<ParticleEmitter>()!.StartLifetime, 4);
        Assert.Single(rig.Events.OfType(EventTypes.SoundBarrier));

        // With the 101 steps before, these 160 make 261 steps or 5.22 s, just past the five
        // seconds the vapour lasts.
        FlyAt(rig, 134f, 160); // thinned away after five seconds, and re-armed
        Assert.False(vapour.ActiveSelf);
        FlyAt(rig, 141f, 1);
        // Each event carries the speed at which the barrier was broken, and the two values show
        // that only the drop below 135 allowed a second one.
        Assert.Equal([140f, 141f], rig.Events.OfType(EventTypes.SoundBarrier).Select(e => e.Value));
        Assert.Equal(2, rig.Played.Count(c => c == JetSounds.SoundBarrier.Name));
    }

    [Fact]
    public void A_crashing_or_dead_jet_breaks_no_barrier()
    {
        using var rig = WithBarrierEffects(out var vapour, out _);
        rig.Jet.airPlaneState = MoveAirBase.AirPlaneState.Dead;
        FlyAt(rig, 150f, 3);
        Assert.False(vapour.ActiveSelf);
        Assert.Empty(rig.Events.OfType(EventTypes.SoundBarrier));
    }

    [Theory]
    [InlineData(30f, 50f, true)]   // nose 30° down at full throttle: g × sin 30° a second
    [InlineData(3f, 50f, false)]   // too shallow: the throttle holds the top speed
    [InlineData(30f, 45f, false)]  // throttle back: no dive gain, the speed falls back to it
    [InlineData(-30f, 50f, false)] // climbing
    public void A_steep_dive_at_full_throttle_builds_speed_beyond_the_top(float noseDown, float throttle, bool gains)
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)], position: new Vector3(0f, 3000f, 0f));
        rig.Step();
        // A positive pitch points the nose down, so the row with -30 climbs.
        rig.JetObject.Rotation = Rotations.FromEuler(noseDown, 0f, 0f);
        rig.Jet.speed = 50f;
        rig.Jet.Throttle.Value = throttle;
        // 25 steps are half a second: at 30° the gain is 0.5 × 9.81 × 0.5, about 2.45. With the
        // throttle at 45 the speed can lose 0.25 a step, up to 6.25, so it has time to come down
        // from 50 to 45.
        rig.Step(25);
        // Half a second of the pull along the path (the resting stick lets the nose drift a little).
        if (gains) Assert.Equal(50f + 0.5f * 9.81f * MathF.Sin(noseDown * Rotations.Deg2Rad), rig.Jet.speed, 1);
        else Assert.InRange(rig.Jet.speed, throttle - 0.2f, 50f);
        Assert.Equal(gains, rig.Jet.Flight.IsDiving);
    }

    [Fact]
    public void After_the_dive_the_speed_falls_back_to_the_throttle()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)], position: new Vector3(0f, 3000f, 0f));
        rig.Step();
        rig.Jet.speed = 120f;
        rig.Jet.Throttle.Value = 50f;
        rig.Step(10);
        // Above the throttle the speed drops by a fixed 0.25 a step, so ten steps take 120 to
        // 117.5 and do not jump to 50.
        Assert.Equal(120f - 10 * 0.25f, rig.Jet.speed, 3);
        Assert.False(rig.Jet.Flight.IsDiving);
    }

    /// <summary>
    /// The last speed starts at 0. In the first row 30 sweeps, 30.5 does not, 31.2 passes 31 and
    /// 32.5 passes 32.2, which makes 3. In the second 30 adds one, then 28.5, 27 and 25 each take
    /// one back, giving -2. In the third only 30 counts, since 30.9, 30.2 and 29.4 all stay within
    /// 1 of it.
    /// </summary>
    [Theory]
    // speeds flown one step each → sweep counter afterwards (each rise above the last sweep's speed + 1 adds a step)
    [InlineData(new[] { 30f, 30.5f, 31.2f, 32.5f }, 3)]
    [InlineData(new[] { 30f, 28.5f, 27f, 25f }, -2)]
    [InlineData(new[] { 30f, 30.9f, 30.2f, 29.4f }, 1)]
    public void Swing_wings_sweep_a_step_with_every_rise_of_the_speed_and_back_with_every_fall(float[] speeds, int net)
    {
        var scene = new Scene(1, "wings");
        var right = scene.CreateObject("Wing_R");
        var left = scene.CreateObject("Wing_L");
        var wings = new SwingWings { wingsRotation = [right, left] };
        foreach (var v in speeds) wings.WingRotaion(v, Dt);
        Assert.Equal(net * Dt, wings.rotateCounter, 5);
        // The sweep follows 5° × counter² (each step turns 10 × counter × Δt degrees).
        float expected = 0f, c = 0f, last = 0f;
        // Replays the rule beside the real code. The turn uses the counter before it is changed,
        // so the first rise turns the wings by nothing; three rises give 0 + 0.004 + 0.008 =
        // 0.012°.
        foreach (var v in speeds)
        {
            if (v > last + 1f && c < SwingWings.MostSwept) { expected += 10f * c * Dt; c += Dt; last = v; }
            else if (v < last - 1f && c > SwingWings.MostSpread) { expected -= 10f * c * Dt; c -= Dt; last = v; }
        }
        Assert.Equal(expected, Rotations.Wrap180(right.LocalEulerAngles.Y), 3);
        // The left panel mirrors the right one, so the same sweep has the opposite sign.
        Assert.Equal(-expected, Rotations.Wrap180(left.LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void Swing_wings_stop_at_their_full_sweep()
    {
        var scene = new Scene(1, "wings");
        // The empty slot stands beside a real panel, so a missing wing must not stop the other
        // from turning.
        var wings = new SwingWings { wingsRotation = [scene.CreateObject("Wing_R"), null] };
        // Each speed is 2 above the one before, more than the 1 needed, so after the first call
        // each one asks for a step: nearly 8 s of sweep against a stop below 3.
        for (int i = 0; i < 400; i++) wings.WingRotaion(i * 2f, Dt);
        Assert.InRange(wings.rotateCounter, SwingWings.MostSwept, SwingWings.MostSwept + Dt);
        // 5° × 2.95² ≈ 43.5° back, as far as the panels go.
        Assert.InRange(Rotations.Wrap180(wings.wingsRotation[0]!.LocalEulerAngles.Y), 43f, 44.5f);
    }

    [Fact]
    public void The_tomcats_outer_wing_panels_hang_from_pivots_and_the_rest_of_the_hull_keeps_its_triangles()
    {
        using var scene = new Scene(1, "tomcat", seed: 1);
        // Templates have to be registered before Instantiate can find a jet by its path, and
        // loading is finished before the jet's parts are read.
        PlayerJetBuilder.RegisterAll(scene.Templates);
        var jet = scene.Instantiate(PlayerJetChooser.PathOf("F14 Tomcat"), new Vector3(0f, 500f, 0f), Quaternion.Identity)!;
        scene.FinishLoading();
        var flight = jet.GetBehaviour<MoveAirBase>()!;
        var model = JetModels.Create("F14 Tomcat");
        var panels = flight.Wings.wingsRotation.Select(w => w!.GetBehaviourInChildren<MeshRenderer>()!.Mesh!).ToList();
        int hull = jet.GetBehaviour<MeshRenderer>()!.Mesh!.TriangleCount;
        // The triangles of the hull and the panels add up to the whole model, so cutting out the
        // wings neither loses a triangle nor keeps one twice.
        Assert.Equal(model.Mesh.TriangleCount, hull + panels.Sum(p => p.TriangleCount));
        Assert.All(panels, p => Assert.True(p.TriangleCount > 20));
        // The slots are in the order right, left, as SwingWings turns them in opposite directions;
        // a swap would sweep the wings forward.
        Assert.True(flight.Wings.wingsRotation[0]!.LocalPosition.X > 0f && flight.Wings.wingsRotation[1]!.LocalPosition.X < 0f);

        // A jet without swing wings must report no parts, which shows that the panels come from
        // the model and not from the builder in general.
        var other = scene.Instantiate(PlayerJetChooser.PathOf("Mig 29"), new Vector3(0f, 500f, 100f), Quaternion.Identity)!;
        Assert.False(other.GetBehaviour<MoveAirBase>()!.Wings.HasParts);
    }

    [Theory]
    [InlineData(false, false)] // no settings store: the lowest quality, the lamps stay hidden
    [InlineData(true, true)]   // the default quality blinks them
    public void The_navigation_lamps_blink_once_a_second_at_the_better_qualities_and_go_out_at_death(bool withStore, bool blinks)
    {
        SceneObject? lamp = null;
        using var rig = JetRig.Create(settings: withStore ? [("FreeFly", 1)] : null, configure: j =>
        {
            lamp = j.Scene.CreateObject(JetEquipment.NightLampName, j.Object);
            j.Effects.NightLamp = lamp;
        });
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // The samples fall at 0.5, 1.5, 2.5 and 3.5 s, halfway between the changes, so a frame
            // more or less cannot alter the result.
            rig.StepWithFrame(25);
            seen.Add(lamp!.ActiveSelf);
            rig.StepWithFrame(25);
        }
        Assert.Equal(blinks ? [true, false, true, false] : [false, false, false, false], seen);

        rig.Jet.airPlaneState = MoveAirBase.AirPlaneState.Dead;
        // Three seconds is longer than a full blink, so the lamp has had time to react to the
        // death.
        rig.StepWithFrame(150);
        Assert.False(lamp!.ActiveSelf);
    }

    [Fact]
    public void The_nozzle_flames_open_with_the_speed_and_go_out_with_the_engine()
    {
        using var scene = new Scene(1, "flames", seed: 1);
        PlayerJetBuilder.RegisterAll(scene.Templates);
        var jet = scene.Instantiate(PlayerJetChooser.PathOf("F-16"), new Vector3(0f, 500f, 0f), Quaternion.Identity)!;
        scene.FinishLoading();
        var flight = jet.GetBehaviour<MoveAirBase>()!;
        var burner = jet.GetBehaviour<Afterburner>()!;
        scene.RunPhysicsStep();
        var t = flight.Template;
        // The flame follows the speed's place between minSpeed and maxSpeed: 0 at the bottom, 0.5
        // halfway and 1 at the top.
        Assert.Equal((flight.speed - t.minSpeed) / (t.maxSpeed - t.minSpeed), burner.Throttle01, 4);
        // Twice the top speed would give more than 1 by that formula, so this checks that the
        // value is held at 1.
        flight.speed = t.maxSpeed * 2f;
        scene.RunPhysicsStep();
        Assert.Equal(1f, burner.Throttle01);
        flight.airPlaneState = MoveAirBase.AirPlaneState.Dead;
        scene.RunPhysicsStep();
        // The death is followed by both a step and a frame before the burner and its first flame
        // object are read.
        scene.RunFrame(0.02);
        Assert.False(burner.Lit);
        Assert.False(jet.FindChild("Afterburner0")!.ActiveSelf);
    }
}
