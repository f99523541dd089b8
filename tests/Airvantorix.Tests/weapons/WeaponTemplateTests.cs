/*
 * Takes a copy of each weapon template from its pool by path and checks its tag, its behaviour
 * and, for missiles and bombs, the values copied from its WeaponTable record. Templates supplies
 * the paths, and the theory runs once for each row.
 */
using System.Numerics;
using Airvantorix.Content.Weapons;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.Weapons;

/// <summary>Every weapon template both sides load by path, made from its record, with the tag the logic compares.</summary>
public class WeaponTemplateTests
{
    public static TheoryData<string, Type, string> Templates()
    {
        var data = new TheoryData<string, Type, string>();
        // Both sides have the same seven weapons, and just the flare's tag differs between them.
        // With the line of sight template this makes 2 * 7 + 1 = 15 rows.
        foreach (var (folder, flareTag) in new[] { (WeaponPaths.Player, Tags.Player), (WeaponPaths.Enemy, Tags.airenemy) })
        {
            data.Add(folder + WeaponPaths.HeatMissile, typeof(HeatMissile), Tags.missile);
            data.Add(folder + WeaponPaths.BVRmissile, typeof(BVRmissile), Tags.missile);
            data.Add(folder + WeaponPaths.ATGmissile, typeof(GTAmissile), Tags.missile);
            data.Add(folder + WeaponPaths.GTAmissile, typeof(GTAmissile), Tags.missile);
            data.Add(folder + WeaponPaths.Bomb, typeof(Bomb), Tags.Bomb);
            data.Add(folder + WeaponPaths.Flare, typeof(Flare), flareTag);
            data.Add(folder + "\\" + WeaponPaths.Bullet, typeof(Bullet), Tags.Bullet);
        }
        data.Add(WeaponTemplates.LineOfSight, typeof(RayCastToTarget), Tags.Untagged);
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_weapon_template_is_there_with_its_behaviour_and_tag(string path, Type behaviour, string tag)
    {
        using var rig = WeaponRig.Create(groundHeight: null);
        var copy = rig.Scene.Pool(path)!.Take(Vector3.Zero, Quaternion.Identity);

        Assert.Equal(tag, copy.Tag);
        // Compares the exact type, so a class derived from the expected one would not pass.
        Assert.Contains(copy.Behaviours, b => b.GetType() == behaviour);
        if (copy.GetBehaviour<MissileBase>() is { } missile)
        {
            // Single fails on a missing record and also on two records with the same path.
            var record = WeaponTable.Missiles.Single(r => r.Path == path);
            Assert.Equal(record.speed, missile.speed);
            Assert.Equal(record.baseDamage, missile.baseDamage);
            Assert.Equal(record.isEnemy, missile.isEnemy);
            Assert.Equal(record.searchTag, missile.searchTag);
            Assert.NotNull(missile.explotionWeapon);
        }
    }
}
