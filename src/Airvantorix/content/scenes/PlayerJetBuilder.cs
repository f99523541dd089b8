using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Base;
using Airvantorix.Content.Base;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Weapons;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Content.Sounds;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Mission;
using Airvantorix.Radar;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// Builds player jets from their templates and models: the root named by the jet name and tagged
/// "Player", carrying the flight model (which holds the jet's template), a physics body and the mesh; the
/// children the other subsystems look for ("Radar", the aim point, the chase-camera follow point, wheels,
/// exhausts and wing-tip trails). Every jet is a template of the scene, so a mission makes only the one it flies.
/// </summary>
public static class PlayerJetBuilder
{
    /// <summary>Registers every jet of the catalogue with the scene's templates, under "Jets\" and its name.</summary>
    public static void RegisterAll(TemplateLibrary templates)
    {
        foreach (var template in JetCatalogue.All)
            templates.Register(PlayerJetChooser.PathOf(template.Name), jet => Build(jet, template));
    }

    /// <summary>Fills a fresh root object with the jet of <paramref name="template"/>.</summary>
    public static void Build(SceneObject jet, JetTemplate template)
    {
        var scene = jet.Scene;
        var model = JetModels.Create(template.Name);
        jet.Tag = Tags.Player;

        var flight = new MoveAirBase { Template = template };
        flight.Effects.EnginePowerStartSize = [.. model.ExhaustPoints.Select(_ => template.ExhaustStartSize)];
        jet.AddBehaviour(flight);
        var hull = jet.AddBehaviour(new MeshRenderer { Mesh = model.Mesh, Material = model.Material });
        var burner = Afterburner.Attach(scene, jet, model);

        // The body supplies gravity, drag and contacts; the flight model moves the object itself.
        var body = scene.AttachBody(jet, BodyKind.Dynamic);
        body.Mass = template.Mass;
        body.UseGravity = false;
        var (min, max) = model.Mesh.Bounds();
        var size = max - min;
        float radius = MathF.Max(0.8f, MathF.Min(size.X, size.Y) * 0.3f);
        body.AddCapsule((min + max) * 0.5f, radius, MathF.Max(size.Z, 2f * radius + 0.1f), CapsuleAxis.Z);
        body.AddBox(new Vector3((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f, (min.Z + max.Z) * 0.5f),
            new Vector3(size.X, MathF.Max(0.3f, size.Y * 0.15f), size.Z * 0.35f));
        body.Inertia = template.Inertia;

        var radar = scene.CreateObject(SceneNames.Radar, jet);
        radar.LocalPosition = model.FrontPos * 0.5f;
        PlayerRadar.Equip(radar);

        var front = scene.CreateObject("Front_Pos", jet);
        front.Tag = Tags.PlayerFrontPos;
        front.LocalPosition = model.FrontPos;
        flight.Front_Pos = front;

        var follow = scene.CreateObject("CameraPosition", jet);
        follow.Tag = Tags.CameraPosition;
        follow.LocalPosition = model.CameraPosition;

        // The gear: legs that fold away, wheels that steer and roll on them, and below each hub the wheel's
        // contact with the ground.
        var (legs, wheels) = GearLegs.Build(scene, jet, model, separateWheels: true);
        var hubs = GearLegs.Hubs(model);
        string[] names = ["Wheel_F", "Wheel_L", "Wheel_R"];
        for (int i = 0; i < 3; i++)
        {
            flight.Gear.wheelsOpenClose[i] = legs[i];
            flight.Gear.wheel3D[i] = wheels[i];
            flight.Gear.wheelColliders[i] = AddWheel(scene, jet, body, names[i], hubs[i], model.WheelRadius);
        }
        flight.Gear.wheelsClose_fx = AirUnitSounds.GearRetract;
        flight.Gear.wheelsOpen_fx = AirUnitSounds.GearExtend;
        flight.Gear.LandingSkid_fx = BaseSounds.LandingSkid;
        flight.Gear.SmokeTier = scene.Templates.Load(EffectTable.PathOf(EffectKind.Smoke, EffectSize.Small));
        flight.Services.healthR_fx = BaseSounds.RepairChime;
        flight.Services.fuelR_fx = BaseSounds.FuelChime;
        flight.Services.weaponR_fx = BaseSounds.WeaponsChime;
        JetStores.Attach(jet, model, JetLoadouts.Of(template.Name));

        for (int i = 0; i < model.ExhaustPoints.Count; i++)
        {
            var exhaust = scene.CreateObject($"Exhaust{i}", jet);
            exhaust.LocalPosition = model.ExhaustPoints[i];
            var flame = exhaust.AddBehaviour(new ParticleEmitter
            {
                StartSize = template.ExhaustStartSize,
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
            flight.Effects.enginePower.Add(flame);
            // The first two nozzles carry the engine's running sound; the flight model sets its pitch and volume.
            if (i < 2) exhaust.AddBehaviour(new AudioSource { Clip = EngineSound.Loop, Loop = true, PlayOnStart = true, Volume = 0f });
        }

        int side = 0;
        foreach (var (name, tip) in new[] { ("WingTrail_L", model.LeftWingTip), ("WingTrail_R", model.RightWingTip) })
        {
            var trail = scene.CreateObject(name, jet);
            trail.LocalPosition = tip;
            // Wing-tip vapour shows only while the pilot pulls hard; the flight model sizes it.
            flight.Effects.wingsTail[side++] = trail.AddBehaviour(new Trail
            {
                Width = 0f, EndWidth = 0f, Lifetime = 1.2f, Color = new Color32(255, 255, 255, 170),
            });
            if (side == 1) trail.SetActive(false);
        }
        JetEquipment.Equip(jet, flight, model, hull, burner);
    }

    private static SceneObject AddWheel(Scene scene, SceneObject jet, PhysicsBody body, string name, Vector3 hub, float radius)
    {
        var wheel = scene.CreateObject(name, jet);
        wheel.LocalPosition = hub;
        wheel.AddBehaviour(new WeelCollider_F { radius = radius });
        WeelCollider_F.AddSensor(body, wheel, hub, radius);
        return wheel;
    }
}
