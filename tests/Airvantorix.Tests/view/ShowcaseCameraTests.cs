/*
 * Checks the cameras that follow or circle something: the hand-held follow camera, the showcase
 * orbit camera, the lead point ahead of the jet, and the orbit as used in the menu's hangar. Stand
 * and Showcase build small scenes in a JetRig and hand back the rig, which the caller must
 * dispose; the hangar test drives a whole menu instead. Tests move a target or feed in pointer and
 * stick input, step the rig, and compare angles with worked-out values. Angle differences go
 * through Wrap180, so crossing the 180 degree line does no harm.
 */
using System.Numerics;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Menu;
using Airvantorix.Tests.Aircraft;
using Airvantorix.View;

namespace Airvantorix.Tests.View;

public sealed class HandHeldCameraTests
{
    /// <summary>A hand-held camera standing at the origin facing +z (or turned by <paramref name="rest"/>), and the object it follows.</summary>
    private static (JetRig Rig, HandHeldCam_AM Cam, SceneObject Target) Stand(Vector3 target, Vector2 range, float sway = 0.5f, float rest = 0f)
    {
        HandHeldCam_AM? cam = null;
        SceneObject? subject = null;
        // The jet is parked 5 km behind the origin, away from the camera and its subject. Both
        // sway amounts get the same value, so a sway of 0 leaves the pure follow.
        var rig = JetRig.Create(withControls: false, position: new Vector3(0f, 300f, -5000f), content: s =>
        {
            subject = s.CreateObject("Subject", target, Quaternion.Identity);
            var holder = s.CreateObject("Holder", Vector3.Zero, Rotations.FromEuler(0f, rest, 0f));
            cam = holder.AddBehaviour(new HandHeldCam_AM
            {
                m_Target = subject, m_RotationRange = range, m_BaseSwayAmount = sway, m_TrackingSwayAmount = sway,
            });
        });
        return (rig, cam!, subject!);
    }

    /// <summary>Where a critically damped follow with smoothing time 1 s stands after <paramref name="t"/> seconds on a goal of 1.</summary>
    private static float Damped(float t) => 1f - (1f + 2f * t) * MathF.Exp(-2f * t);

    [Theory]
    // yaw and pitch of the target seen from the camera's rest, the reach, seconds, and the expected (pitch, yaw) turned to
    [InlineData(20f, 0f, 90f, 1f, 0f, 20f)]
    [InlineData(0f, 10f, 90f, 0.5f, 10f, 0f)]
    [InlineData(60f, 0f, 40f, 3f, 0f, 20f)] // out of reach: held at half the range
    [InlineData(-30f, -25f, 40f, 2f, -20f, -20f)]
    public void The_camera_turns_to_its_target_within_its_reach_with_a_critically_damped_lag(float yaw, float pitch, float reach, float seconds, float goalPitch, float goalYaw)
    {
        // Pitch is negated because a positive rotation about x points the nose down, whereas the
        // test's pitch counts upwards.
        var at = Vector3.Transform(new Vector3(0f, 0f, 800f), Rotations.FromEuler(-pitch, yaw, 0f));
        var (rig, cam, _) = Stand(at, new Vector2(reach, reach), sway: 0f);
        using var owned = rig;
        rig.Step((int)MathF.Round(seconds / rig.Scene.Clock.PhysicsStep));
        Assert.Equal(goalPitch * Damped(seconds), cam.FollowAngles.X, 0.3f);
        Assert.Equal(goalYaw * Damped(seconds), cam.FollowAngles.Y, 0.3f);
        // With no sway, the object's own rotation must equal the follow angles, pitch again with
        // its sign turned. Wrapping both sides makes 350 and -10 compare as equal.
        var e = cam.Object.LocalEulerAngles;
        Assert.Equal(Rotations.Wrap180(-cam.FollowAngles.X), Rotations.Wrap180(e.X), 0.05f);
        Assert.Equal(Rotations.Wrap180(cam.FollowAngles.Y), Rotations.Wrap180(e.Y), 0.05f);
    }

