using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Weapons;
using Airvantorix.Testing;

namespace Airvantorix.Tests.Weapons;

/// <summary>A fight that keeps going: guns in bursts, missiles, flares and bombs, every kind from its pool.</summary>
public class SteadyFightTests
{
    [Fact]
    public void Once_the_pools_are_full_a_steady_fight_allocates_nothing_per_step_or_frame()
    {
        // Without a sound device: the audio backends make a voice object per sound they start.
        using var rig = WeaponRig.Create(groundHeight: 0f, audio: false);
        rig.Scene.Events.Detach(rig.Events);
        var targets = Enumerable.Range(0, 6).Select(i =>
        {
            var t = TestTarget.Add(rig.Scene, "Target" + i, new Vector3(-300 + 120 * i, 400 + 40 * i, 900), Vector3.UnitX, Tags.airenemy, Course.Circle, 45f);
            t.TurnRate = 6f + i;
            t.KeepsEachDamage = false;
            return t;
        }).ToArray();
        var guns = Enumerable.Range(0, 4).Select(i =>
        {
            var o = rig.Scene.CreateObject("Gun" + i, new Vector3(-60 + 40 * i, 380, 0), Quaternion.Identity);
            var gun = o.AddBehaviour(new GunBase());
            return gun;
        }).ToArray();
        // Pools made as large as the fight ever needs them (a pool that grows past its peak makes new copies).
        foreach (var (path, count) in new[] { ("Weapon_P\\Bullet", 1400), ("Effects\\Impact_Ground", 400), ("Effects\\Impact_Sparks", 200),
            ("Effects\\Explosion_Medium", 40), ("Effects\\Explosion_Large", 40), ("Weapon_P\\HeatMissile", 30), ("Weapon_P\\BVRmissile", 30),
            ("Weapon_AI\\GTAmissile", 30), ("Weapon_P\\Flare", 120), ("Weapon_P\\Bomb", 40) })
            rig.Scene.Pool(path)!.Prewarm(count);
        rig.Step();
        int missileKind = 0;
        string[] kinds = [WeaponPaths.Player + WeaponPaths.HeatMissile, WeaponPaths.Player + WeaponPaths.BVRmissile, WeaponPaths.Enemy + WeaponPaths.GTAmissile];

        void Fight(int step)
        {
            foreach (var gun in guns)
            {
                var target = targets[(step / 50 + Array.IndexOf(guns, gun)) % targets.Length].Object;
                gun.Object.LookAt(target.Position);
                if (!gun.isGunPlay) gun.FireGun();
                gun.bulletCount = 600f;
            }
            if (step % 25 == 0)
            {
                var target = targets[step / 25 % targets.Length].Object;
                var missile = rig.Take(kinds[missileKind++ % kinds.Length], new Vector3(0, 380, -200), Vector3.UnitZ, target, 60f, Tags.airenemy);
                // Shorter lives than in a mission, so the pools fill within the warm-up.
                missile.GetBehaviour<MissileBase>()!.destroyTime = 20f;
            }
            if (step % 40 == 0) rig.Scene.Pool(WeaponPaths.Player + WeaponPaths.Flare)!.Take(new Vector3(0, 300, 0), Quaternion.Identity);
            if (step % 90 == 0) rig.Take(WeaponPaths.Player + WeaponPaths.Bomb, new Vector3(0, 200, 0), Vector3.UnitZ);
            rig.Step();

        }

        for (int i = 0; i < 3000; i++) Fight(i);
        long allocated = Allocations.Of(() =>
        {
            for (int i = 3000; i < 3500; i++) Fight(i);
        });

        Assert.True(targets.Sum(t => t.Taken) > 0f, "the fight hurt nobody");
        Assert.Equal(0, allocated);
    }
}
