using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>
/// The landing gear of a jet model: three legs (nose, left, right), each a part that folds about its own axis (the
/// nose leg about x, the main legs about y, which runs along the fuselage) with its wheel at the foot. The legs
/// hang from above the wheel hubs the model gives.
/// </summary>
public static class GearLegs
{
    public static readonly string[] Names = ["Gear_F", "Gear_L", "Gear_R"];
    public static readonly Material Paint = new(Color32.White);
    private static readonly Color32 Strut = new(176, 178, 180), Tyre = new(34, 34, 36), Hub = new(128, 130, 134);
    private static readonly Dictionary<(float, float, Quaternion, bool), MeshData> Legs = [];

    /// <summary>The wheel hubs of a model: nose, left, right.</summary>
    public static Vector3[] Hubs(JetModel model) => [model.NoseWheel, model.LeftWheel, model.RightWheel];

    /// <summary>Adds the three legs under <paramref name="root"/>. With <paramref name="separateWheels"/> each wheel is a
    /// child object of its leg of its own (returned as the second array), so it can steer and roll; otherwise it is
    /// part of the leg's mesh.</summary>
    public static (SceneObject[] Legs, SceneObject?[] Wheels) Build(Scene scene, SceneObject root, JetModel model, bool separateWheels = false)
    {
        var hubs = Hubs(model);
        float r = model.WheelRadius;
        var legs = new SceneObject[3];
        var wheels = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var hub = hubs[i];
            float leg = MathF.Max(0.4f, -hub.Y * 0.7f);
            var part = scene.CreateObject(Names[i], root);
            part.LocalPosition = hub + new Vector3(0f, leg, 0f);
            var fold = i == 0 ? Quaternion.Identity : Rotations.FromEuler(90f, 0f, 0f);
            part.LocalRotation = fold;
            part.AddBehaviour(new MeshRenderer { Mesh = Leg(leg, r, Quaternion.Inverse(fold), !separateWheels), Material = Paint });
            legs[i] = part;
            if (!separateWheels) continue;
            var wheel = scene.CreateObject(Names[i] + "_Wheel", part);
            wheel.Position = root.TransformPoint(hub);
            wheel.Rotation = root.Rotation;
            wheel.AddBehaviour(new MeshRenderer { Mesh = Wheel(r), Material = Paint });
            wheels[i] = wheel;
        }
        return (legs, wheels);
    }

    /// <summary>A leg hanging <paramref name="leg"/> below its pivot, with its wheel at the foot when asked, in the part's frame.</summary>
    private static MeshData Leg(float leg, float wheelRadius, Quaternion toPart, bool withWheel)
    {
        lock (Legs)
        {
            if (Legs.TryGetValue((leg, wheelRadius, toPart, withWheel), out var done)) return done;
            var hanging = new MeshData();
            SceneryShapes.Box(hanging, new Vector3(-0.07f, -leg, -0.07f), new Vector3(0.07f, 0f, 0.07f), Strut, bottom: true);
            if (withWheel) hanging.Append(Wheel(wheelRadius), Matrix4x4.CreateTranslation(0f, -leg, 0f));
            var mesh = new MeshData();
            mesh.Append(hanging, Matrix4x4.CreateFromQuaternion(toPart));
            Legs[(leg, wheelRadius, toPart, withWheel)] = mesh;
            return mesh;
        }
    }

    /// <summary>A tyre about its hub, its axle across the aircraft (x), closed by a hub on either side.</summary>
    private static MeshData Wheel(float radius)
    {
        var wheel = new MeshData();
        const int sides = 12;
        float half = radius * 0.6f;
        SceneryShapes.Cone(wheel, -half, half, radius, radius, sides, Tyre, Hub);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            wheel.AddTriangle(new Vector3(MathF.Sin(a0) * radius, half, MathF.Cos(a0) * radius), new Vector3(MathF.Sin(a1) * radius, half, MathF.Cos(a1) * radius),
                              new Vector3(0f, half, 0f), Hub, Vector3.UnitY);
        }
        var across = new MeshData();
        // Turn the cone's axis (y) onto x.
        across.Append(wheel, Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(0f, 0f, 90f)));
        return across;
    }
}
