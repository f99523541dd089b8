/*
 * Checks the state that rendering reads before anything is drawn: material versions, mesh bounds,
 * which renderers a scene's RenderWorld lists, fog and sky settings, and the camera frustum.
 * Renderers reach their world through the scene's life cycle, so those tests call FinishLoading
 * before looking at the lists. The environment and frustum tests build their objects directly and
 * need no scene.
 */
using System.Numerics;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Tests.Rendering;

public class RenderModelTests
{
    [Fact]
    public void Material_version_moves_only_on_real_changes()
    {
        var m = new Material();
        int v0 = m.Version;
        // Assigning a value the material already has must leave the version alone, or code that
        // compares versions would see a change where there is none.
        m.Color = Color32.White; // unchanged
        m.Unlit = false;
        Assert.Equal(v0, m.Version);
        m.Color = Color32.Red;
        m.Blend = BlendKind.Alpha;
        m.DoubleSided = true;
        // Three properties changed, one version step each.
        Assert.Equal(v0 + 3, m.Version);
        Assert.True(m.IsTransparent);
    }

    [Fact]
    public void Mesh_bounds_follow_mesh_edits_pose_and_scale()
    {
        var scene = new Scene(0, "m");
        var o = scene.CreateObject("Box");
        var r = o.AddBehaviour<MeshRenderer>();
        var mesh = new MeshData();
        mesh.AddTriangle(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), Color32.White);
        r.Mesh = mesh;
        scene.FinishLoading();

        // The triangle spans x = -1 to 1 and z = 0 to 1, so the centre is (0, 0, 0.5) and the half
        // extents are 1 and 0.5: the radius is √(1 + 0.25).
        Assert.True(r.TryGetWorldBounds(out var c, out float radius));
        Assert.Equal(new Vector3(0, 0, 0.5f), c);
        Assert.Equal(MathF.Sqrt(1.25f), radius, 4);

