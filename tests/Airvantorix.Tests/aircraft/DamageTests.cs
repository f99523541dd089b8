/*
 * Checks what a hit does to a jet: the health it costs, the blood or cracked glass over the view,
 * the smoke, and the change of state when health runs out. Most tests call Damage directly on a
 * jet from Tough or JetRig, while the bullet tests let a moving body from UnderFire strike it, so
 * the damage arrives by contact. The name of the camera tagged as main decides whether anything is
 * drawn over the view, which is why the helpers take that name as a parameter.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Sounds;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Aircraft;

/// <summary>Hits, what they do to the view, the smoke of a badly hurt jet, and what a hit does in each state.</summary>
public sealed class DamageTests
{
    /// <summary>
    /// The default of 1000 keeps the jet far from the smoke limit and from running out: the biggest
    /// direct hit used with it, 60, still leaves 940. The breathing sounds and the audio source are
    /// what let the blood test find the pilot's breath in Played.
    /// </summary>
    private static JetRig Tough(float health = 1000f, Action<Scene>? content = null) =>
        JetRig.Create(t => t with { health = health }, settings: [("FreeFly", 1)], configure: j =>
        {
            j.Overlays.BreathingSounds = PilotSounds.Breathing;
            j.Object.AddBehaviour<Engine.Audio.AudioSource>();
        }, content: content);

    /// <summary>
    /// The tag makes the camera the main one whatever it is called, so a test can change only the
    /// name and see the effect of the view.
    /// </summary>
    private static void ViewFrom(Scene scene, string cameraName)
    {
        var camera = scene.CreateObject(cameraName);
        camera.Tag = Camera.MainCameraTag;
        camera.AddBehaviour<Camera>();
    }

    [Theory]
    [InlineData(40f, false, false, 1)]    // exactly 40 is the lighter splash
    [InlineData(40.5f, false, false, 0)]  // above 40 the heavy one
    [InlineData(5f, false, false, -1)]    // 5 or less: none
    [InlineData(5.5f, false, false, 1)]
    [InlineData(20f, true, false, -1)]    // crashing: only the big hits show
    [InlineData(60f, true, false, 0)]
    [InlineData(60f, false, true, -1)]    // seen from the target: no blood, the health goes all the same
    [InlineData(-60f, false, false, -1)]  // a negative amount costs its size but shows nothing
    public void A_hit_lowers_the_health_and_covers_the_view_by_its_size(float damage, bool crashing, bool fromTarget, int picture)
    {
        using var rig = Tough(content: s => ViewFrom(s, fromTarget ? SceneNames.EnemyCamera : SceneNames.MainCameraObject));
        rig.Step();
        // Only the flag is set and the state is left alone, so it is isCrash that raises the size
        // a hit needs to show.
        rig.Jet.Flight.isCrash = crashing;
        rig.Jet.Damage(damage);
        // The cost is the size of the amount, so -60 also takes 1000 down to 940.
        Assert.Equal(1000f - MathF.Abs(damage), rig.Jet.health, 3);
        // Index 0 is the heavy splash and 1 the light one. A picture of -1 matches neither index,
        // so both must be hidden, and a hit can never show the two together.
        for (int i = 0; i < 2; i++)
            Assert.Equal(i == picture, rig.Jet.Overlays.DamageBlood_img[i]!.Object.ActiveSelf);
        var e = Assert.Single(rig.Events.OfType(EventTypes.Damage));
        Assert.Equal((MathF.Abs(damage), EventTypes.ByHit), (e.Value, e.Detail!));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_blood_fades_as_255_over_t_squared_and_then_the_pilot_breathes_unless_the_jet_is_dead(bool tagDead, bool breathes)
    {
        using var rig = Tough();
        rig.StepWithFrame(1);
        rig.Jet.Damage(60f);
        var image = rig.Jet.Overlays.DamageBlood_img[0]!;
        Assert.Equal(new Color32(255, 0, 0, 255), image.Color);
        rig.StepWithFrame(50); // a second of frames: t from 1 to 2
        // At t = 2 the alpha is 255 / 4, which is 63 in whole numbers; the margin of 3 allows for
        // where in the fade the last frame falls.
        Assert.InRange(image.Color.A, 255 / 4 - 3, 255 / 4 + 3);
        // Only the tag changes, and in the middle of the fade. The breath is therefore decided
        // when the blood has gone, not when the hit lands.
        if (tagDead) rig.JetObject.Tag = Tags.Dead;
        // 301 frames in all bring t to about 7, where the formula leaves an alpha near 5, and the
        // picture must be switched off by then.
        rig.StepWithFrame(251);
        Assert.False(image.Object.ActiveSelf);
        Assert.Equal(breathes, rig.Played.Contains(PilotSounds.Breathing.Name));
    }

    [Theory]
    [InlineData(40f, false, false)]
    [InlineData(30f, false, true)]
    [InlineData(30f, true, false)] // in the water the smoke goes
    public void Below_35_the_jet_smokes_unless_it_is_in_the_water(float health, bool inWater, bool smokes)
    {
        var smoke = (SceneObject?)null;
        using var rig = JetRig.Create(settings: [("FreeFly", 1)], configure: j =>
        {
            smoke = j.Scene.CreateObject("DamageSmoke", j.Object);
            // Starts hidden, so that a lamp of smoke seen later can come only from the hit.
            smoke.SetActive(false);
            j.Wreck.damageSmoke_fb = smoke;
        });
        rig.Step();
        rig.Jet.Hull.isFallInWater = inWater;
        // The default jet has 100 health, so this hit leaves exactly the health of the row: 60
        // damage for 40, 70 for 30.
        rig.Jet.Damage(100f - health);
        Assert.Equal(smokes, smoke!.ActiveSelf);
    }

    [Theory]
    [InlineData(AirPlaneState.Fly, AirPlaneState.Crash)]
    [InlineData(AirPlaneState.Landing, AirPlaneState.Dead)]
    [InlineData(AirPlaneState.AutoPilot, AirPlaneState.AutoPilot)]
    [InlineData(AirPlaneState.Crash, AirPlaneState.Crash)]
    public void Health_running_out_crashes_a_flying_jet_ends_one_on_the_runway_and_leaves_other_states(AirPlaneState state, AirPlaneState after)
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)]);
        rig.Step();
        rig.Jet.airPlaneState = state;
        rig.Jet.Damage(150f);
        Assert.Equal(after, rig.Jet.airPlaneState);
        // Crashing or ending the jet sets the health to zero. In the other states the plain sum
        // stays: 100 - 150 = -50.
        Assert.Equal(state is AirPlaneState.Fly or AirPlaneState.Landing ? 0f : -50f, rig.Jet.health);
    }

    [Fact]
    public void A_dead_jet_takes_no_more_hits()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)]);
        rig.Step();
        rig.Jet.airPlaneState = AirPlaneState.Dead;
        // This step lets the dead state clear the health. If the hit below still counted, the
        // result would be -50 and not 0.
        rig.Step();
        rig.Jet.Damage(50f);
        Assert.Equal(0f, rig.Jet.health);
        Assert.Empty(rig.Events.OfType(EventTypes.Damage));
        Assert.All(rig.Jet.Overlays.DamageBlood_img, i => Assert.False(i!.Object.ActiveSelf));
    }

    /// <summary>A round fired at the jet from ahead: a small fast body tagged "Bullet".</summary>
    private static JetRig UnderFire(string cameraName, out MessageProbe camera)
    {
        MessageProbe? probe = null;
        var rig = Tough(health: 1e7f, content: s =>
        {
            var jet = s.Find("Mig 29")!;
            // The jet needs a shape of its own here, or the round would have nothing to touch.
            jet.Body!.AddSphere(Vector3.Zero, 2f);
            var cam = s.CreateObject(cameraName, jet.Position + new Vector3(0f, 4f, -20f), Quaternion.Identity);
            cam.Tag = Camera.MainCameraTag;
            cam.AddBehaviour<Camera>();
            probe = cam.AddBehaviour<MessageProbe>();
            var round = s.CreateObject("round", jet.Position + new Vector3(0f, 0f, 60f), Quaternion.Identity);
            round.Tag = Tags.Bullet;
            var body = s.AttachBody(round);
            body.AddSphere(Vector3.Zero, 0.3f);
            body.UseGravity = false;
            // At 300 units a second the round moves 6 in a step of 0.02 s, more than the 4 across
            // the jet's sphere, so without continuous collision it could pass through between two
            // steps.
            body.ContinuousCollision = true;
        });
        // The round starts 60 ahead and flies at the jet, so they meet after about 0.2 s, or ten
        // steps. The 30 steps in the tests leave room for the effects to follow.
        rig.Scene.Find("round")!.Body!.Velocity = new Vector3(0f, 0f, -300f);
        camera = probe!;
        return rig;
    }

    [Fact]
    public void A_bullet_cracks_the_windscreen_somewhere_across_the_screen_and_shakes_the_view()
    {
        using var rig = UnderFire(SceneNames.MainCameraObject, out var camera);
        rig.StepWithFrame(30);
        var glass = rig.Jet.Overlays.BrokenGlass_1_Image!;
        Assert.True(glass.Object.ActiveSelf);
        Assert.InRange(glass.Rotation, 1f, 359f);
        Assert.InRange(glass.Anchor.Center.X, 0.1f, 0.9f);
        Assert.InRange(glass.Anchor.Center.Y, 0f, 1f);
        Assert.Contains(MessageNames.DoShake, camera.Heard);
        Assert.InRange(camera.LastShake, 0.01f, 0.06f); // 1 / the camera's distance of about 20
        Assert.Contains(rig.Events.OfType(EventTypes.Damage), e => e.Detail == EventTypes.ByContact);
    }

    [Fact]
    public void Seen_from_the_target_a_bullet_cracks_nothing()
    {
        // The same shot as in the test above with only the camera's name changed, so the name
        // alone keeps the glass whole.
        using var rig = UnderFire(SceneNames.EnemyCamera, out _);
        rig.StepWithFrame(30);
        Assert.False(rig.Jet.Overlays.BrokenGlass_1_Image!.Object.ActiveSelf);
    }
}
