using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Jets;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Content.Sounds;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// Builds one player-jet object from its template values and its model: the root named by the jet
/// name and tagged "Player", carrying the flight model, a physics body and the hull; the children the
/// other subsystems look for ("Radar", the aim point, the chase-camera follow point, wheels,
/// exhausts and wing-tip trails).
/// </summary>
public static class PlayerJetBuilder
{
    public static SceneObject Build(Scene scene, JetTemplate template, Vector3 position, Quaternion rotation)
    {
        var model = JetModels.Create(template.Name);
        var jet = scene.CreateObject(template.Name, position, rotation);
        jet.Tag = Tags.Player;

        var flight = new MoveAirBase
        {
            airPlaneState = template.airPlaneState == JetStartState.Landing ? MoveAirBase.AirPlaneState.Landing : MoveAirBase.AirPlaneState.Fly,
            speed = template.speed,
            minSpeed = template.minSpeed,
            maxSpeed = template.maxSpeed,
            health = template.health,
            handling = template.handling,
            stealth = template.stealth,
            fuel = template.fuel,
            maxHeight = template.maxHeight,
            maxMapSidesDis = template.maxMapSidesDis,
            ManuverEffectStartSize = template.ManuverEffectStartSize,
            EnginePowerStartSize = [.. model.ExhaustPoints.Select(_ => 0.7f)],
        };
        jet.AddBehaviour(flight);
        jet.AddBehaviour(new MeshRenderer { Mesh = model.Mesh, Material = model.Material });
        Afterburner.Attach(scene, jet, model);

        // The body supplies gravity, drag and contacts; the flight model moves the object itself.
        var body = scene.AttachBody(jet, BodyKind.Dynamic);
        body.Mass = 12000f;
        body.UseGravity = false;
        var (min, max) = model.Mesh.Bounds();
        var size = max - min;
        float radius = MathF.Max(0.8f, MathF.Min(size.X, size.Y) * 0.3f);
        body.AddCapsule((min + max) * 0.5f, radius, MathF.Max(size.Z, 2f * radius + 0.1f), CapsuleAxis.Z);
        body.AddBox(new Vector3((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f, (min.Z + max.Z) * 0.5f),
            new Vector3(size.X, MathF.Max(0.3f, size.Y * 0.15f), size.Z * 0.35f));

        var radar = scene.CreateObject(SceneNames.Radar, jet);
        radar.LocalPosition = model.FrontPos * 0.5f;

        var front = scene.CreateObject("Front_Pos", jet);
        front.Tag = Tags.PlayerFrontPos;
        front.LocalPosition = model.FrontPos;
        flight.Front_Pos = front;

        var follow = scene.CreateObject("CameraPosition", jet);
        follow.Tag = Tags.CameraPosition;
        follow.LocalPosition = model.CameraPosition;

        AddWheel(scene, jet, "Wheel_F", model.NoseWheel);
        AddWheel(scene, jet, "Wheel_L", model.LeftWheel);
        AddWheel(scene, jet, "Wheel_R", model.RightWheel);

        for (int i = 0; i < model.ExhaustPoints.Count; i++)
        {
            var exhaust = scene.CreateObject($"Exhaust{i}", jet);
            exhaust.LocalPosition = model.ExhaustPoints[i];
            var flame = exhaust.AddBehaviour(new ParticleEmitter
            {
                StartSize = 0.7f,
                EndSizeFactor = 0.3f,
                StartLifetime = 0.12f,
                StartColor = new Color32(255, 170, 90, 190),
                EndColor = new Color32(255, 90, 40, 0),
                StartSpeed = 30f,
                EmissionRate = 60f,
                SpreadAngle = 6f,
                LocalDirection = -Vector3.UnitZ,
                Blend = BlendKind.Additive,
                Emissive = true,
                MaxParticles = 32,
            });
            flight.enginePower.Add(flame);
            // The first two nozzles carry the engine's running sound; the flight model sets its pitch and volume.
            if (i < 2) exhaust.AddBehaviour(new AudioSource { Clip = EngineSound.Loop, Loop = true, PlayOnStart = true, Volume = 0f });
        }

        int side = 0;
        foreach (var (name, tip) in new[] { ("WingTrail_L", model.LeftWingTip), ("WingTrail_R", model.RightWingTip) })
        {
            var trail = scene.CreateObject(name, jet);
            trail.LocalPosition = tip;
            // Wing-tip vapour shows only while the pilot pulls hard; the flight model sizes it.
            flight.wingsTail[side++] = trail.AddBehaviour(new Trail
            {
                Width = 0f, EndWidth = 0f, Lifetime = 1.2f, Color = new Color32(255, 255, 255, 170),
            });
            if (side == 1) trail.SetActive(false);
        }
        return jet;
    }

    private static void AddWheel(Scene scene, SceneObject jet, string name, Vector3 localPosition)
    {
        var wheel = scene.CreateObject(name, jet);
        wheel.LocalPosition = localPosition;
    }
}