    [Fact]
    public void A_still_target_stays_in_the_picture_while_the_camera_sways_by_no_more_than_its_base_amount()
    {
        var (rig, cam, target) = Stand(new Vector3(0f, 0f, 600f), new Vector2(60f, 60f));
        using var owned = rig;
        // The target lies straight ahead, so the follow has nothing to catch up and the angle
        // measured below comes from the sway.
        rig.Step(150); // settled
        float least = float.MaxValue, most = 0f;
        for (int i = 0; i < 1500; i++)
        {
            rig.Step();
            float off = Rotations.Angle(cam.Object.Forward, target.Position - cam.Object.Position);
            least = MathF.Min(least, off);
            most = MathF.Max(most, off);
        }
        // Half the base amount about each of two axes at most, with the follow at rest.
        Assert.InRange(most, 0f, 0.5f * 0.5f * MathF.Sqrt(2f) + 0.05f);
        // The lower check matters too: without it a camera with no sway would pass.
        Assert.True(most - least > 0.02f, $"the camera held still ({least:0.000}–{most:0.000} degrees)");
    }

    /// <summary>
    /// Turning the rest pose by 70 degrees shows that the reach is measured from that pose and not
    /// from the world's axes.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(70f)]
    public void A_target_circling_the_camera_is_followed_only_as_far_as_the_reach_and_the_sway_allow(float rest)
    {
        // X is the full pitch range and Y the full yaw range, so the camera may turn 15 degrees up
        // or down and 40 to either side.
        var range = new Vector2(30f, 80f);
        var (rig, cam, target) = Stand(new Vector3(0f, 0f, 500f), range, rest: rest);
        using var owned = rig;
        float widestYaw = 0f, widestPitch = 0f, swayLimit = 0f;
        for (int i = 0; i < 1000; i++)
        {
            // Once round in 20 s, rising and falling 300 m.
            float a = i * 0.36f * Rotations.Deg2Rad;
            target.Position = new Vector3(500f * MathF.Sin(a), 300f * MathF.Sin(3f * a), 500f * MathF.Cos(a));
            rig.Step();
            var v = cam.FollowVelocity;
            // The sway grows with the speed of the follow, so the allowance keeps the largest
            // value met: the base share of 0.25 plus a quarter of the faster axis. At 20 degrees a
            // second that is 5.25.
            swayLimit = MathF.Max(swayLimit, 0.25f + 0.5f * 0.5f * MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)));
            var e = cam.Object.LocalEulerAngles;
            widestYaw = MathF.Max(widestYaw, MathF.Abs(Rotations.Wrap180(e.Y - rest)));
            widestPitch = MathF.Max(widestPitch, MathF.Abs(Rotations.Wrap180(e.X)));
        }
        // The target passes right behind the camera, so yaw must come within a degree of its 40
        // degree limit. Pitch need only reach 7.5 of its 15, because the target rises and falls
        // three times a round and the lagging follow may not get all the way.
        Assert.InRange(widestYaw, range.Y / 2f - 1f, range.Y / 2f + 2f * swayLimit);
        Assert.InRange(widestPitch, range.X / 4f, range.X / 2f + 2f * swayLimit);
    }
}

public sealed class OrbitCameraTests
{
    private static readonly Vector3 Pivot = new(0f, 1f, 0f);

