/*
 * Checks that the simulation repeats itself bit for bit. Scenario builds a busy world, drives it
 * through a fixed script and records contacts and triggers as text, with Poses giving the state of
 * its bodies. Each test steps two scenarios side by side with the same step index, compares poses
 * at intervals to catch a split early, and compares the whole event logs at the end. One test
 * shifts the engine's global identifiers between the two, the other the order of the broad phase's
 * pairs.
 */
using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>A little of everything: terrain, a stack, bullets, a trigger, a driven jet, a bomb.</summary>
    private sealed class Scenario
    {
        public readonly PhysicsWorld World = new();
        public readonly List<PhysicsBody> Bodies = [];
        public readonly List<string> Events = [];
        private readonly PhysicsBody _jet;
        private readonly List<Collider> _overlap = [];

        /// <param name="decoys">
        /// Static boxes far away made first: they take the broad phase's first places, so every pair it finds
        /// later is kept at another place in its tables and met in another order (as in another process).
        /// </param>
        public Scenario(int decoys = 0)
        {
            // Decoys are left out of Bodies, so the pose lists of worlds with and without them can
            // be compared.
            for (int i = 0; i < decoys; i++) World.AddStaticBox(new Vector3(-900 - 7 * i, 0, -900), Vector3.One, $"Decoy{i}");
            World.AddTerrain("Terrain", PhysicsTestKit.RollingHills());
            World.AddStaticBox(new Vector3(120, 10, 160), new Vector3(40, 20, 0.5f), "Wall");
            World.AddStaticBox(new Vector3(128, 6, 128), new Vector3(12, 6, 12), "Zone", trigger: true);
            // Integer division makes eight layers of three crates, 1.1 m apart. Crate 23 has i / 3
            // = 7 and i % 3 = 2, so it starts at (128.1, 16.7, 127.3).
            for (int i = 0; i < 24; i++)
                Bodies.Add(World.AddCrate(new Vector3(126 + i % 3 * 1.05f, 9 + i / 3 * 1.1f, 127 + i % 2 * 0.3f), name: $"Crate{i}"));
            for (int i = 0; i < 20; i++)
            {
                var bullet = World.CreateBody($"Bullet{i}", new Vector3(100 + i, 12, 60), Quaternion.Identity);
                bullet.AddSphere(Vector3.Zero, 0.05f);
                // At 400 m/s a bullet covers 8 m per step, far more than the 0.5 m wall, so it
                // needs continuous collision to hit it.
                bullet.ContinuousCollision = true;
                bullet.Velocity = new Vector3(0.5f * i - 5, -2, 400);
                Bodies.Add(bullet);
            }
            _jet = World.CreateBody("Jet", new Vector3(60, 40, 60), Quaternion.Identity);
            _jet.AddBox(Vector3.Zero, new Vector3(10, 2, 14));
            _jet.UseGravity = false;
            Bodies.Add(_jet);
        }

        public void Step(int index)
        {
            // The target is built from the current pose, not from a fixed path, so a small
            // difference in one step carries over into the next. Normalizing keeps rounding from
            // changing the quaternion's length over hundreds of products.
            _jet.MoveTo(_jet.Position + new Vector3(1.2f, MathF.Sin(index * 0.05f) * 0.3f, 3f),
                Quaternion.Normalize(_jet.Rotation * Quaternion.CreateFromYawPitchRoll(0.002f, 0, 0.004f)));
            if (index == 150)
            {
                World.OverlapSphere(new Vector3(127, 8, 128), 8, _overlap);
                // Terrain colliders have no body, so they are skipped.
                foreach (var c in _overlap) c.Body?.AddExplosionImpulse(400, new Vector3(127, 8, 128), 8, 1);
            }
            // Done before the world steps, so the pieces take part in this same step.
            if (index == 200) BreakUp();
            World.Step(PhysicsTestKit.Dt);
            // The step index is part of the text, so an event that comes a step early or late also
            // counts as a difference.
            foreach (var e in World.Contacts) Events.Add($"{index} contact {e.Self.Owner} {e.Other.Owner} {Bits(e.RelativeVelocity)} {Bits(e.Point)}");
            foreach (var e in World.Triggers) Events.Add($"{index} {e.Phase} {e.Trigger.Owner} {e.Other.Owner}");
        }

        /// <summary>
        /// Like a wreck breaking up: overlapping pieces made in one step on a falling body, over the boundary
        /// of two terrain tiles, so many new contacts sharing bodies begin together.
        /// </summary>
        private void BreakUp()
        {
            var hull = World.CreateBody("Hull", new Vector3(64, 9, 40), Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0.2f));
            hull.AddBox(Vector3.Zero, new Vector3(3, 1.5f, 9));
            hull.Mass = 12000;
            hull.Velocity = new Vector3(-0.6f, -12f, -1f);
            Bodies.Add(hull);
            for (int i = 0; i < 8; i++)
            {
                var piece = World.CreateBody($"Piece{i}", new Vector3(62.5f + i % 4, 8.5f + i / 4 * 0.8f, 38 + i * 0.6f),
                    Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0));
                piece.AddBox(Vector3.Zero, new Vector3(1.5f + i % 3 * 0.6f, 0.5f, 2.5f));
                // Masses run from 0.5 to 42.5 beside a hull of 12000, so contacts join very
                // unequal bodies, where the order of solving is likely to show.
                piece.Mass = 0.5f + 6 * i;
                piece.Velocity = new Vector3(i - 4, -8 + i, 5 - i);
                piece.AngularVelocity = new Vector3(0.5f * i - 2, 1, -1);
                Bodies.Add(piece);
            }
        }

        /// <summary>
        /// Poses are written as raw float bits, so even a difference in the last bit shows, and the
        /// owner's name tells which body went astray.
        /// </summary>
        public List<string> Poses() => Bodies.Select(b => $"{b.Owner} {Bits(b.Position)} {Bits(b.Rotation)}").ToList();

        private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Y)},{BitConverter.SingleToInt32Bits(v.Z)}";

        private static string Bits(Quaternion q) => $"{BitConverter.SingleToInt32Bits(q.X)},{BitConverter.SingleToInt32Bits(q.Y)},{BitConverter.SingleToInt32Bits(q.Z)},{BitConverter.SingleToInt32Bits(q.W)}";
    }

    [Fact]
    public void Two_worlds_built_and_stepped_alike_give_bit_identical_poses_and_events()
    {
        var first = new Scenario();
        // A world in between shifts the engine's global identifiers of everything made after it.
        using (var other = new PhysicsWorld()) other.AddCrate(Vector3.Zero).AddSphere(Vector3.One, 2);
        var second = new Scenario();

        for (int i = 0; i < 400; i++)
        {
            first.Step(i);
            second.Step(i);
            // Compares after steps 49, 99 and so on up to 399, eight times in all.
            if (i % 50 == 49) Assert.Equal(first.Poses(), second.Poses());
        }

        Assert.Equal(first.Events, second.Events);
        // Equal logs could both be empty, so these checks make sure that bullets hit the wall and
        // crates entered the zone.
        Assert.Contains(first.Events, e => e.Contains("contact Bullet3 Wall"));
        Assert.Contains(first.Events, e => e.Contains("Enter Zone Crate"));
        first.World.Dispose();
        second.World.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(17)]
    public void The_order_the_broad_phase_keeps_its_pairs_in_changes_nothing(int decoys)
    {
        var first = new Scenario();
        var second = new Scenario(decoys);

        // The hull breaks up at step 200, which leaves 120 steps for its pieces to collide and
        // land.
        for (int i = 0; i < 320; i++)
        {
            first.Step(i);
            second.Step(i);
            if (i % 20 == 19) Assert.Equal(first.Poses(), second.Poses());
        }

        Assert.Equal(first.Events, second.Events);
        // Shows that the wreck really reached the terrain, as its crowd of new contacts is what
        // makes the pair order matter.
        Assert.Contains(first.Events, e => e.Contains("contact Piece") && e.Contains("Terrain"));
        first.World.Dispose();
        second.World.Dispose();
    }
}
