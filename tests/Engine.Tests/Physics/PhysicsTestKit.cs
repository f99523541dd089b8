using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Physics;

/// <summary>Small builders shared by the physics tests: a world with the game's step, ground, crates, event logs.</summary>
internal static class PhysicsTestKit
{
    public const float Dt = 0.02f;

    public static void Steps(this PhysicsWorld world, int count)
    {
        for (int i = 0; i < count; i++) world.Step(Dt);
    }

    /// <summary>A static slab whose top face is at <paramref name="top"/>.</summary>
    public static BoxCollider AddGround(this PhysicsWorld world, float top = 0f, float size = 200f, string name = "Ground")
    {
        var body = world.CreateBody(name, new Vector3(0, top - 0.5f, 0), Quaternion.Identity, BodyKind.Static);
        return body.AddBox(Vector3.Zero, new Vector3(size, 1, size));
    }

    public static PhysicsBody AddCrate(this PhysicsWorld world, Vector3 position, float size = 1f, string name = "Crate")
    {
        var body = world.CreateBody(name, position, Quaternion.Identity, BodyKind.Dynamic);
        body.AddBox(Vector3.Zero, new Vector3(size));
        return body;
    }

    public static PhysicsBody AddStaticBox(this PhysicsWorld world, Vector3 centre, Vector3 size, string name, bool trigger = false)
    {
        var body = world.CreateBody(name, centre, Quaternion.Identity, BodyKind.Static);
        body.AddBox(Vector3.Zero, size, trigger);
        return body;
    }

    /// <summary>A gently rolling heightfield: several cells per hill, heights between 0 and about 6 m.</summary>
    public static Heightfield RollingHills(int samples = 65, float cellSize = 4f, Vector3 origin = default)
    {
        var field = new Heightfield(samples, samples, cellSize, origin);
        for (int z = 0; z < samples; z++)
            for (int x = 0; x < samples; x++)
                field[x, z] = 3f + 2f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + MathF.Sin((x + 2 * z) * 0.05f);
        return field;
    }
}

/// <summary>Records every event of every step, for tests that look at a whole run.</summary>
internal sealed class EventLog
{
    public List<(long Step, ContactEvent Contact)> Contacts { get; } = [];

    public List<(long Step, TriggerEvent Trigger)> Triggers { get; } = [];

    public void Step(PhysicsWorld world, int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            world.Step(PhysicsTestKit.Dt);
            foreach (var e in world.Contacts) Contacts.Add((world.StepCount, e));
            foreach (var e in world.Triggers) Triggers.Add((world.StepCount, e));
        }
    }

    public List<TriggerPhase> PhasesOf(Collider trigger, Collider other) =>
        Triggers.Where(t => t.Trigger.Trigger == trigger && t.Trigger.Other == other).Select(t => t.Trigger.Phase).ToList();
}
