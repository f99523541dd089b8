/*
 * Checks how a scene becomes a list of draw batches: culling, grouping, sorting, enlarging far
 * meshes, and keeping device copies of meshes. Most tests start from ViewScene, add boxes with
 * Place, finish loading, and call Draw, which renders through a RecordingRenderer and returns its
 * single view for inspection. The upload tests drive MeshUploads directly with counting callbacks
 * in place of a device, and the last test builds a RenderQueue by itself to measure allocations.
 * Batches without transparency and transparent ones are recorded in separate lists.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Rendering;

public class RenderQueueTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>A scene with a camera at the origin looking along +z (60°, far clip 2 km, no fog).</summary>
    private static Scene ViewScene(out Camera camera)
    {
        var scene = new Scene(0, "q");
        // Fog shortens the reach, so it is off here and the far clip and draw distances decide
        // alone. The fog test switches it on again.
        RenderEnvironment.Of(scene).FogEnabled = false;
        var cam = scene.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        camera = cam.AddBehaviour(new Camera { FieldOfView = 60f, NearClip = 0.5f, FarClip = 2000f });
        return scene;
    }

    /// <summary>
    /// Two level quads, top and bottom, without side walls. That is enough here, since their bounds
    /// already span the full cube of ±half.
    /// </summary>
    private static MeshData Box(float half = 0.5f, Color32? colour = null)
    {
        var m = new MeshData();
        var c = colour ?? Color32.White;
        m.AddQuad(new(-half, half, -half), new(half, half, -half), new(half, half, half), new(-half, half, half), c, Vector3.UnitY);
        m.AddQuad(new(-half, -half, -half), new(half, -half, -half), new(half, -half, half), new(-half, -half, half), c, -Vector3.UnitY);
        return m;
    }

    /// <summary>
    /// Finished loading is left to the caller, so several things can be placed first. The scale is
    /// applied when given, otherwise the object keeps its own.
    /// </summary>
    private static MeshRenderer Place(Scene scene, MeshData mesh, Material material, Vector3 at, Vector3? scale = null)
    {
        var o = scene.CreateObject("thing", at, Quaternion.Identity);
        if (scale is { } s) o.LocalScale = s;
        return o.AddBehaviour(new MeshRenderer { Mesh = mesh, Material = material });
    }

    /// <summary>
    /// Pass a recorder to carry uploads over from one frame to the next or to read its frame counts
    /// afterwards; without one each call starts afresh. The single-view check also holds for a
    /// reused recorder, so Views covers the latest frame alone.
    /// </summary>
    private static RecordingRenderer.View Draw(Scene scene, RecordingRenderer? recorder = null)
    {
        recorder ??= new RecordingRenderer();
        recorder.Render(scene, Width, Height);
        return Assert.Single(recorder.Views);
    }

    [Fact]
    public void Every_copy_of_a_mesh_with_one_material_is_one_batch_holding_each_copys_transform()
    {
        var scene = ViewScene(out _);
        var tracer = Box(0.1f);
        var glow = new Material(Color32.Yellow);
        // The fixed seed repeats the same layout on each run. At z = 400 the view reaches about
        // 410 m sideways and 231 m up, so bullets within 200 and 100 m are never culled.
        var rng = new Random(3);
        var bullets = new List<MeshRenderer>();
        for (int i = 0; i < 300; i++)
            bullets.Add(Place(scene, tracer, glow, new Vector3(rng.Next(-200, 200), rng.Next(-100, 100), rng.Next(400, 900))));
        // The same mesh in another material, and mirrored copies, are batches of their own.
        var red = Place(scene, tracer, new Material(Color32.Red), new Vector3(0, 0, 50));
        // A negative scale on one axis reverses the winding of the triangles, so this copy cannot
        // share a batch with the others although mesh and material match.
        var mirrored = Place(scene, tracer, glow, new Vector3(5, 0, 50), new Vector3(-1, 1, 1));
        scene.FinishLoading();

        var view = Draw(scene);
        Assert.Equal(3, view.Opaque.Count);
        var main = Assert.Single(view.Opaque, b => b.Material == glow && !b.Mirrored);
        Assert.Same(tracer, main.Mesh);
        Assert.Equal(300, main.Transforms.Length);
        // Both sides are sorted, because the order of copies inside a batch is not part of what is
        // checked.
        Assert.Equal(bullets.Select(b => b.Object.WorldMatrix.Translation).OrderBy(p => (p.X, p.Y, p.Z)),
                     main.Transforms.Select(t => t.Translation).OrderBy(p => (p.X, p.Y, p.Z)));
        Assert.Equal([red.Object.WorldMatrix], Assert.Single(view.Opaque, b => b.Material == red.Material).Transforms);
        var flipped = Assert.Single(view.Opaque, b => b.Mirrored);
        Assert.Equal([mirrored.Object.WorldMatrix], flipped.Transforms);
        // Nearest batch first, so the depth test spares what lies behind.
        Assert.True(view.Opaque[^1].Distance >= view.Opaque[0].Distance);
        // The other two batches lie at z = 50 and the closest bullet at z = 400 or more, so the
        // bullets must come last.
        Assert.Same(main, view.Opaque[^1]);
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 1f, null, true)]          // ahead
    [InlineData(0f, 0f, -100f, 1f, null, false)]        // behind
    [InlineData(110f, 0f, 100f, 1f, null, false)]       // just outside the right edge (at x = 103)
    [InlineData(110f, 0f, 100f, 8f, null, true)]        // centre outside, but big enough to reach into view
    [InlineData(0f, 0f, 2500f, 1f, null, false)]        // past the far clip
    [InlineData(0f, 0f, 600f, 1f, 500f, false)]         // past its own draw distance
    [InlineData(0f, 0f, 450f, 1f, 500f, true)]          // within it
    public void Culling_keeps_what_the_camera_can_see(float x, float y, float z, float size, float? drawDistance, bool drawn)
    {
        var scene = ViewScene(out _);
        var r = Place(scene, Box(size), new Material(), new Vector3(x, y, z));
        // Cases with null leave the renderer's own default in place, so the far clip of 2000
        // decides there.
        if (drawDistance is { } d) r.MaxDrawDistance = d;
        scene.FinishLoading();
        var view = Draw(scene);
        Assert.Equal(drawn, view.Opaque.Count == 1);
    }

    /// <summary>
    /// The factor is distance divided by HoldSizeBeyond, held between 1 and HoldSizeLimit: 100 /
    /// 200 stays at 1, 400 / 200 gives 2, and 1900 / 200 = 9.5 is cut to 8.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(400f, 2f)]
    [InlineData(1900f, 8f)]
    public void A_far_mesh_is_drawn_larger_about_its_root_to_keep_its_size_on_screen_up_to_a_limit(float distance, float grown)
    {
        var scene = ViewScene(out _);
        var root = scene.CreateObject("unit", new Vector3(0, 0, distance), Quaternion.Identity);
        var hull = root.AddBehaviour(new MeshRenderer { Mesh = Box(), HoldSizeBeyond = 200f, HoldSizeLimit = 8f });
        var fin = scene.CreateObject("fin", root);
        fin.LocalPosition = new Vector3(0, 3, 0);
        var finMesh = Box(0.5f, Color32.Red);
        // HoldSizeAbout names the root, so the fin is scaled from the root's position and not from
        // its own. Otherwise it would grow in place and sink into the enlarged hull.
        fin.AddBehaviour(new MeshRenderer { Mesh = finMesh, HoldSizeBeyond = 200f, HoldSizeLimit = 8f, HoldSizeAbout = root });
        scene.FinishLoading();

        var view = Draw(scene);
        var hullAt = Assert.Single(view.Opaque, b => b.Mesh == hull.Mesh).Transforms[0];
        var finAt = Assert.Single(view.Opaque, b => b.Mesh == finMesh).Transforms[0];
        Assert.Equal(grown, hullAt.M11, 0.01f);
        Assert.Equal(new Vector3(0, 0, distance), hullAt.Translation);
        // The part grows about the root: it keeps its place on the larger hull.
        Assert.Equal(grown, finAt.M22, 0.01f);
        // At 400 m the offset of 3 is drawn as 6.
        Assert.Equal(new Vector3(0, 3 * grown, distance), finAt.Translation);
        // The enlargement lives in the drawn transform alone; the object itself has not moved.
        Assert.Equal(new Vector3(0, 3, distance), fin.Position);
    }

    [Fact]
    public void Fog_that_hides_everything_cuts_the_reach()
    {
        var scene = ViewScene(out _);
        var env = RenderEnvironment.Of(scene);
        env.FogEnabled = true;
        env.FogMode = FogMode.Linear;
        env.FogStart = 100f;
        env.FogEnd = 300f;
        // A quarter of this box still shows, (300 - 250) / 200, whereas the one at 400 lies past
        // the end of the fog and must go although the far clip is 2000.
        Place(scene, Box(), new Material(), new Vector3(0, 0, 250));
        Place(scene, Box(), new Material(), new Vector3(0, 0, 400));
        scene.FinishLoading();
        var view = Draw(scene);
        Assert.Equal(new Vector3(0, 0, 250), Assert.Single(view.Opaque).Transforms[0].Translation);
    }

    [Fact]
    public void See_through_meshes_come_one_by_one_furthest_first_after_the_solid_ones()
    {
        var scene = ViewScene(out _);
        var glass = new Material(new Color32(200, 220, 255, 100), BlendKind.Alpha);
        var pane = Box();
        // Placed neither nearest nor furthest first, so the expected order can come from sorting
        // alone.
        foreach (float z in new[] { 50f, 300f, 120f }) Place(scene, pane, glass, new Vector3(0, 0, z));
        scene.FinishLoading();
        var view = Draw(scene);
        Assert.Empty(view.Opaque);
        // Blending mixes with what is already on screen, so the furthest pane has to be drawn
        // first. That is also why three equal panes stay three batches.
        Assert.Equal([300f, 120f, 50f], view.Transparent.Select(b => b.Transforms.Single().Translation.Z));
    }

    [Fact]
    public void Instances_are_culled_copy_by_copy_and_far_copies_take_the_far_mesh()
    {
        var scene = ViewScene(out _);
        var near = Box(2f);
        var far = Box(1f, Color32.Green);
        var group = scene.CreateObject("Forest", new Vector3(0, -10, 0), Quaternion.Identity).AddBehaviour<MeshInstances>();
        group.Mesh = near;
        group.FarMesh = far;
        group.FarDistance = 400f;
        group.MaxDrawDistance = 1500f;
        // Positions are relative to the group. With row vectors the rotation comes first and the
        // shift second, so each copy turns on its own spot.
        Matrix4x4 At(float x, float z) => Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(x, 0, z);
        // The first two copies are nearer than 400 and take the near mesh; the one at 600 takes
        // the far mesh. The rest fail in turn: z = -200 is behind the eye, x = 900 is beyond the
        // edge at about 308, and 1800 exceeds the draw distance of 1500.
        group.SetInstances([At(0, 100), At(10, 300), At(0, 600), At(0, -200), At(900, 300), At(0, 1800)]);
        scene.FinishLoading();

        var recorder = new RecordingRenderer();
        var view = Draw(scene, recorder);
        var offset = Matrix4x4.CreateTranslation(0, -10, 0);
        var close = Assert.Single(view.Opaque, b => b.Mesh == near);
        // The group's own transform is applied after that of the copy, hence the offset on the
        // right.
        Assert.Equal([At(0, 100) * offset, At(10, 300) * offset], close.Transforms);
        var distant = Assert.Single(view.Opaque, b => b.Mesh == far);
        Assert.Equal([At(0, 600) * offset], distant.Transforms);
        // Behind the eye, far off to the side and beyond the draw distance: not drawn.
        Assert.Equal(3, recorder.LastFrame.MeshesCulled);

        // Moving the whole group moves every copy.
        group.Object.Position = new Vector3(0, -10, 1000);
        view = Draw(scene);
        Assert.DoesNotContain(view.Opaque, b => b.Mesh == near);
    }

    [Fact]
    public void A_handed_over_mesh_drops_its_cpu_copy_once_uploaded_and_is_still_drawn_and_culled()
    {
        var scene = ViewScene(out _);
        var mesh = Box(3f).ReleaseAfterUpload();
        // Count and bounds are noted while the vertex data is still there, to compare them with
        // what the mesh reports after its release.
        int triangles = mesh.TriangleCount;
        var (min, max) = mesh.Bounds();
        var kept = Box(1f);
        var r = Place(scene, mesh, new Material(), new Vector3(0, 0, 100));
        Place(scene, kept, new Material(), new Vector3(0, 0, 80));
        scene.FinishLoading();
        var recorder = new RecordingRenderer();

        // The first frame uploads both meshes, but just the one marked for it gives up its
        // vertices.
        Draw(scene, recorder);
        Assert.True(mesh.IsReleased);
        Assert.Empty(mesh.Positions);
        Assert.Empty(mesh.Indices);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal((min, max), mesh.Bounds());
        Assert.Equal(2, recorder.LastFrame.Uploads);
        Assert.False(kept.IsReleased);
        Assert.NotEmpty(kept.Positions);

        // Later frames draw it from the device copy, and culling still knows its size.
        var view = Draw(scene, recorder);
        Assert.Equal(0, recorder.LastFrame.Uploads);
        Assert.Contains(view.Opaque, b => b.Mesh == mesh);
        // Moved behind the camera, the mesh must vanish. This needs the remembered bounds, as the
        // positions they came from are gone.
        r.Object.Position = new Vector3(0, 0, -100);
        Assert.DoesNotContain(Draw(scene, recorder).Opaque, b => b.Mesh == mesh);
        // Adding to a released mesh, or copying from it, needs vertices it no longer holds, so
        // both throw.
        Assert.Throws<InvalidOperationException>(() => mesh.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color32.White));
        Assert.Throws<InvalidOperationException>(() => new MeshData().Append(mesh, Matrix4x4.Identity));
    }

    [Fact]
    public void Device_copies_of_unused_meshes_go_but_a_released_mesh_stays_while_it_lives()
    {
        int uploads = 0, releases = 0;
        // The upload callback returns the running count as the device handle, so the first mesh
        // gets 1 and the second 2.
        var cache = new MeshUploads<int>(_ => ++uploads, _ => releases++);
        var plain = Box();
        var released = Box().ReleaseAfterUpload();
        cache.Get(plain);
        cache.Get(released);
        Assert.Equal(2, uploads);

        // Neither mesh is fetched during these frames, and there are more than twice as many as
        // eviction takes. The released one must survive, since it could not be uploaded again.
        for (int f = 0; f <= MeshUploads<int>.EvictAfterFrames * 2; f++) cache.BeginFrame();
        Assert.Equal(1, releases);            // the plain one, unused for too long
        Assert.Equal(1, cache.Count);
        cache.Get(plain);                     // comes back: uploaded again from its CPU copy
        Assert.Equal(3, uploads);
        cache.Get(released);                  // still on the device, no CPU copy needed
        Assert.Equal(3, uploads);

        // Once nothing holds the released mesh, its device copy goes at the next sweep.
        HandOverAndForget(cache);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counted after the collection, so the difference of one belongs to the sweep.
        int before = releases;
        cache.Sweep();
        Assert.Equal(before + 1, releases);
        // Without this the runtime may treat the variable as dead after its last use and collect
        // that mesh too, and the sweep could then release two copies.
        GC.KeepAlive(released);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test still refers to the mesh
    /// when the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HandOverAndForget(MeshUploads<int> cache) => cache.Get(Box().ReleaseAfterUpload());

    [Fact]
    public void Changing_a_mesh_uploads_it_again_and_frees_the_old_copy()
    {
        int uploads = 0;
        var freed = new List<int>();
        var cache = new MeshUploads<int>(_ => ++uploads, freed.Add);
        var mesh = Box();
        Assert.Equal(1, cache.Get(mesh));
        Assert.Equal(1, cache.Get(mesh));
        mesh.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color32.White);
        // The second Get returned the same handle because nothing had changed. After the edit a
        // new upload gives handle 2, and handle 1 must be freed exactly once.
        Assert.Equal(2, cache.Get(mesh));
        Assert.Equal([1], freed);
    }

    [Fact]
    public void Building_the_queue_each_frame_allocates_nothing()
    {
        var scene = ViewScene(out var camera);
        var shared = Box();
        var look = new Material();
        // The grid covers x = -50 to 45 and z = 100 to 299, all within the view, so culling takes
        // nothing away from the final count.
        for (int i = 0; i < 200; i++) Place(scene, shared, look, new Vector3(i % 20 * 5 - 50, 0, 100 + i));
        Place(scene, Box(), new Material(new Color32(255, 255, 255, 128), BlendKind.Alpha), new Vector3(0, 0, 60));
        var group = scene.CreateObject("g").AddBehaviour<MeshInstances>();
        group.Mesh = shared;
        group.SetInstances([Matrix4x4.CreateTranslation(0, 0, 200), Matrix4x4.CreateTranslation(3, 0, 210)]);
        scene.FinishLoading();
        var world = RenderWorld.Of(scene);
        var view = new CameraView(camera, world.Environment, Width, Height);
        var queue = new RenderQueue();
        // Two builds come first, so that buffers grown on first use do not count towards the
        // measurement.
        queue.Build(world, view);
        queue.Build(world, view);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 50; i++) queue.Build(world, view);
        }));
        // 200 boxes, one transparent box and two instances. The figure is that of the last build
        // and does not add up over the 52 runs.
        Assert.Equal(203, queue.Drawn);
    }
}