    /// <summary>A camera 20 m from the pivot looking at it, under a stand, with the orbit on it; and the rig's input.</summary>
    private static (JetRig Rig, CameraRotateObj Orbit, SceneObject Stand) Showcase(float speedMod, float sensitivity = 24f, bool natural = true,
        Action<Scene>? more = null)
    {
        CameraRotateObj? orbit = null;
        SceneObject? stand = null;
        var rig = JetRig.Create(withControls: false, content: s =>
        {
            stand = s.CreateObject("Stand", new Vector3(0f, 0f, 0f), Quaternion.Identity);
            var at = Pivot + new Vector3(0f, 3f, -20f);
            var cam = s.CreateObject("ShowcaseCamera", at, Rotations.LookRotation(Pivot - at));
            cam.SetParent(stand);
            cam.AddBehaviour(new Camera());
            orbit = cam.AddBehaviour(new CameraRotateObj { pivotPoint = Pivot, speedMod = speedMod, tumbleSensitivity = sensitivity, naturalMotion = natural });
            more?.Invoke(s);
        });
        // One frame runs before the orbit is handed over, since the tests read the parent it hangs
        // from straight away.
        rig.StepWithFrame();
        return (rig, orbit!, stand!);
    }

    /// <summary>The camera's bearing round the pivot, degrees clockwise from above.</summary>
    private static float Bearing(SceneObject cam)
    {
        // Zero lies towards +z and 90 towards +x. The showcase camera starts at -z, right on the
        // 180 degree seam, so a turn of 20 degrees reads as -160 and only the wrapped difference
        // gives 20.
        var d = cam.Position - Pivot;
        return MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg;
    }

    [Fact]
    public void At_start_the_camera_hangs_from_a_parent_on_the_pivot_and_then_circles_it_looking_at_it()
    {
        var (rig, orbit, stand) = Showcase(speedMod: 0.5f);
        using var owned = rig;
        var parent = orbit.CamParent!;
        Assert.Equal((CameraRotateObj.ParentName, Pivot), (parent.Name, parent.Position));
        // The new parent goes between the stand and the camera, so the camera still belongs to the
        // stand while turning about the pivot.
        Assert.Same(stand, parent.Parent);
        Assert.Same(parent, orbit.Object.Parent);

        float before = Bearing(orbit.Object), radius = Vector3.Distance(orbit.Object.Position, Pivot);
        rig.StepWithFrame(100); // 2 s at 20 × 0.5 degrees a second
        Assert.Equal(20f, Rotations.Wrap180(Bearing(orbit.Object) - before), 0.5f);
        Assert.Equal(radius, Vector3.Distance(orbit.Object.Position, Pivot), 0.01f);
        Assert.True(Rotations.Angle(orbit.Object.Forward, Pivot - orbit.Object.Position) < 0.1f);
    }

    [Theory]
    // pixels dragged sideways over ten frames, natural motion, the turn expected (d × sensitivity × frame time, summed)
    [InlineData(100f, true, 100f * 24f * 0.02f)]
    [InlineData(100f, false, -100f * 24f * 0.02f)]
    [InlineData(-250f, true, -250f * 24f * 0.02f)]
    public void Dragging_with_the_left_button_turns_the_camera_round_the_pivot(float pixels, bool natural, float degrees)
    {
        // A speed of 0 stops the slow circling, leaving the drag as the only cause of a turn.
        var (rig, orbit, _) = Showcase(speedMod: 0f, natural: natural);
        using var owned = rig;
        float before = Bearing(orbit.Object);
        rig.Keys.PointAt(640f, 400f);
        rig.Keys.HoldLeft(true);
        // The press gets a frame of its own without movement, so the drag starts from the point
        // pressed.
        rig.StepWithFrame();
        for (int i = 1; i <= 10; i++)
        {
            // Each frame moves a tenth of the way: 10 pixels × 24 × 0.02 is 4.8 degrees, or 48
            // over the ten. The pointer also drops a pixel each frame, which must not alter the
            // bearing.
            rig.Keys.PointAt(640f + pixels * i / 10f, 400f + i);
            rig.StepWithFrame();
        }
        rig.Keys.HoldLeft(false);
        rig.StepWithFrame();
        rig.Keys.PointAt(100f, 100f); // moving after the release turns nothing
        rig.StepWithFrame();
        Assert.False(orbit.Dragging);
        Assert.Equal(degrees, Rotations.Wrap180(Bearing(orbit.Object) - before), 0.05f);
    }

