/*
 * Checks that template copies are complete and independent, and that a pool can reuse them so that
 * each life starts like a fresh copy. Tests register a template whose builder assembles a small
 * tree, then take copies through Instantiate or a pool and step the scene by hand. The nested
 * behaviours record hooks, delayed calls and field values, so anything left from an earlier life
 * shows. The last tests repeat pool use while counting allocations, after the copies have been
 * made.
 */
using System.Collections;
using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>Holds every kind of reference a copy must make its own.</summary>
    private sealed class Rig : Behaviour
    {
        public SceneObject? Nose;
        public Trail? Smoke;
        public Trail[] Trails = [];
        public List<SceneObject> Points = [];
        public float[] Loads = [1, 2];
        public MeshData? Mesh;
        public SceneObject? Outside;
        /// <summary>
        /// A delegate carries its target object, so a copy needs one bound to its own Rig;
        /// otherwise firing would count on another instance.
        /// </summary>
        public Action? Fire;
        public Dictionary<string, int> Counts = [];
        public int Fired;
        /// <summary>
        /// Count how often the creation, start and copy hooks have run on this instance.
        /// </summary>
        public int Creations, StartUps, Copies;
        public float Fuel = 100;
        public string State = "parked";

        public void Shoot() => Fired++;
        protected internal override void OnCopied(TemplateCopy copy)
        {
            Copies++;
            // The dictionary is duplicated by hand in the copy hook, so that copies do not write
            // into a shared one.
            Counts = new Dictionary<string, int>(Counts);
        }
        protected internal override void OnCreate() => Creations++;
        protected internal override void OnStart() => StartUps++;
    }

    /// <summary>
    /// Builds is handed out as a function because the counter changes after this method returns; a
    /// plain number would stay at its value from here.
    /// </summary>
    private static (Scene Scene, SceneObject Outside, MeshData Mesh, Func<int> Builds) RigScene()
    {
        var scene = new Scene(1, "t");
        var outside = scene.CreateObject("Terrain");
        var mesh = new MeshData();
        int builds = 0;
        scene.Templates.Register("Weapon_P\\HeatMissile", root =>
        {
            builds++;
            root.Tag = "missile";
            var rig = root.AddBehaviour<Rig>();
            var nose = scene.CreateObject("Nose", root);
            nose.LocalPosition = new Vector3(0, 0, 2);
            var tail = scene.CreateObject("Tail", root);
            rig.Nose = nose;
            rig.Smoke = tail.AddBehaviour<Trail>();
            rig.Trails = [rig.Smoke];
            rig.Points = [nose, tail];
            rig.Mesh = mesh;
            // The terrain lies outside the template's tree, so copies must keep pointing at this
            // very object.
            rig.Outside = outside;
            rig.Fire = rig.Shoot;
            rig.Counts["hits"] = 1;
            var body = scene.AttachBody(root);
            body.Mass = 80;
            body.UseGravity = false;
            body.AddCapsule(Vector3.Zero, 0.2f, 3f, CapsuleAxis.Z);
            // Added second, so it is the collider at index 1, and owned by the nose rather than
            // the root; this lets the test see whether owners are mapped.
            body.AddSphere(new Vector3(0, 0, 2), 0.3f, trigger: true, owner: nose);
        });
        return (scene, outside, mesh, () => builds);
    }

    [Fact]
    public void A_copy_points_at_its_own_tree_and_shares_only_what_is_outside_it()
    {
        var (scene, outside, mesh, builds) = RigScene();
        scene.FinishLoading();
        var a = scene.Instantiate("Weapon_P/HeatMissile", new Vector3(10, 0, 0), Quaternion.Identity)!;
        var b = scene.Instantiate("Weapon_P\\HeatMissile", new Vector3(20, 0, 0), Quaternion.Identity)!;
        var ra = a.GetBehaviour<Rig>()!;
        var rb = b.GetBehaviour<Rig>()!;

        // Two copies were made but the builder ran once: both were copied from one built original.
        Assert.Equal(1, builds());
        Assert.Same(a.FindChild("Nose"), ra.Nose);
        Assert.Same(a.FindChild("Tail")!.GetBehaviour<Trail>(), ra.Smoke);
        Assert.Equal([ra.Smoke!], ra.Trails);
        Assert.Equal([a.FindChild("Nose")!, a.FindChild("Tail")!], ra.Points);
        Assert.NotSame(ra.Points, rb.Points);
        Assert.NotSame(ra.Loads, rb.Loads);
        Assert.NotSame(ra.Counts, rb.Counts);
        Assert.Same(mesh, ra.Mesh);
        Assert.Same(outside, ra.Outside);
        ra.Fire!();
        // Firing one copy counts on that copy only, which shows that its delegate was bound anew.
        Assert.Equal((1, 0), (ra.Fired, rb.Fired));
        // Copied and created at once, because the scene was already loaded; not started, because
        // nothing has been stepped yet.
        Assert.Equal((1, 1, 0), (ra.Copies, ra.Creations, ra.StartUps));
        // The copy's root at (10, 0, 0) plus the nose's local offset (0, 0, 2).
        Assert.Equal(new Vector3(10, 0, 2), a.FindChild("Nose")!.Position);

        // Bodies and colliders are the copy's own, their owners mapped into the copy.
        var body = a.Body!;
        Assert.NotSame(b.Body, body);
        Assert.Equal((80f, false, 2), (body.Mass, body.UseGravity, body.Colliders.Count));
        Assert.Same(a.FindChild("Nose"), body.Colliders[1].Owner);
        Assert.True(body.Colliders[1].IsTrigger);

        // The original is nowhere to be found or run, and has no part in physics.
        Assert.Equal(["Terrain", "HeatMissile", "Nose", "Tail", "HeatMissile", "Nose", "Tail"], scene.Objects.Select(o => o.Name));
        Assert.Equal(2, scene.All<Trail>().Count);
        var hits = new List<Collider>();
        // The copies stand at x 10 and 20, out of reach of this sphere, so a hit near the origin
        // could come only from the original; triggers are included so that its nose would show
        // too.
        scene.Physics.OverlapSphere(Vector3.Zero, 5f, hits, includeTriggers: true);
        Assert.Empty(hits);
    }

    [Fact]
    public void Copies_made_while_loading_run_their_hooks_with_the_scene_content()
    {
        var (scene, _, _, _) = RigScene();
        var a = scene.Instantiate("Weapon_P\\HeatMissile", Vector3.Zero, Quaternion.Identity)!;
        // Before FinishLoading the creation hook must wait, as it does for objects placed in the
        // scene.
        Assert.Equal(0, a.GetBehaviour<Rig>()!.Creations);
        scene.FinishLoading();
        scene.RunPhysicsStep();
        Assert.Equal((1, 1), (a.GetBehaviour<Rig>()!.Creations, a.GetBehaviour<Rig>()!.StartUps));
    }

    private sealed class Shell : Behaviour
    {
        public readonly List<string> Log = [];
        public int Steps;
        protected internal override void OnCreate()
        {
            // The list object stays with the instance, so it is emptied at each creation; that
            // lets the log of every life be compared from its first entry.
            Log.Clear();
            Invoke(nameof(Burst), 0.1f);
            StartRoutine(Tick());
        }
        protected internal override void OnStart() => Log.Add("start");
        protected internal override void OnPhysicsStep() => Steps++;
        public void Burst() => Log.Add("burst");
        private IEnumerator Tick()
        {
            while (true)
            {
                yield return Wait.Frame;
                Log.Add("tick");
            }
        }
    }

    private static Scene ShellScene()
    {
        var scene = new Scene(1, "t");
        scene.Templates.Register("Weapon_AI\\TOOP", root =>
        {
            root.Tag = "Bullet";
            root.AddBehaviour<Shell>();
            // Starts inactive, so a life that switches it on leaves a change the pool must undo.
            scene.CreateObject("Flash", root).SetActive(false);
            var body = scene.AttachBody(root);
            body.UseGravity = false;
            body.AddSphere(Vector3.Zero, 0.5f);
        });
        scene.FinishLoading();
        return scene;
    }

    private static void Run(Scene scene, int frames)
    {
        // The physics step comes before the frame in every round, and each round adds 0.02 s of
        // game time.
        for (int i = 0; i < frames; i++) { scene.RunPhysicsStep(); scene.RunFrame(0.02); }
    }

    [Fact]
    public void A_pooled_copy_lives_each_life_as_a_fresh_copy_and_is_inert_between_lives()
    {
        var scene = ShellScene();
        var pool = scene.Pool("Weapon_AI\\TOOP")!;
        var first = pool.Take(new Vector3(0, 50, 0), Quaternion.Identity);
        var shell = first.GetBehaviour<Shell>()!;
        Run(scene, 6);
        // Six rounds give six ticks. The burst is due after 0.1 s, the fifth round, where delayed
        // calls run ahead of routines, so it stands between the fourth and fifth tick.
        Assert.Equal(["start", "tick", "tick", "tick", "tick", "burst", "tick", "tick"], shell.Log);

        // What the last life changed.
        first.Tag = "Dead";
        first.Name = "spent";
        first.FindChild("Flash")!.SetActive(true);
        first.Body!.UseGravity = true;
        first.Body.Velocity = new Vector3(0, 0, 300);
        ((SphereCollider)first.Body.Colliders[0]).Radius = 3f;
        // Left pending on purpose: it would come due two rounds later, while the copy lies in the
        // pool, and must be dropped by the release.
        shell.Invoke(nameof(Shell.Burst), 0.04f);

        pool.Release(first);
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal(1, pool.Available);
        var hits = new List<Collider>();
        // A released copy must leave physics too, or bullets would still hit it where its last
        // life ended.
        Assert.Equal(0, scene.Physics.OverlapSphere(new Vector3(0, 50, 0), 5f, hits));
        int stepsBefore = shell.Steps;
        Run(scene, 5);
        Assert.Equal(stepsBefore, shell.Steps);
        // The first life left eight entries, so skipping them looks only at what was added after
        // the release.
        Assert.DoesNotContain("tick", shell.Log.Skip(8));

        var again = pool.Take(new Vector3(100, 50, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(("Bullet", "TOOP", false), (again.Tag, again.Name, again.FindChild("Flash")!.ActiveSelf));
        Assert.Equal((false, Vector3.Zero, 0.5f), (again.Body!.UseGravity, again.Body.Velocity, ((SphereCollider)again.Body.Colliders[0]).Radius));
        // OnCreate does not touch Steps, so the zero comes from the pool putting the field back.
        Assert.Equal(0, shell.Steps);
        Run(scene, 6);
        // The old life's delayed call and routine are gone; the new life has its own.
        Assert.Equal(["start", "tick", "tick", "tick", "tick", "burst", "tick", "tick"], shell.Log);
        // The body is found again at the new place.
        Assert.Equal(1, scene.Physics.OverlapSphere(new Vector3(100, 50, 0), 1f, hits));
        Assert.Equal(1, pool.Made);
    }

    [Fact]
    public void A_delayed_release_ends_only_the_life_it_was_meant_for_and_a_destroyed_copy_is_not_reused()
    {
        var scene = ShellScene();
        var pool = scene.Pool("Weapon_AI\\TOOP")!;
        var copy = pool.Take(Vector3.Zero, Quaternion.Identity);
        // This release is due in 0.1 s, but the copy is given back at once and taken again before
        // then. The old order must not end the new life.
        scene.Release(copy, 0.1f);
        pool.Release(copy);
        Assert.Same(copy, pool.Take(Vector3.Zero, Quaternion.Identity));
        Run(scene, 10);
        // Ten rounds make 0.2 s, well past the old due time, and the copy is still in use.
        Assert.True(copy.ActiveInHierarchy);
        scene.Release(copy, 0.1f);
        Run(scene, 6);
        // Within the same life a delayed release does work: it is due after five rounds and six
        // have run.
        Assert.False(copy.ActiveInHierarchy);

        // The copy lies in the pool's free list when it is destroyed, so Take has to pass over it
        // and make a second one.
        scene.Destroy(copy);
        var fresh = pool.Take(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(copy, fresh);
        Assert.Equal(2, pool.Made);

        // Copies of a template that was registered again are not reused.
        pool.Release(fresh);
        // Registering the path again replaces the template, so the waiting copy has the old shape;
        // it must be destroyed rather than handed out.
        scene.Templates.Register("Weapon_AI\\TOOP", root => root.AddBehaviour<Shell>());
        Assert.NotSame(fresh, pool.Take(Vector3.Zero, Quaternion.Identity));
        Assert.True(fresh.IsDestroyed);

        var plain = scene.CreateObject("smoke");
        // An object that came from no pool has nowhere to return to, so releasing it destroys it.
        scene.Release(plain);
        Assert.True(plain.IsDestroyed);
    }

    private enum Stage { Armed, Spent }

    /// <summary>Fields of every kind a new life puts back: plain and nullable values (with and without a value),
    /// a struct, an enum, a text, and a reference into the copy's own tree.</summary>
    private sealed class Fuse : Behaviour
    {
        public int? Count = 3;
        public float? LockedAt;
        public Vector3 Drift = new(1, 2, 3);
        public Stage Stage;
        public string Label = "fresh";
        public SceneObject? Flash;
        /// <summary>
        /// Private, so putting back only public fields would leave it spent.
        /// </summary>
        private double _burnt = 0.5;
        public double Burnt => _burnt;

        /// <summary>
        /// Moves each field away from its first value. The two nullables go opposite ways, one from
        /// a value to null and the other from null to a value.
        /// </summary>
        public void Spend(SceneObject elsewhere)
        {
            Count = null;
            LockedAt = 4f;
            Drift = Vector3.Zero;
            Stage = Stage.Spent;
            Label = "spent";
            Flash = elsewhere;
            _burnt = 9;
        }
    }

    [Fact]
    public void A_new_life_puts_back_every_kind_of_field_as_the_copy_was_made()
    {
        var scene = new Scene(1, "t");
        scene.Templates.Register("Weapon_P\\Fuse", root =>
        {
            var fuse = root.AddBehaviour<Fuse>();
            fuse.Flash = scene.CreateObject("Flash", root);
        });
        scene.FinishLoading();
        var pool = scene.Pool("Weapon_P\\Fuse")!;
        var copy = pool.Take(Vector3.Zero, Quaternion.Identity);
        var fuse = copy.GetBehaviour<Fuse>()!;
        var flash = fuse.Flash;
        Assert.Same(copy.FindChild("Flash"), flash);

        // Two rounds, because the remembered values must survive being put back once and serve the
        // next life as well.
        for (int life = 0; life < 2; life++)
        {
            fuse.Spend(scene.CreateObject("other"));
            pool.Release(copy);
            Assert.Same(copy, pool.Take(Vector3.Zero, Quaternion.Identity));
            Assert.Equal((3, (float?)null, new Vector3(1, 2, 3), Stage.Armed, "fresh", 0.5), (fuse.Count, fuse.LockedAt, fuse.Drift, fuse.Stage, fuse.Label, fuse.Burnt));
            // The reference must return to the copy's own child, not to the outside object set by
            // Spend.
            Assert.Same(flash, fuse.Flash);
        }
    }

    private sealed class Round : Behaviour
    {
        public int Age;
        // Nullable fields are put back through their parts: a boxed nullable would allocate at every take.
        public float? Armed = 1f;
        public int? Target;
        protected internal override void OnCreate() => Age = 0;
        protected internal override void OnPhysicsStep()
        {
            Object.Translate(new Vector3(0, 0, 6f));
            // Both nullables change on every step, in opposite directions, so each take really has
            // something to put back.
            Armed = null;
            Target = Age;
            // The copy releases itself from within its own physics step, on the 25th, so the pool
            // must cope with a release while behaviours are being run.
            if (++Age == 25) Scene.Release(Object);
        }
    }

    [Fact]
    public void A_steady_cycle_of_pooled_bullets_allocates_nothing()
    {
        var scene = new Scene(1, "t");
        var mesh = new MeshData();
        mesh.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color32.White);
        scene.Templates.Register("Weapon_P\\Bullet", root =>
        {
            root.AddBehaviour<Round>();
            root.AddBehaviour(new MeshRenderer { Mesh = mesh });
            root.AddBehaviour(new Trail { Lifetime = 0.3f, MinVertexDistance = 1f });
            var body = scene.AttachBody(root);
            body.UseGravity = false;
            body.ContinuousCollision = true;
            body.AddSphere(Vector3.Zero, 0.1f);
        });
        var ground = scene.AttachBody(scene.CreateObject("Ground"), BodyKind.Static);
        ground.AddBox(new Vector3(0, -1, 0), new Vector3(500, 1, 500));
        scene.FinishLoading();
        var pool = scene.Pool("Weapon_P/Bullet")!;
        void Step(int i)
        {
            // One bullet is taken per step, spread over seven starting places from x 0 to 6.
            pool.Take(new Vector3(i % 7, 2, 0), Quaternion.Identity);
            scene.RunPhysicsStep();
            scene.RunFrame(0.02);
        }
        // 400 steps are sixteen lifetimes of 25, enough for the pool and the scene's lists to
        // reach their steady size before measuring.
        for (int i = 0; i < 400; i++) Step(i);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 400; i++) Step(i);
        }));
        // With one bullet taken per step and 25 steps of life, about 25 are out at a time. A much
        // larger number would mean that copies are made anew instead of reused.
        Assert.InRange(pool.Made, 25, 27);
    }

    [Fact]
    public void Giving_back_more_copies_at_once_than_ever_before_allocates_nothing()
    {
        var scene = new Scene(1, "t");
        scene.Templates.Register("Effects\\Spark", root => root.AddBehaviour<Round>());
        scene.FinishLoading();
        var pool = scene.Pool("Effects\\Spark")!;
        var taken = new List<SceneObject>(100);
        for (int i = 0; i < 100; i++) taken.Add(pool.Take(Vector3.Zero, Quaternion.Identity));
        // All hundred in the free list together for the first time.
        Assert.Equal(0, Allocations.Of(() =>
        {
            // The free list has held none of these copies before, so room for all hundred must
            // exist by now; a list growing during Release would allocate here.
            for (int i = 0; i < taken.Count; i++) pool.Release(taken[i]);
        }));
        Assert.Equal(100, pool.Available);
    }
}
