/*
 * Checks the scene as a tree of objects: poses of parents and children, the sign and order of
 * turns, searches, copies of templates, and delayed destruction. Pose tests compare with a small
 * tolerance because quaternion arithmetic rounds. Search tests depend on creation order and on
 * which objects are active, and they call FinishLoading before searching.
 */
using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.Engine.Tests.Core;

public class SceneGraphTests
{
    private static Scene NewScene() => new(1, "test");

    [Fact]
    public void Child_world_pose_follows_parent_and_setting_world_pose_round_trips()
    {
        var scene = NewScene();
        var parent = scene.CreateObject("jet", new Vector3(10, 0, 0), Rotations.FromEuler(0, 90, 0));
        var child = scene.CreateObject("Front_Pos", parent);
        child.LocalPosition = new Vector3(0, 0, 5);

        // Yawed right by 90°, the local forward axis points along world +x.
        AssertClose(new Vector3(15, 0, 0), child.Position);

        // The parent stands at (10, 0, 0), so the offset is (0, 3, 0); a yaw leaves the vertical
        // part unchanged, so the local position reads the same.
        child.Position = new Vector3(10, 3, 0);
        AssertClose(new Vector3(0, 3, 0), child.LocalPosition);

        // Taking the parent away must keep the world pose, which means the local pose is
        // recomputed.
        child.SetParent(null);
        AssertClose(new Vector3(10, 3, 0), child.Position);
    }

    /// <summary>
    /// The expected values are sines and cosines: sin 10° = 0.1736 and cos 10° = 0.9848 for the
    /// pitch, sin 30° = 0.5 and cos 30° = 0.8660 for the yaw. They are rounded to four places,
    /// hence the wider tolerance in the test.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 0f, -0.1736f, 0.9848f)]   // positive x pitches the nose down
    [InlineData(0f, 30f, 0f, 0.5f, 0f, 0.8660f)]       // positive y yaws right
    public void Euler_turns_point_the_nose_as_the_frame_defines(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = NewScene().CreateObject("o");
        o.Rotate(new Vector3(x, y, z));
        AssertClose(new Vector3(fx, fy, fz), o.Forward, 1e-3f);
    }

    [Fact]
    public void Positive_roll_raises_the_right_wing()
    {
        var o = NewScene().CreateObject("o");
        o.Rotate(0, 0, 20);
        // The height of the right axis after the roll is sin 20°, about 0.342.
        Assert.True(o.Right.Y > 0.3f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 5f, 270f)]
    [InlineData(80f, 190f, 10f)]
    [InlineData(0f, 359f, 181f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        Assert.InRange(e.X, 0f, 360f);
        var again = Rotations.FromEuler(e);
        // Different Euler triples can describe one rotation, so the round trip is judged by the
        // angle between the two rotations.
        Assert.True(Rotations.Angle(again, Rotations.FromEuler(x, y, z)) < 0.05f);
        // Angles below 90° pitch come back as given.
        if (x < 90f || x > 270f)
        {
            Assert.Equal(x, e.X, 0.05f);
            Assert.Equal(y, e.Y, 0.05f);
            Assert.Equal(z, e.Z, 0.05f);
        }
    }

    [Fact]
    public void Self_turn_multiplies_on_the_right_world_turn_on_the_left()
    {
        var scene = NewScene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        a.Rotation = b.Rotation = Rotations.FromEuler(0, 0, 90); // rolled onto its side
        a.Rotate(0, 10, 0, Space.Self);   // yaw about its own (now horizontal) up axis
        b.Rotate(0, 10, 0, Space.World);  // yaw about the world vertical
        // The up axis lies flat after the roll, so this yaw tips the nose out of the horizontal by
        // 10°, and sin 10° = 0.17 exceeds the limit.
        Assert.True(MathF.Abs(a.Forward.Y) > 0.1f);
        // A turn about the world vertical keeps a level nose level, whatever the roll.
        Assert.True(MathF.Abs(b.Forward.Y) < 1e-4f);
    }

    [Fact]
    public void Look_rotation_and_interpolations()
    {
        // The direction is not of unit length, so LookRotation has to cope with that; it amounts
        // to a yaw of 45°, and half of it gives the 22.5° below.
        var target = Rotations.LookRotation(new Vector3(1, 0, 1));
        AssertClose(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, target), 1e-4f);
        var half = Rotations.Slerp(Quaternion.Identity, target, 0.5f);
        Assert.Equal(22.5f, Rotations.Angle(Quaternion.Identity, half), 0.01f);
        var lerped = Rotations.Lerp(Quaternion.Identity, target, 2f); // clamped
        Assert.True(Rotations.Angle(lerped, target) < 0.01f);
    }