    [Fact]
    public void A_press_on_a_widget_is_the_widgets_and_the_right_stick_drags_like_the_pointer()
    {
        var (rig, orbit, _) = Showcase(speedMod: 0f, more: s =>
        {
            var panel = s.CreateObject("Panel");
            panel.AddBehaviour(new WidgetScreen());
            s.CreateObject("Button", panel).AddBehaviour(new Button { Anchor = new(0f, 0f, 0.5f, 0.5f) });
        });
        using var owned = rig;
        // Puts the rig's widgets among the scene's services, where its behaviours can look them
        // up.
        rig.Scene.Services.Add(rig.Widgets);
        float before = Bearing(orbit.Object);
        rig.Keys.PointAt(100f, 100f);
        rig.Keys.HoldLeft(true);
        rig.StepWithFrame();
        // A sideways move of 300 pixels would turn the camera by 144 degrees if the orbit took it
        // for a drag.
        rig.Keys.PointAt(400f, 100f);
        rig.StepWithFrame(3);
        rig.Keys.HoldLeft(false);
        rig.StepWithFrame();
        Assert.Equal(0f, Rotations.Wrap180(Bearing(orbit.Object) - before), 0.001f);

        rig.Keys.Stick(GamepadAxis.RightX, 0.1f); // inside the dead zone
        rig.StepWithFrame(10);
        Assert.Equal(0f, Rotations.Wrap180(Bearing(orbit.Object) - before), 0.001f);
        rig.Keys.Stick(GamepadAxis.RightX, -1f);
        rig.StepWithFrame(10);
        // The frame time enters twice: once to turn the stick's rate into pixels for the frame,
        // and once in the same formula as a pointer drag. A rate of 500 would make 10 pixels a
        // frame and 48 degrees over ten frames.
        Assert.Equal(-10 * CameraRotateObj.StickDragRate * 0.02f * 24f * 0.02f, Rotations.Wrap180(Bearing(orbit.Object) - before), 0.05f);
    }
}

public sealed class LeadPointTests
{
    [Fact]
    public void The_lead_point_keeps_its_distance_ahead_of_the_jet_as_it_turns_and_stays_put_once_the_jet_is_gone()
    {
        ppp? lead = null;
        using var rig = JetRig.Create(withControls: false, content: s => lead = s.CreateObject("Lead").AddBehaviour(new ppp { distance = 25f }));
        var jet = rig.JetObject;
        foreach (var heading in (ReadOnlySpan<float>)[0f, 90f, 225f])
        {
            // Pitch and bank are set along with the heading, so a lead point that followed the
            // heading alone would miss.
            jet.Rotation = Rotations.FromEuler(-10f, heading, 30f);
            rig.Step();
            // Compared with the jet's position after the step, so the lead point must not trail a
            // step behind the jet.
            Assert.Equal(0f, Vector3.Distance(jet.Position + jet.Forward * 25f, lead!.Object.Position), 0.01f);
        }
        // Remembered before the jet is destroyed; the steps that follow must run without it and
        // leave the point unmoved.
        var last = lead!.Object.Position;
        rig.Scene.Destroy(jet);
        rig.Step(3);
        Assert.Equal(last, lead.Object.Position);
    }

    [Fact]
    public void The_ground_spotter_holds_its_camera_in_its_hands_aimed_at_the_point_just_ahead_of_the_jet()
    {
        using var rig = CameraRig.Create();
        var spotter = rig.View(SceneNames.CameraGround);
        var lens = rig.View(CameraRigBuilder.GroundLensName);
        var hands = lens.GetBehaviour<HandHeldCam_AM>()!;
        var lead = rig.View(CameraRigBuilder.GroundLeadName);
        Assert.Same(spotter, lens.Parent);
        Assert.Same(lead, hands.m_Target);
        Assert.Equal(CameraRigBuilder.SpotterReach, hands.m_RotationRange);

        rig.Manager.GroundShowCamera();
        // Gives the follow time to settle on the moving lead point before its aim is judged; the
        // one degree allowed leaves room for lag and sway.
        rig.Jet.Step(200);
        Assert.Same(lens.GetBehaviour<Camera>(), rig.Scene.MainCamera);
        Assert.Equal(0f, Vector3.Distance(rig.Jet.JetObject.Position + rig.Jet.JetObject.Forward * 10f, lead.Position), 0.01f);
        Assert.True(Rotations.Angle(lens.Forward, lead.Position - lens.Position) < 1f);
    }
}