        int version = mesh.Version;
        // This stretches z to the range 0 to 11 after the bounds have already been read once, so a
        // result remembered from the first call would give the wrong centre.
        mesh.AddTriangle(new Vector3(0, 0, 10), new Vector3(1, 0, 10), new Vector3(0, 0, 11), Color32.White);
        Assert.True(mesh.Version > version);
        o.Position = new Vector3(100, 0, 0);
        o.LocalScale = new Vector3(2, 2, 2);
        r.TryGetWorldBounds(out c, out radius);
        Assert.Equal(100f, c.X, 3);
        Assert.Equal(11f, c.Z, 3);   // bounds centre (0, 0, 5.5) scaled by 2
        // The half extents are now 1 and 5.5, about 5.59 in length, and the scale of 2 makes that
        // about 11.2.
        Assert.True(radius > 11f);
    }

    [Fact]
    public void Renderers_join_their_own_scene_when_created_and_leave_when_destroyed()
    {
        var a = new Scene(0, "a");
        var b = new Scene(1, "b");
        var ra = a.CreateObject("x").AddBehaviour<MeshRenderer>();
        var hidden = a.CreateObject("hidden");
        // Deactivated before the renderer is added, so that finishing the load must leave this one
        // out.
        hidden.SetActive(false);
        var rh = hidden.AddBehaviour<MeshRenderer>();
        var tb = b.CreateObject("t").AddBehaviour<Trail>();
        Assert.Empty(RenderWorld.Of(a).Meshes); // not before the scene has finished loading
        a.FinishLoading();
        b.FinishLoading();

        Assert.Equal([ra], RenderWorld.Of(a).Meshes);
        Assert.Empty(RenderWorld.Of(a).Trails);
        Assert.Equal([tb], RenderWorld.Of(b).Trails);
        Assert.NotSame(RenderWorld.Of(a).Environment, RenderWorld.Of(b).Environment);
        Assert.Same(RenderWorld.Of(a).Environment, RenderEnvironment.Of(a));

        // Activation after loading is enough to join, and the destroyed renderer leaves the list
        // without a frame being run.
        hidden.SetActive(true);
        Assert.Contains(rh, RenderWorld.Of(a).Meshes);
        a.Destroy(ra.Object);
        Assert.Equal([rh], RenderWorld.Of(a).Meshes);
    }

    [Fact]
    public void Is_drawn_needs_a_visible_enabled_active_renderer_with_triangles()
    {
        var scene = new Scene(0, "m");
        var r = scene.CreateObject("x").AddBehaviour<MeshRenderer>();
        scene.FinishLoading();
        Assert.False(r.IsDrawn);
        // A mesh without triangles counts the same as no mesh.
        r.Mesh = new MeshData();
        Assert.False(r.IsDrawn);
        r.Mesh.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color32.White);
        Assert.True(r.IsDrawn);
        r.Visible = false;
        Assert.False(r.IsDrawn);
        r.Visible = true;
        r.Object.SetActive(false);
        Assert.False(r.IsDrawn);
    }

    /// <summary>
    /// The two exponential modes have no end distance of their own, so the opaque distance must be
    /// derived from the density and still be finite.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Exponential, 0.001f, 0f, 0f)]
    [InlineData(FogMode.ExponentialSquared, 0.001f, 0f, 0f)]
    [InlineData(FogMode.Linear, 0f, 100f, 900f)]
    public void Fog_hides_everything_at_its_opaque_distance_and_nothing_at_the_eye(FogMode mode, float density, float start, float end)
    {
        var env = new RenderEnvironment { FogMode = mode, FogDensity = density, FogStart = start, FogEnd = end };
        Assert.Equal(1f, env.Visibility(0f), 4);
        float opaque = env.OpaqueDistance;
        Assert.True(float.IsFinite(opaque));
        // 1/255 is the smallest step of an 8-bit colour channel; whatever shows through below that
        // is lost. The extra 1e-4 allows for rounding.
        Assert.True(env.Visibility(opaque) <= 1f / 255f + 1e-4f);
        // At half the distance something must still show, which keeps the reported distance from
        // being far too long.
        Assert.True(env.Visibility(opaque * 0.5f) > 1f / 255f);
        env.FogEnabled = false;
        // Without fog nothing is ever hidden, hence infinity, and full visibility even at 1,000
        // km.
        Assert.Equal(float.PositiveInfinity, env.OpaqueDistance);
        Assert.Equal(1f, env.Visibility(1e6f));
    }

    [Fact]
    public void Horizon_takes_the_fog_colour_and_sun_direction_stays_a_unit_vector()
    {
        var env = new RenderEnvironment();
        env.FogColor = new Color32(10, 20, 30);
        Assert.Equal(env.FogColor, env.EffectiveHorizon);
        env.HorizonFollowsFog = false;
        Assert.Equal(env.SkyHorizon, env.EffectiveHorizon);

        env.SunDirection = new Vector3(0, -10, 0);
        Assert.Equal(-Vector3.UnitY, env.SunDirection);
        env.SunDirection = Vector3.Zero; // meaningless: ignored
        // Neither zero nor NaN can be normalised to a direction, so the last valid one has to
        // survive both assignments.
        env.SunDirection = new Vector3(float.NaN, 0, 0);
        Assert.Equal(-Vector3.UnitY, env.SunDirection);
    }

    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]       // straight ahead
    [InlineData(0f, 0f, -50f, 1f, false)]     // behind
    [InlineData(0f, 0f, -50f, 60f, true)]     // behind, but big enough to reach past the eye
    [InlineData(200f, 0f, 50f, 1f, false)]    // far off to the right
    [InlineData(-40f, 0f, 100f, 1f, true)]    // left, inside the horizontal field of view
    [InlineData(0f, 0f, 1200f, 1f, false)]    // beyond the far plane
    [InlineData(0f, 0f, 0.2f, 0.1f, false)]   // before the near plane
    public void Frustum_keeps_what_the_camera_sees(float x, float y, float z, float radius, bool visible)
    {
        // At 60° and 16:9 the view reaches about 103 m to each side at z = 100 and 51 m at z = 50,
        // which puts x = -40 inside and x = 200 outside.
        var f = new ViewFrustum(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.5f, 1000f);
        Assert.Equal(visible, f.IntersectsSphere(new Vector3(x, y, z), radius));
        // The box encloses the sphere. The cases lie far enough from the side planes for both
        // shapes to give the same answer.
        var half = new Vector3(radius);
        Assert.Equal(visible, f.IntersectsBox(new Vector3(x, y, z) - half, new Vector3(x, y, z) + half));
    }

    [Fact]
    public void Frustum_turns_with_the_camera()
    {
        // Yawed right by 90°, the camera looks along +x.
        var f = new ViewFrustum(new Vector3(10, 0, 0), Rotations.FromEuler(0, 90, 0), 60f, 1f, 0.5f, 1000f);
        // Seen from x = 10, the first point is 50 m ahead. The second would be straight ahead
        // without the turn but is now at right angles, and the third is 50 m behind.
        Assert.True(f.IntersectsSphere(new Vector3(60, 0, 0), 1f));
        Assert.False(f.IntersectsSphere(new Vector3(10, 0, 50), 1f));
        Assert.False(f.IntersectsSphere(new Vector3(-40, 0, 0), 1f));
    }
}
