using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.Weapons;

/// <summary>
/// Rounds and missiles at the highest speeds they reach (and beyond) against the thinnest target, a 10 cm
/// plate flying at them, and against hilly terrain, head-on and at grazing angles: none passes through.
/// </summary>
public class TunnellingTests
{
    public enum Projectile { Round, Missile }
    public enum Surface { Plate, Terrain }

    private const float PlateSpeed = 60f;

    public static TheoryData<Projectile, Surface, float, float> Shots() => new()
    {
        // projectile, surface, speed (m/s), angle between the path and the surface (degrees)
        { Projectile.Round, Surface.Plate, 370f, 90f }, { Projectile.Round, Surface.Plate, 370f, 3f }, { Projectile.Round, Surface.Plate, 1000f, 0.5f },
        { Projectile.Round, Surface.Terrain, 370f, 90f }, { Projectile.Round, Surface.Terrain, 370f, 2f }, { Projectile.Round, Surface.Terrain, 1000f, 0.3f },
        { Projectile.Missile, Surface.Plate, 320f, 90f }, { Projectile.Missile, Surface.Plate, 320f, 3f }, { Projectile.Missile, Surface.Plate, 800f, 0.5f },
        { Projectile.Missile, Surface.Terrain, 320f, 90f }, { Projectile.Missile, Surface.Terrain, 320f, 2f }, { Projectile.Missile, Surface.Terrain, 800f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Nothing_passes_through_a_thin_target_or_the_ground(Projectile kind, Surface surface, float speed, float angle)
    {
        Engine.Physics.Heightfield? field = null;
        using var rig = WeaponRig.Create(groundHeight: surface == Surface.Terrain ? null : -3000f,
            content: surface == Surface.Terrain ? scene => field = Hills(scene) : null);
        float a = angle * Rotations.Deg2Rad;
        Vector3 path;
        Vector3 start;
        TestTarget? plate = null;
        if (surface == Surface.Plate)
        {
            // A 10 cm plate, 3 km wide, flying head-on at 60 m/s; the shot starts 30 m in front of it and meets it
            // near its middle, whatever the angle.
            plate = TestTarget.Add(rig.Scene, "Plate", new Vector3(0, 1000, 400), -Vector3.UnitZ, Tags.airenemy, Course.Straight, PlateSpeed,
                new Vector3(3000, 200, 0.1f));
            path = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float meet = 30f / (speed * MathF.Sin(a) + PlateSpeed);
            start = new Vector3(-speed * MathF.Cos(a) * meet, 1000, 370);
        }
        else
        {
            path = new Vector3(MathF.Cos(a), -MathF.Sin(a), 0f);
            float up = angle >= 45f ? 40f : MathF.Min(40f, 300f * MathF.Tan(a)) + 1f;
            start = new Vector3(-300f, Hill(-300f, 0f) + up, 0f);
        }
        rig.Step();

        Func<bool> spent;
        SceneObject shot;
        if (kind == Projectile.Round)
        {
            shot = rig.Take(WeaponPaths.Player + "\\" + WeaponPaths.Bullet, start, path);
            var round = shot.GetBehaviour<Bullet>()!;
            round.Launch(path * speed, null);
            spent = () => round.isHit;
        }
        else
        {
            // Armed at once and flying straight at something far beyond the surface.
            var beyond = rig.Scene.CreateObject("Beyond", start + path * 5000f, Quaternion.Identity);
            beyond.Tag = Tags.airenemy;
            shot = rig.Take(WeaponPaths.Player + WeaponPaths.HeatMissile, start, path, beyond, launcherSpeed: speed - 24f);
            var missile = shot.GetBehaviour<MissileBase>()!;
            missile.timerMove = 1f;
            missile.lookAtDump = 0f;
            spent = () => missile.isDead;
        }

        // The plate's back at the start of each step: it only comes closer during one, so a shot that stops
        // beyond it went through.
        float back = float.PositiveInfinity, now = float.PositiveInfinity;
        Assert.True(rig.StepUntil(() =>
        {
            back = now;
            if (plate is not null) now = plate.Object.Position.Z + 0.05f;
            return spent();
        }, 12f), $"{kind} at {speed} m/s, {angle}°: still flying at {shot.Position}");
        var p = shot.Position;
        if (plate is not null)
        {
            Assert.Contains(rig.Events.Events, e => e.Type == EventTypes.Hit && e.Other == "Plate");
            Assert.True(p.Z < back, $"stopped at z {p.Z}, the plate's back was at {back}");
        }
        else Assert.True(p.Y > field!.SampleHeight(p.X, p.Z) - 0.01f, $"stopped at {p}, {field.SampleHeight(p.X, p.Z) - p.Y:F2} m under the ground");
    }

    private static float Hill(float x, float z) => 20f + 8f * MathF.Sin(x * 0.013f) * MathF.Cos(z * 0.011f);

    private static Engine.Physics.Heightfield Hills(Scene scene)
    {
        var terrain = scene.CreateObject("Terrain");
        terrain.Tag = Tags.Terrain;
        const int N = 129;
        const float Cell = 16f;
        var origin = new Vector3(-1024f, 0f, -1024f);
        var field = new Engine.Physics.Heightfield(N, N, Cell, origin);
        for (int z = 0; z < N; z++)
            for (int x = 0; x < N; x++)
                field[x, z] = Hill(origin.X + x * Cell, origin.Z + z * Cell);
        scene.Physics.AddTerrain(terrain, field);
        return field;
    }
}