/// <summary>The hangar of the menu shows the jet through the orbit camera, and a drag over the jet turns it round.</summary>
[Collection("headless runs")]
public sealed class HangarOrbitTests : IDisposable
{
    private readonly Tests.Menu.TempData _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void In_the_hangar_a_drag_over_the_jet_turns_the_camera_round_it_and_a_drag_from_a_button_does_not()
    {
        using var rig = new Tests.Menu.MenuRig(_data.Folder);
        rig.Click(MenuNames.HangarButton);
        var cam = rig.Scene.FindIncludingInactive(MenuNames.Camera2)!;
        var orbit = cam.GetBehaviour<CameraRotateObj>()!;
        Assert.True(cam.ActiveInHierarchy);
        Assert.Equal(MenuScene.JetStand, orbit.CamParent!.Position);

        float Bearing() => MathF.Atan2(cam.Position.X - MenuScene.JetStand.X, cam.Position.Z - MenuScene.JetStand.Z) * Rotations.Rad2Deg;
        float Drag(float x, float y, float dx)
        {
            // The pointer reaches its start and gets a frame before the bearing is read, so the
            // jump there cannot count as part of the drag.
            rig.Hand.Move(x, y);
            rig.RunFrames(1);
            float before = Bearing();
            rig.Hand.Hold(true);
            rig.RunFrames(1);
            for (int i = 1; i <= 10; i++)
            {
                rig.Hand.Move(x + dx * i / 10f, y);
                rig.RunFrames(1);
            }
            rig.Hand.Hold(false);
            rig.RunFrames(1);
            return Rotations.Wrap180(Bearing() - before);
        }

        // The slow circling alone, over the same thirteen frames, for comparison.
        float before = Bearing();
        rig.RunFrames(13);
        float circling = Rotations.Wrap180(Bearing() - before);
        Assert.InRange(circling, 0.5f, 2f);

        var (w, h) = (rig.Game.Surface.Width, rig.Game.Surface.Height);
        // Tries the points in turn, running a frame after each move so that the widgets know where
        // the pointer is. First stops at the first point clear of widgets and throws if there is
        // none.
        var free = new[] { (0.62f, 0.5f), (0.7f, 0.45f), (0.55f, 0.6f), (0.8f, 0.35f) }.Select(p => (X: p.Item1 * w, Y: p.Item2 * h))
            .First(p => { rig.Hand.Move(p.X, p.Y); rig.RunFrames(1); return !rig.Widgets.PointerOverWidget; });
        float dragged = Drag(free.X, free.Y, 300f);
        // The circling goes on during a drag, so its share is taken off. What remains is 300
        // pixels × 8 × the frame time, give or take a tenth; frames of 0.02 s would make it 48
        // degrees.
        Assert.InRange(dragged - circling, 300f * 8f * (float)Engine.Hosting.HeadlessHost.FrameSeconds * 0.9f, 300f * 8f * (float)Engine.Hosting.HeadlessHost.FrameSeconds * 1.1f);

        // The button must be on screen, or the drag below would start over free space and prove
        // nothing.
        Assert.True(rig.Shown(MenuNames.BackButton));
        var button = rig.Widget<Widget>(MenuNames.BackButton).PixelRect(w, h);
        Assert.Equal(circling, Drag(button.Center.X, button.Center.Y, 300f), 0.3f);
    }
}
