/*
 * Tests the world's immediate queries: ray casts for the first collider along a line and sphere
 * overlaps for all colliders within reach. The ray tests share the Range fixture, which sets known
 * faces along +z and owns a world that each test disposes. The overlap test builds its own scene
 * with distances just inside and outside the radius. No world step is run, so bodies must be found
 * as soon as they are created.
 */
using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +z from the origin: fog (trigger) face at 7, Near's face at 19, Far's at 39.</summary>
    private sealed class Range : IDisposable
    {
        public readonly PhysicsWorld World = new();
        public readonly PhysicsBody Caster, Near;

        public Range()
        {
            Caster = World.CreateBody("Caster", Vector3.Zero, Quaternion.Identity);
            Caster.AddBox(Vector3.Zero, new Vector3(2));
            Caster.UseGravity = false;
            World.AddStaticBox(new Vector3(0, 0, 8), new Vector3(10, 10, 2), "Fog", trigger: true);
            Near = World.AddStaticBox(new Vector3(0, 0, 20), new Vector3(4, 4, 2), "Near");
            World.AddStaticBox(new Vector3(0, 0, 40), new Vector3(4, 4, 2), "Far");
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// In the last row the caster is not ignored, yet Near is still the answer: the ray starts
    /// inside the caster's box and does not hit it from within. The 15 m row finds nothing, because
    /// the fog at 7 m is a trigger and Near begins at 19.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, true, false, false, "Near", 19f)]
    [InlineData(15f, true, false, false, null, 0f)]
    [InlineData(19.5f, true, false, false, "Near", 19f)]
    [InlineData(float.PositiveInfinity, true, true, false, "Fog", 7f)]
    [InlineData(float.PositiveInfinity, true, false, true, "Far", 39f)]
    [InlineData(float.PositiveInfinity, false, false, false, "Near", 19f)]
    public void Ray_casts_find_the_first_wanted_collider(float maxDistance, bool ignoreCaster, bool hitTriggers, bool nearOff, string? expected, float distance)
    {
        using var range = new Range();
        range.Near.Colliders[0].Enabled = !nearOff;

        // The direction has length 3 on purpose. Distances must still come out in metres, 19 and
        // not 19 / 3, so the cast has to normalise it.
        bool found = range.World.RayCast(Vector3.Zero, new Vector3(0, 0, 3), maxDistance, out RayHit hit,
            ignoreCaster ? range.Caster : null, hitTriggers);

        Assert.Equal(expected is not null, found);
        if (!found) return;
        Assert.Equal(expected, hit.Collider.Owner);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 4);
    }

    [Fact]
    public void Ray_casts_refuse_bad_rays()
    {
        using var range = new Range();
        Assert.Throws<ArgumentException>(() => range.World.RayCast(Vector3.Zero, Vector3.Zero, 10, out _));
        Assert.Throws<ArgumentException>(() => range.World.RayCast(new Vector3(float.NaN), Vector3.UnitZ, 10, out _));
        Assert.Throws<ArgumentException>(() => range.World.RayCast(Vector3.Zero, Vector3.UnitZ, float.NaN, out _));
        // A length of zero is a valid ray that hits nothing, unlike NaN, which throws.
        Assert.False(range.World.RayCast(Vector3.Zero, Vector3.UnitZ, 0, out _));
    }

    [Fact]
    public void Sphere_overlap_lists_each_touching_collider_once_in_creation_order()
    {
        using var world = new PhysicsWorld();
        var terrain = world.AddTerrain("Terrain", new Heightfield(65, 65, 1f, new Vector3(-32, -1, -32)));
        var a = world.AddCrate(new Vector3(3, 5, 0), name: "A");
        var b = world.AddCrate(new Vector3(0, 5, 9.4f), name: "B");
        // A second collider on the same body must get its own entry. Its centre is about 9.45 m
        // away, so with a radius of 0.3 it lies inside the 10 m sphere.
        var bHat = b.AddSphere(new Vector3(0, 1, 0), 0.3f);
        world.AddCrate(new Vector3(0, 5, -11f), name: "C"); // nearest face 10.5 m away
        var fog = world.AddStaticBox(new Vector3(-4, 5, 0), Vector3.One, "Fog", trigger: true).Colliders[0];
        // The list starts with a stale entry, which the query must clear before it adds its own
        // results.
        var results = new List<Collider> { fog };

        int count = world.OverlapSphere(new Vector3(0, 5, 0), 10f, results);

        // The terrain spans many tiles under the sphere and is still listed once.
        Assert.Equal(new Collider[] { terrain, a.Colliders[0], b.Colliders[0], bHat }, results);
        Assert.Equal(4, count);

        world.OverlapSphere(new Vector3(0, 5, 0), 10f, results, includeTriggers: true);
        Assert.Contains(fog, results);
        Assert.Equal(5, results.Count);

        b.Colliders[0].Enabled = false;
        // A query that finds nothing must also empty the list, not leave the five earlier entries
        // in it.
        Assert.Equal(0, world.OverlapSphere(new Vector3(50, 50, 50), 1f, results));
        Assert.Empty(results);
        Assert.DoesNotContain(b.Colliders[0], Overlap(world, new Vector3(0, 5, 0), 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.OverlapSphere(Vector3.Zero, 0f, results));
    }

    /// <summary>
    /// Uses a fresh list, so the caller's shared results are left alone.
    /// </summary>
    private static List<Collider> Overlap(PhysicsWorld world, Vector3 centre, float radius)
    {
        var list = new List<Collider>();
        world.OverlapSphere(centre, radius, list);
        return list;
    }
}
