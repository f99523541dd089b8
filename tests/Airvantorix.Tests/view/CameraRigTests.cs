/*
 * Drives the mission's camera views in a test scene and checks which view shows, how it moves and
 * what it reports. CameraRig puts a jet, a radar with a settable target and the cameras into one
 * scene and takes a first physics step, so a test begins in flight on the chase view. Tests then
 * act through CameraManager or held keys, step the scene, and read the outcome back from the rig.
 * The shake tests need no jet and use a bare scene with a single object. Timed tests count physics
 * steps, 50 to the second.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Tests.Aircraft;
using Airvantorix.View;
using static Airvantorix.View.CameraManager;

namespace Airvantorix.Tests.View;

/// <summary>The jet rig with the mission's camera rig and a radar whose target the test sets.</summary>
internal sealed class CameraRig : IDisposable
{
    public JetRig Jet { get; }
    public CameraManager Manager { get; }
    public TestRadar Radar { get; }

    private CameraRig(JetRig jet, CameraManager manager, TestRadar radar)
    {
        Jet = jet;
        Manager = manager;
        Radar = radar;
    }

    /// <summary>
    /// Fills the scene through the jet rig's content callback, which leaves the radar and manager
    /// in the two locals; they are set by the time the rig is constructed. The cameras are built
    /// from the player's pose, so the player must already be in the scene when the callback runs.
    /// Without a position the jet starts 300 m up.
    /// </summary>
    public static CameraRig Create(Vector3? position = null, bool withGround = true)
    {
        CameraManager? manager = null;
        TestRadar? radar = null;
        var jet = JetRig.Create(position: position ?? new Vector3(0f, 300f, 0f), content: s =>
        {
            radar = TestRadar.AddTo(s);
            var player = s.FindWithTag(Tags.Player)!;
            manager = CameraRigBuilder.Build(s, player, player.Position, player.Rotation, farClip: 20000f);
            // Leaves the scene without a ground view, for tests of how the manager copes with a
            // missing one.
            if (!withGround) s.Destroy(s.Find(SceneNames.CameraGround)!);
        });
        jet.Step();
        return new CameraRig(jet, manager!, radar!);
    }

    public Scene Scene => Jet.Scene;
    /// <summary>The view showing: the camera's object, or the ground spotter carrying the camera in its hands.</summary>
    public string Showing => Scene.MainCamera!.Object is { Parent: { Name: SceneNames.CameraGround } spotter } ? spotter.Name : Scene.MainCamera!.Object.Name;
    /// <summary>
    /// Searches inactive objects too, because views that are not showing are switched off and an
    /// ordinary lookup would miss them.
    /// </summary>
    public SceneObject View(string name) => Scene.FindIncludingInactive(name)!;
    /// <summary>
    /// Flattens each camera event to its subject, followed by a space and the detail if there is
    /// one: a plain view switch gives just the view's name, the rear view gives its name with "on"
    /// or "off".
    /// </summary>
    public List<string> CameraEvents => Jet.Events.OfType(EventTypes.Camera).Select(e => e.Subject + (e.Detail is null ? "" : " " + e.Detail)).ToList();

    public void Dispose() => Jet.Dispose();
}

public sealed class CameraRigTests
{
    [Fact]
    public void The_rig_starts_on_the_chase_view_with_the_far_clip_and_the_on_board_views_carried_by_the_jet()
    {
        using var rig = CameraRig.Create();
        Assert.Equal(SceneNames.MainCameraObject, rig.Showing);
        Assert.Equal(CameraState.mainCam, rig.Manager.camState);
        // These four move with the aircraft because they are its children; the chase, target and
        // ground views are not in the list.
        Assert.All(new[] { SceneNames.CameraFront, SceneNames.CameraDown, LookAtCameraName, SceneNames.CameraBackshow },
            n => Assert.Same(rig.Jet.JetObject, rig.View(n).Parent));
        Assert.Equal(new Vector3(0f, 1.5f, 2f), rig.View(SceneNames.CameraBackshow).LocalPosition);
        Assert.All(rig.Scene.All<Camera>(), c => Assert.Equal(20000f, c.FarClip));
        Assert.False(rig.View(SceneNames.CameraBackshow).ActiveSelf);
        Assert.False(rig.View(SceneNames.CameraGround).ActiveSelf);
        Assert.Same(rig.Manager.Object, rig.Jet.Jet.CameraManager);
    }

    /// <summary>
    /// The chase view is the only one the button leaves for the cockpit; from the cockpit, the down
    /// view or the target view it returns to the chase. Whichever way it goes, isMainCamera must
    /// end up true and the last camera event must name the view now showing.
    /// </summary>
    [Theory]
    [InlineData(CameraState.mainCam, SceneNames.CameraFront, CameraState.frontCam)]
    [InlineData(CameraState.frontCam, SceneNames.MainCameraObject, CameraState.mainCam)]
    [InlineData(CameraState.downCam, SceneNames.MainCameraObject, CameraState.mainCam)]
    [InlineData(CameraState.enemyCam, SceneNames.MainCameraObject, CameraState.mainCam)]
    public void The_camera_button_goes_between_the_chase_and_cockpit_views_and_back_to_the_chase_from_any_other(CameraState from, string shows, CameraState state)
    {
        using var rig = CameraRig.Create();
        rig.Manager.ShowState(from);
        rig.Jet.Jet.IsDogFight = true;
        rig.Manager.CameraChange();
        Assert.Equal((shows, state), (rig.Showing, rig.Manager.camState));
        Assert.True(rig.Jet.Jet.isMainCamera);
        Assert.Equal(shows, rig.CameraEvents[^1]);
    }

    [Fact]
    public void The_view_key_and_the_gamepad_button_step_through_every_view_and_back_to_the_chase()
    {
        using var rig = CameraRig.Create();
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // The key has to be released for a stepped frame before the next press, otherwise the
            // following round would be one long hold and not a new press. Six presses visit the
            // five other views and come back to the chase.
            rig.Jet.Keys.Hold(Key.C);
            rig.Jet.StepWithFrame();
            rig.Jet.Keys.Release(Key.C);
            rig.Jet.StepWithFrame();
            seen.Add(rig.Showing);
        }
        Assert.Equal([SceneNames.CameraFront, SceneNames.CameraDown, SceneNames.EnemyCamera, SceneNames.CameraGround, LookAtCameraName,
            SceneNames.MainCameraObject], seen);
        // Equal lists mean that each press recorded exactly one camera event, in the order the
        // views appeared.
        Assert.Equal(seen, rig.CameraEvents);
        Assert.Contains(GamepadButton.Guide, ActionCatalogue.Of(PlayerAction.CameraCycle).Defaults.Buttons);
    }

    [Fact]
    public void A_view_the_scene_lacks_is_skipped_and_a_switch_to_it_keeps_the_view_showing()
    {
        using var rig = CameraRig.Create(withGround: false);
        rig.Manager.ShowState(CameraState.enemyCam);
        // The ground view follows the target view in the cycle; with it destroyed, the next press
        // must land on the look-at view instead of showing nothing.
        rig.Manager.NextView();
        Assert.Equal(LookAtCameraName, rig.Showing);
        // Asking for the missing view directly must leave the current one on, since switching it
        // off first would leave the scene without a picture.
        rig.Manager.GroundShowCamera();
        Assert.Equal(LookAtCameraName, rig.Showing);
    }

    [Fact]
    public void The_target_view_hides_the_aim_cursor_and_the_screen_effects_until_it_is_left()
    {
        using var rig = CameraRig.Create();
        rig.Manager.EnemyCamera();
        Assert.Equal((SceneNames.EnemyCamera, false), (rig.Showing, rig.Jet.Jet.isMainCamera));
        Assert.False(ScreenEffects.Shown(rig.Scene));
        // The same call toggles: made while the target view is already showing, it goes back to
        // the chase view and restores the cursor flag and the screen effects.
        rig.Manager.EnemyCamera();
        Assert.Equal((SceneNames.MainCameraObject, true), (rig.Showing, rig.Jet.Jet.isMainCamera));
        Assert.True(ScreenEffects.Shown(rig.Scene));
    }

    [Fact]
    public void The_rear_view_stays_on_while_the_views_switch_until_it_is_toggled_off_or_the_jet_dies()
    {
        using var rig = CameraRig.Create();
        var mirror = rig.View(SceneNames.CameraBackshow);
        rig.Jet.Keys.Hold(Key.H);
        rig.Jet.StepWithFrame();
        rig.Jet.Keys.Release(Key.H);
        Assert.True(mirror.ActiveSelf);
        // Switching through each state proves that the rear view is kept apart from the main
        // views: ShowState must not turn it off along with the view it replaces.
        foreach (var state in Enum.GetValues<CameraState>())
        {
            rig.Manager.ShowState(state);
            Assert.True(mirror.ActiveSelf, state.ToString());
        }
        Assert.NotEqual(SceneNames.CameraBackshow, rig.Showing); // the mirror is never the main view
        rig.Manager.BackShowCamera();
        Assert.False(mirror.ActiveSelf);
        rig.Manager.BackShowCamera();
        // Death switches the rear view off, and from then on the toggle is ignored, so the next
        // call must not bring it back.
        rig.Manager.IsDead();
        Assert.False(mirror.ActiveSelf);
        rig.Manager.BackShowCamera();
        Assert.False(mirror.ActiveSelf);
        // Three events for five actions: on by the key, off and on by the two calls. Neither the
        // switch-off at death nor the ignored toggle afterwards records one.
        Assert.Equal([SceneNames.CameraBackshow + " on", SceneNames.CameraBackshow + " off", SceneNames.CameraBackshow + " on"],
            rig.CameraEvents.Where(e => e.StartsWith(SceneNames.CameraBackshow)));
    }

    /// <summary>
    /// Either sign is enough to reject a target: the flare is known by its name although it carries
    /// a live enemy's tag, the dead aircraft by its tag although its name is ordinary. Only the
    /// live, normally named one is shown.
    /// </summary>
    [Theory]
    [InlineData("Flare(Clone)", Tags.airenemy, true)]
    [InlineData("Mig 21", Tags.Dead, true)]
    [InlineData("Mig 21", Tags.airenemy, false)]
    public void The_target_view_shows_the_jet_instead_of_a_flare_or_a_dead_target(string name, string tag, bool showsJet)
    {
        using var rig = CameraRig.Create();
        // Places the target about 412 m from the jet, far enough for the camera to jump to it at
        // once.
        var target = rig.Scene.CreateObject(name, rig.Jet.JetObject.Position + new Vector3(100f, 0f, 400f), Quaternion.Identity);
        target.Tag = tag;
        rig.Radar.Target = target;
        rig.Manager.EnemyCamera();
        rig.Jet.Step();
        var expected = showsJet ? rig.Jet.JetObject : target;
        Assert.Same(expected, rig.Manager.target);
        var camera = rig.View(SceneNames.EnemyCamera);
        // A target far off: the view jumps beside it. The jet close by: it glides towards its place beside it.
        if (!showsJet) Assert.Equal(expected.Position + EnemyOffset, camera.Position, new Vector3Comparer(1f));
        else Assert.True(Vector3.Distance(camera.Position, expected.Position + EnemyOffset) < EnemyOffset.Length());
    }

    /// <summary>
    /// The fog colour is blended by the view's height over 800 m: at 400 m it lies about halfway
    /// between the two colours. Above 800 m the blend is held at the second colour, as the jump to
    /// 5000 m shows.
    /// </summary>
    [Fact]
    public void The_fog_clears_with_the_view_s_height()
    {
        using var rig = CameraRig.Create(position: new Vector3(0f, 400f, 0f));
        rig.Manager.fogsFade = [new Color32(200, 0, 0), new Color32(0, 0, 200)];
        rig.Manager.FrontCamera();
        rig.Jet.Step();
        var fog = RenderEnvironment.Of(rig.Scene).FogColor;
        // Uses the height the camera has after the step, not the 400 m the jet started from,
        // because the jet moves during the step and carries the camera with it.
        float t = rig.View(SceneNames.CameraFront).Position.Y / 800f;
        Assert.Equal(Color32.Lerp(new Color32(200, 0, 0), new Color32(0, 0, 200), t), fog);
        rig.Jet.JetObject.Position = new Vector3(0f, 5000f, 0f);
        rig.Jet.Step();
        Assert.Equal(new Color32(0, 0, 200), RenderEnvironment.Of(rig.Scene).FogColor);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void After_the_death_the_views_take_turns_every_six_seconds_once_the_target_view_was_used(bool targetViewUsed, bool alternates)
    {
        using var rig = CameraRig.Create();
        // One step in the target view is what counts as having used it. The test goes back to the
        // chase view before the death, so both cases start from the same picture.
        if (targetViewUsed)
        {
            rig.Manager.EnemyCamera();
            rig.Jet.Step();
            rig.Manager.MainCamera();
        }
        rig.Manager.IsDead();
        var shown = new List<string>();
        // 700 steps make 14 s, enough for the changes at 7 s and 13 s but not for the one at 19 s;
        // hence three entries when the views alternate.
        for (int i = 0; i < 700; i++)
        {
            rig.Jet.Step();
            // Keeps a name only when it differs from the last, so the list holds the changes and
            // not 700 repeats.
            if (shown.Count == 0 || shown[^1] != rig.Showing) shown.Add(rig.Showing);
        }
        // 14 s: the first change 7 s after the death, then every 6 s.
        Assert.Equal(alternates ? [SceneNames.MainCameraObject, SceneNames.EnemyCamera, SceneNames.MainCameraObject] : [SceneNames.MainCameraObject], shown);
    }

    /// <summary>
    /// Something else turning the cockpit camera, here by half a radian, must not last: one step
    /// with the view showing brings back the local rotation it was built with.
    /// </summary>
    [Fact]
    public void The_cockpit_view_gets_its_rotation_back_every_step()
    {
        using var rig = CameraRig.Create();
        var front = rig.View(SceneNames.CameraFront);
        var rest = front.LocalRotation;
        rig.Manager.FrontCamera();
        front.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        rig.Jet.Step();
        Assert.Equal(rest, front.LocalRotation);
    }
}

public sealed class CameraShakeTests
{
    /// <summary>
    /// A scene with nothing but one shaking object, away from the origin so that a lost position
    /// would be noticed. It has already taken a step when it is returned. The caller owns the scene
    /// and must dispose of it.
    /// </summary>
    private static (Scene Scene, CameraShake Shake) Shaker()
    {
        var scene = new Scene(1, "shake", seed: 5);
        var o = scene.CreateObject("cam", new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var shake = o.AddBehaviour<CameraShake>();
        scene.FinishLoading();
        scene.RunPhysicsStep();
        return (scene, shake);
    }

    [Fact]
    public void A_shake_turns_the_view_about_the_pose_it_was_asked_in_and_fades_by_a_hundredth_a_step()
    {
        var (scene, shake) = Shaker();
        // An intensity of 0.05 fading by 0.01 a step lasts five steps: one here and four in the
        // loop below, after which Shaking must be false.
        shake.DoShake(0.05f);
        scene.RunPhysicsStep();
        Assert.True(shake.Shaking);
        Assert.Equal(new Vector3(1f, 2f, 3f), shake.Object.Position); // a world shake only turns
        Assert.NotEqual(Quaternion.Identity, shake.Object.Rotation);
        // The limit grows with the intensity and comes to 3.6 here, so a shake this weak may only
        // turn the view slightly.
        Assert.True(Rotations.Angle(Quaternion.Identity, shake.Object.Rotation) < 2f * 0.05f * 0.2f * 180f);
        for (int i = 0; i < 4; i++) scene.RunPhysicsStep();
        Assert.False(shake.Shaking);
        var after = shake.Object.Rotation;
        scene.RunPhysicsStep();
        Assert.Equal(after, shake.Object.Rotation); // not put back once it is over
        scene.Dispose();
    }

    [Fact]
    public void A_new_request_while_shaking_starts_from_the_current_pose_with_its_own_intensity_and_intensity_is_kept_within_0_and_1()
    {
        var (scene, shake) = Shaker();
        shake.DoShake(0.5f);
        // Three steps take the intensity from 0.5 to about 0.47, so the shake is still running
        // when the next request arrives.
        for (int i = 0; i < 3; i++) scene.RunPhysicsStep();
        var now = shake.Object.Rotation;
        shake.DoShakeLocal(7f);
        // The request for 7 is cut to 1, and the pose to shake about is the rotation at that
        // moment, not the one from before the first shake.
        Assert.Equal((1f, true, now), (shake.ShakeIntensity, shake.isLocal, shake.OriginalRot));
        scene.RunPhysicsStep();
        Assert.NotEqual(Vector3.Zero, shake.Object.LocalPosition - shake.OriginalPos); // a local shake moves as well
        // Without an argument the intensity drops from nearly 1 to the default, which shows that a
        // new request replaces the running value and does not add to it or keep the larger one.
        shake.DoShake();
        Assert.Equal(CameraShake.DefaultIntensity, shake.ShakeIntensity);
        scene.Dispose();
    }
}

public sealed class SpotterCameraTests
{
    /// <summary>
    /// Two conditions must hold together for a replant, distance and elapsed time, so the test
    /// breaks them one at a time: first near with the time up, then far with the time not up. Only
    /// when both hold may the position change.
    /// </summary>
    [Fact]
    public void The_ground_camera_replants_at_most_every_ten_seconds_and_only_when_the_jet_is_over_a_kilometre_away()
    {
        using var rig = CameraRig.Create(position: new Vector3(0f, 300f, 0f));
        var ground = rig.View(SceneNames.CameraGround).GetBehaviour<GroundCamera>()!;
        rig.Manager.GroundShowCamera();
        rig.Jet.Step(); // placed ahead of the jet when it first shows
        var start = ground.Object.Position;
        Assert.Equal(SceneNames.CameraGround, rig.Showing);
        Assert.InRange(Vector3.Distance(start, rig.Jet.JetObject.Position), 500f, 600f);
        rig.Jet.Step(); // near the jet: no replant even though the timer is past ten seconds
        Assert.Equal(start, ground.Object.Position);

        // The jet is now some 3 km off and the waiting time is already over, so a single step is
        // enough to replant. That restarts the ten seconds for the second move below.
        rig.Jet.JetObject.Position += new Vector3(0f, 0f, 3000f);
        rig.Jet.Step();
        var planted = ground.Object.Position;
        Assert.NotEqual(start, planted);
        // The camera sits on a child of the spotter object, so it has to be looked up below it.
        Assert.Equal(75f, ground.GetBehaviourInChildren<Camera>()!.FieldOfView, 0);

        rig.Jet.JetObject.Position += new Vector3(0f, 0f, 3000f);
        rig.Jet.Step(100); // two seconds later: still far, but too soon
        Assert.Equal(planted, ground.Object.Position);
        // Together with the 100 steps before, this makes 500 steps, or ten seconds since the last
        // replant.
        rig.Jet.Step(400);
        Assert.NotEqual(planted, ground.Object.Position);
    }

    /// <summary>
    /// Turning and zooming are gradual, so the test grants 3 s to settle on the target and 6 s to
    /// swing back. A dot product above 0.98 means the view points within about 11 degrees of where
    /// it should.
    /// </summary>
    [Fact]
    public void The_look_at_view_turns_to_a_near_radar_target_and_looks_back_over_the_tail_without_one()
    {
        using var rig = CameraRig.Create();
        var look = rig.View(LookAtCameraName);
        rig.Manager.ShowState(CameraState.lookAtCam);
        var target = rig.Scene.CreateObject("bandit", rig.Jet.JetObject.Position + new Vector3(300f, 50f, 0f), Quaternion.Identity);
        rig.Radar.Target = target;
        rig.Jet.Step(150);
        var toTarget = Vector3.Normalize(target.Position - look.Position);
        Assert.True(Vector3.Dot(look.Forward, toTarget) > 0.98f);
        Assert.True(look.GetBehaviour<Camera>()!.FieldOfView < 10f); // zoomed in on it

        // Losing the target must undo both effects: the view swings round to face opposite to the
        // jet's nose and the field of view widens from under 10 to 63 degrees.
        rig.Radar.Target = null;
        rig.Jet.Step(300);
        Assert.True(Vector3.Dot(look.Forward, -rig.Jet.JetObject.Forward) > 0.98f);
        Assert.Equal(63f, look.GetBehaviour<Camera>()!.FieldOfView, 0);
    }
}

public sealed class ChaseCameraTests
{
    [Fact]
    public void The_chase_view_waits_while_the_jet_stands_follows_it_in_flight_and_pulls_back_after_its_death()
    {
        using var rig = CameraRig.Create();
        var chase = rig.Scene.FindBehaviour<ChaseCamera>()!;
        Assert.Equal(ChaseCamera.CameraState.Play, chase.cameraState); // the jet flies from the first step
        rig.Jet.Step(500);
        var jet = rig.Jet.JetObject;
        float distance = Vector3.Distance(chase.Object.Position, jet.Position);
        Assert.InRange(distance, 8f, 40f);
        Assert.True(Vector3.Dot(chase.Object.Forward, jet.Forward) > 0.9f); // looking along the jet's course
        // Projects the line from camera to jet onto the jet's nose direction: a positive result
        // puts the camera behind, and 5 m rules out a view sitting level with or above the jet.
        Assert.True(Vector3.Dot(jet.Position - chase.Object.Position, jet.Forward) > 5f); // from behind it

        chase.IsDead();
        // Thirty seconds let the distance settle; it has to finish at EndDistance or no more than
        // 0.05 above it.
        rig.Jet.Step(1500);
        Assert.Equal(ChaseCamera.CameraState.End, chase.cameraState);
        Assert.InRange(chase.m_Distance, ChaseCamera.EndDistance, ChaseCamera.EndDistance + 0.05f);
    }

    [Fact]
    public void A_jet_standing_on_the_runway_keeps_the_view_waiting_in_the_start_phase()
    {
        using var rig = CameraRig.Create();
        var chase = rig.Scene.FindBehaviour<ChaseCamera>()!;
        // The rig starts in flight and its first step has already moved the camera to Play, so the
        // start phase is set by hand. The jet is then brought to a standstill, landing state with
        // no speed or throttle, to keep that phase from ending.
        chase.cameraState = ChaseCamera.CameraState.Start;
        chase.m_MoveSpeed = 0.3f;
        rig.Jet.Jet.airPlaneState = MoveAirBase.AirPlaneState.Landing;
        rig.Jet.Jet.speed = 0f;
        rig.Jet.Jet.Throttle.Value = 0f;
        rig.Jet.Step(100);
        Assert.Equal(ChaseCamera.CameraState.Start, chase.cameraState);
        // The follow speed creeps up by 0.001 a step even while waiting: from 0.3 to 0.4 after 100
        // steps.
        Assert.Equal(0.3f + 100 * 0.001f, chase.m_MoveSpeed, 3);
    }
}

/// <summary>
/// Lets Assert.Equal accept positions that lie within a given distance of each other, measured in a
/// straight line and not per axis.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Two vectors can count as equal without having equal components, so the constant is the only
    /// hash that cannot contradict Equals.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