    [Fact]
    public void Searches_by_name_tag_and_behaviour_are_in_creation_order_and_skip_inactive_and_destroyed()
    {
        var scene = NewScene();
        var a = scene.CreateObject("enemy1"); a.Tag = "airenemy";
        var b = scene.CreateObject("enemy2"); b.Tag = "airenemy";
        var c = scene.CreateObject("enemy3"); c.Tag = "airenemy";
        var hidden = scene.CreateObject("panel"); hidden.SetActive(false);
        b.AddBehaviour<Probe>();
        scene.FinishLoading();

        Assert.Equal([a, b, c], scene.FindAllWithTag("airenemy"));
        // Find passes over the deactivated panel; only the search that includes inactive objects
        // returns it.
        Assert.Null(scene.Find("panel"));
        Assert.Same(hidden, scene.FindIncludingInactive("panel"));
        Assert.Same(b, scene.FindBehaviour<Probe>()!.Object);

        scene.Destroy(a);
        // No frame has run since Destroy, so a destroyed object must leave the searches at once.
        Assert.Same(b, scene.FindWithTag("airenemy"));
        Assert.Null(scene.Find("enemy1"));
    }

    [Fact]
    public void A_tag_given_or_taken_later_is_searched_in_creation_order()
    {
        var scene = NewScene();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b"); b.Tag = "friends";
        var c = scene.CreateObject("c"); c.Tag = "friends";
        scene.FinishLoading();
        // The tag is given to the oldest object last. Results kept in the order of tagging would
        // read b, c, a; creation order requires a first.
        a.Tag = "friends";
        Assert.Equal([a, b, c], scene.FindAllWithTag("friends"));
        Assert.Same(a, scene.FindWithTag("friends"));

        a.Tag = "Dead";
        b.SetActive(false);
        // Two objects drop out here for different reasons: a has another tag now, and b keeps the
        // tag but is inactive.
        Assert.Same(c, scene.FindWithTag("friends"));
        Assert.Same(a, scene.FindWithTag("Dead"));
        scene.Destroy(c);
        scene.RunFrame(0.02); // compaction
        // Only the inactive b still carries the tag, so nothing is found even after the lists have
        // been compacted.
        Assert.Null(scene.FindWithTag("friends"));
        Assert.Equal([a], scene.FindAllWithTag("Dead"));
        Assert.Null(scene.FindWithTag("never given"));
    }

    [Fact]
    public void Template_copies_are_independent_and_named_after_the_template()
    {
        var scene = new Scene(1, "t");
        var lib = scene.Templates;
        lib.Register("Weapon_P\\HeatMissile", root =>
        {
            root.Tag = "missile";
            root.AddBehaviour<Probe>();
            root.Scene.CreateObject("Exhaust", root);
        });
        scene.FinishLoading();
        // The template was registered with a backslash; both separators must lead to the same one.
        // The name of the copy is the last part of the path.
        var m1 = scene.Instantiate("Weapon_P/HeatMissile", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var m2 = scene.Instantiate("Weapon_P\\HeatMissile", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal("HeatMissile", m1.Name);
        Assert.NotSame(m1.GetBehaviour<Probe>(), m2.GetBehaviour<Probe>());
        Assert.NotNull(m1.FindChild("Exhaust"));
        Assert.Equal(new Vector3(1, 2, 3), m1.Position);
        Assert.True(m1.GetBehaviour<Probe>()!.WasCreated); // copies made while running get their creation hook at once
        // An unknown path gives null rather than an exception.
        Assert.Null(scene.Instantiate("Weapon_P\\Nothing", Vector3.Zero, Quaternion.Identity));
        Assert.Single(lib.LoadAll("Weapon_P"));
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_game_time()
    {
        var scene = NewScene();
        var o = scene.CreateObject("smoke");
        scene.FinishLoading();
        scene.Destroy(o, 1f);
        // 49 rounds of 0.02 s make 0.98 s, just short of the delay; the fiftieth reaches 1 s and
        // destroys the object.
        for (int i = 0; i < 49; i++) { scene.RunPhysicsStep(); scene.RunFrame(0.02f); }
        Assert.False(o.IsDestroyed);
        scene.RunPhysicsStep(); scene.RunFrame(0.02f);
        Assert.True(o.IsDestroyed);
    }

    internal sealed class Probe : Behaviour
    {
        public bool WasCreated;
        protected internal override void OnCreate() => WasCreated = true;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        // The distance between the points is compared, not each coordinate, and the message shows
        // both vectors because Assert.True alone would not.
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}
