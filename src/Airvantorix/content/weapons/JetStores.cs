using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Sounds;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.Content.Weapons;

/// <summary>
/// Arms a player jet: its weapon system with the jet's load-out, pylons under the wings carrying the visible
/// missiles (the outer stations heat seekers, the inner radar missiles), launch points under the belly and at
/// the tail for the rest, bay doors on the jets that carry their missiles inside, and the gun in the nose
/// with its muzzle flash.
/// </summary>
public static class JetStores
{
    /// <summary>Where along the half span (0 the centre line, 1 the tip) the stations hang.</summary>
    private static readonly float[] Stations = [0.86f, 0.62f, 0.40f];
    private static readonly Material Paint = new(Color32.White);

    public static WeaponSystem Attach(SceneObject jet, JetModel model, JetLoadout load)
    {
        var scene = jet.Scene;
        var (min, max) = model.Mesh.Bounds();
        var stores = scene.CreateObject("WeaponSystem", jet);
        var system = stores.AddBehaviour(new WeaponSystem
        {
            HeatMissileCountIndex = new Vector2(load.Heat, 0f),
            BVRMissileCountIndex = new Vector2(load.Bvr, 0f),
            ATGMissileCountIndex = new Vector2(load.Atg, 0f),
            BombCountIndex = new Vector2(load.Bombs, 0f),
            FlareCountIndex = new Vector2(load.Flares, 0f),
        });

        float belly = min.Y - 0.35f;
        system.HeatMissile_pos = Point(stores, "HeatMissile_pos", new Vector3(0f, belly, 0.5f));
        system.BVRMissile_pos = Point(stores, "BVRMissile_pos", new Vector3(0f, belly, 0f));
        system.ATGMissile_pos = Point(stores, "ATGMissile_pos", new Vector3(0f, belly, -0.5f));
        system.Bomb_pos = Point(stores, "Bomb_pos", new Vector3(0f, belly - 0.2f, 0f));
        // Flares leave from under the tail, facing back, so the push of their release takes them clear.
        system.Flare_pos = Point(stores, "Flare_pos", new Vector3(0f, min.Y + 0.2f, min.Z + 1.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

        if (load.Bay) AddBay(stores, system, min, max);
        else AddPylons(stores, system, model, load);
        AddGun(jet, model);
        return system;
    }

    private static SceneObject Point(SceneObject parent, string name, Vector3 local, Quaternion? rotation = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = local;
        o.LocalRotation = rotation ?? Quaternion.Identity;
        return o;
    }

    private static void AddPylons(SceneObject stores, WeaponSystem system, JetModel model, JetLoadout load)
    {
        var heat = WeaponTable.Missiles.First(m => m.Path == WeaponPaths.Player + WeaponPaths.HeatMissile).Look;
        var bvr = WeaponTable.Missiles.First(m => m.Path == WeaponPaths.Player + WeaponPaths.BVRmissile).Look;
        var tip = model.RightWingTip;
        int heatPairs = Math.Min(2, load.Heat / 2), bvrPairs = Math.Min(3 - heatPairs, Math.Min(1, load.Bvr / 2));
        for (int station = 0; station < heatPairs + bvrPairs; station++)
        {
            bool isHeat = station < heatPairs;
            var look = isHeat ? heat : bvr;
            float f = Stations[station];
            for (int side = 0; side < 2; side++)
            {
                float x = (side == 0 ? -1f : 1f) * tip.X * f;
                // The leading edge runs forward towards the root; stations sit under the wing's thickest part.
                float z = tip.Z + (1f - f) * 2.4f + 0.3f;
                var pylon = Point(stores, $"Pylon_{station}_{side}", new Vector3(x, tip.Y - 0.34f, z));
                pylon.AddBehaviour(new MeshRenderer { Mesh = WeaponModels.Pylon, Material = Paint });
                var store = Point(pylon, (isHeat ? "HeatMissile_" : "BVRMissile_") + (station * 2 + side), new Vector3(0f, -look.Radius - 0.02f, 0f));
                store.AddBehaviour(new MeshRenderer { Mesh = WeaponModels.Store(look), Material = Paint });
                (isHeat ? system.HeatMissile_3D : system.BVRMissile_3D).Add(store);
            }
        }
    }

    private static void AddBay(SceneObject stores, WeaponSystem system, Vector3 min, Vector3 max)
    {
        // Two doors along the belly, hinged at their outer edges; closed they lie flush under the fuselage.
        float halfWidth = MathF.Min(0.75f, (max.X - min.X) * 0.08f), length = MathF.Min(4f, (max.Z - min.Z) * 0.25f);
        var colour = new Color32(120, 124, 128);
        // Local y along the fuselage and local z pointing down: the door's hinge is its own vertical axis.
        var frame = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        for (int side = 0; side < 2; side++)
        {
            var door = Point(stores, side == 0 ? "BayDoor_R" : "BayDoor_L",
                new Vector3(side == 0 ? halfWidth : -halfWidth, min.Y + 0.02f, 0f), frame);
            door.AddBehaviour(new MeshRenderer { Mesh = WeaponModels.Door(halfWidth, length, colour, reachesPlusX: side == 1), Material = Paint });
            system.MissileBox.Add(door);
        }
        system.MISSILEBOXSTATE = WeaponSystem.MissileBoxState.CLOSE;
    }

    private static void AddGun(SceneObject jet, JetModel model)
    {
        var scene = jet.Scene;
        var gunObject = scene.CreateObject("Gun", jet);
        gunObject.LocalPosition = new Vector3(0.55f, 0.1f, model.FrontPos.Z - 2.6f);
        var muzzle = scene.CreateObject("Muzzle", gunObject);
        muzzle.LocalPosition = new Vector3(0f, 0f, 0.3f);
        muzzle.AddBehaviour(new ParticleEmitter
        {
            StartSize = 1.1f, EndSizeFactor = 0.4f, StartLifetime = 0.05f, Variation = 0.3f,
            StartColor = new Color32(255, 230, 160, 255), EndColor = new Color32(255, 140, 50, 0),
            StartSpeed = 6f, EmissionRate = 90f, SpreadAngle = 10f, Emitting = false,
            Blend = BlendKind.Additive, Emissive = true, MaxParticles = 6, WorldSpace = false,
        });
        var gun = gunObject.AddBehaviour(new GunBase
        {
            gun_position = muzzle,
            gunFire_FX = WeaponSounds.GunBurstClip,
            endBullet_FX = WeaponSounds.GunEmptyClip,
        });
        gun.Sound = gunObject.AddBehaviour(new AudioSource { Volume = 0.7f });
    }
}
