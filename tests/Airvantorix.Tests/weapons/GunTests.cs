/*
 * Fires a gun and its rounds inside a simulated scene and checks the shots, sounds, camera effects
 * and damage that come out. Tests of the gun start from the Gun helper, which builds a rig with a
 * jet, a gun, a fire button and a round counter, steps it once and returns an Armed record that
 * owns the rig. They fire by FireGun or a button click, advance time with Step or Seconds, then
 * read the event log, the sound counts and the targets' Damages. Tests of the round alone take one
 * from its pool and launch it without a gun, and the last test probes the line of sight with rays.
 */
using System.Numerics;
using Airvantorix.Content.Sounds;
using Airvantorix.Content.Weapons;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.Weapons;

/// <summary>The gun's bursts and the rounds it fires: counts, spacing, the fire button, rearm, damage, effects, line of sight.</summary>
public class GunTests
{
    /// <summary>
    /// Owns the rig, so one using declaration in a test ends the whole scene. The jet and the gun
    /// are only references into that scene and must not be used after disposal.
    /// </summary>
    private sealed record Armed(WeaponRig Rig, TestTarget Jet, GunBase Gun) : IDisposable
    {
        public void Dispose() => Rig.Dispose();
    }

    /// <summary>A jet flying +z at 1000 m with the player's gun in its nose, a fire button and a counter.</summary>
    private static Armed Gun(float? ground = -3000f, (string, int)[]? settings = null, Action<Scene>? more = null, string tag = Tags.Player,
        string folder = WeaponPaths.Player)
    {
        // Both are filled in by the content callback, which must have run by the time Create
        // returns; the null-forgiving return below depends on it.
        TestTarget? jet = null;
        GunBase? gun = null;
        var rig = WeaponRig.Create(groundHeight: ground, settings: settings, content: scene =>
        {
            scene.CreateObject(WeaponNames.GunButton).AddBehaviour<Button>();
            scene.CreateObject(WeaponNames.GunText).AddBehaviour<TextLabel>();
            jet = TestTarget.Add(scene, "Jet", new Vector3(0, 1000, 0), Vector3.UnitZ, tag, Course.Straight, 50f);
            // The gun hangs under the jet, so it travels with it and a message broadcast on the
            // jet reaches it, as the rearm test needs.
            var o = scene.CreateObject("Gun", jet.Object);
            o.LocalPosition = new Vector3(0, 0, 6);
            var muzzle = scene.CreateObject("Muzzle", o);
            muzzle.AddBehaviour(new ParticleEmitter { Emitting = false });
            gun = o.AddBehaviour(new GunBase
            {
                ResourcePath = folder, gun_position = muzzle, gunFire_FX = WeaponSounds.GunBurstClip, endBullet_FX = WeaponSounds.GunEmptyClip,
            });
            gun.Sound = o.AddBehaviour<Engine.Audio.AudioSource>();
            // A test's extra objects come last, when the jet and gun already exist, but still
            // before the first step.
            more?.Invoke(scene);
        });
        rig.Step();
        return new Armed(rig, jet!, gun!);
    }

    /// <summary>
    /// Counts the two shake messages apart, so a test can tell which one a view received. A shake
    /// of another strength than ShakeWhileFiring is not counted at all.
    /// </summary>
    private sealed class ShakeProbe : Behaviour
    {
        public int Shakes, LocalShakes;
        public void DoShake(float intensity) { if (intensity == GunBase.ShakeWhileFiring) Shakes++; }
        public void DoShakeLocal(float intensity) { if (intensity == GunBase.ShakeWhileFiring) LocalShakes++; }
    }

    /// <summary>
    /// The three rows are the chase view (zoom and DoShake), the front view (DoShakeLocal only) and
    /// the target view (neither).
    /// </summary>
    [Theory]
    [InlineData(SceneNames.MainCameraObject, true, true)]
    [InlineData(SceneNames.CameraFront, false, true)]
    [InlineData(SceneNames.EnemyCamera, false, false)]
    public void A_burst_zooms_and_shakes_the_chase_view_only_shakes_the_others_and_leaves_the_target_view_alone(string view, bool zooms, bool shakes)
    {
        Camera? camera = null;
        ShakeProbe? probe = null;
        using var a = Gun(more: scene =>
        {
            var o = scene.CreateObject(view, new Vector3(0, 1010, -40), Quaternion.Identity);
            // The tag is the same in the three cases, so the object's name is the only thing that
            // can make the views behave differently.
            o.Tag = Camera.MainCameraTag;
            camera = o.AddBehaviour(new Camera { FieldOfView = GunBase.RestFieldOfView });
            probe = o.AddBehaviour<ShakeProbe>();
        });
        a.Rig.Seconds(GunBase.EnableGunAfter);
        a.Gun.FireGun();
        var seen = new List<float>();
        // The burst has to last through these 40 steps, because one shake a step is expected
        // below.
        for (int i = 0; i < 40; i++)
        {
            a.Rig.Step();
            seen.Add(camera!.FieldOfView);
        }
        if (zooms)
        {
            // Each step 4.3 % of the way to 60 (smooth-step at 0.125).
            Assert.Equal(65f - 5f * 0.04296875f, seen[0], 3);
            // Pairs each reading with the one after it, so a single step that stalls or widens
            // fails the test.
            Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second < p.First));
            // After 40 steps about 0.957^40 = 0.17 of the 5 degree gap is left, which puts the
            // view near 60.9.
            Assert.InRange(seen[^1], 60f, 61.5f);
        }
        else Assert.All(seen, f => Assert.Equal(GunBase.RestFieldOfView, f));
        Assert.Equal(shakes ? 40 : 0, probe!.Shakes + probe.LocalShakes);
        // Together with the sum above, this pins the message used: the chase view gets its 40
        // through DoShake, while the front view gets none there and so 40 through DoShakeLocal.
        Assert.Equal(zooms ? 40 : 0, probe.Shakes);

        // Once the burst is over the view eases back out, 2.8 % of the way a step.
        a.Rig.Seconds(8f);
        Assert.False(a.Gun.isGunPlay);
        // The upper bound is the rest value itself, so the view may creep up to it but must not
        // overshoot.
        Assert.InRange(camera!.FieldOfView, 64.9f, GunBase.RestFieldOfView);
    }

    /// <summary>
    /// Relies on the Gun helper having put the button into the scene.
    /// </summary>
    private static Button Button(Scene scene) => scene.Find(WeaponNames.GunButton)!.GetBehaviour<Button>()!;

    [Fact]
    public void The_fire_button_is_locked_for_the_first_ten_seconds()
    {
        using var a = Gun();
        Button(a.Rig.Scene).Click();
        a.Rig.Step(5);
        Assert.Equal(0, a.Rig.Count(EventTypes.Shot));

        // The helper's step and the five above have already passed, so the second click falls a
        // little after the limit, not exactly on it.
        a.Rig.Seconds(GunBase.EnableGunAfter);
        Button(a.Rig.Scene).Click();
        a.Rig.Step(5);
        Assert.True(a.Rig.Count(EventTypes.Shot) > 0);
    }

    [Fact]
    public void One_press_fires_a_burst_of_25_one_round_a_step_at_most_and_never_two_within_the_rate()
    {
        using var a = Gun();
        // FireGun is called straight after set-up and still fires: the ten-second lock holds for
        // the button, not for this method.
        a.Gun.FireGun();
        a.Rig.Seconds(3f);

        var shots = a.Rig.Events.Events.Where(e => e.Type == EventTypes.Shot).ToList();
        Assert.Equal(25, shots.Count);
        // The gap must be strictly greater than fireRate, so a round that comes exactly at the
        // rate fails too.
        for (int i = 1; i < shots.Count; i++)
            Assert.True(shots[i].Time - shots[i - 1].Time > a.Gun.fireRate, $"rounds {i - 1} and {i} {shots[i].Time - shots[i - 1].Time:F3} s apart");
        Assert.False(a.Gun.isGunPlay);
        // 575 is a full load of 600 less the 25 rounds of the burst; the label must show the same
        // number without decimals.
        Assert.Equal(575f, a.Gun.bulletCount);
        Assert.Equal("575", a.Rig.Scene.Find(WeaponNames.GunText)!.GetBehaviour<TextLabel>()!.Text);
        // The clip belongs to the burst, so 25 rounds still play it once.
        Assert.Equal(1, a.Rig.Played(WeaponSounds.GunBurstClip));
    }

    [Fact]
    public void A_burst_with_ten_rounds_left_fires_ten_plays_the_empty_sound_and_ends_at_zero_until_a_rearm_gives_300()
    {
        using var a = Gun();
        // Fewer rounds than a burst needs, so the gun runs dry at the tenth of 25.
        a.Gun.bulletCount = 10f;
        a.Gun.FireGun();
        a.Rig.Seconds(2f);

        Assert.Equal(10, a.Rig.Count(EventTypes.Shot));
        Assert.Equal(1, a.Rig.Played(WeaponSounds.GunEmptyClip));
        Assert.False(a.Gun.isGunPlay);
        Assert.Equal("0", a.Rig.Scene.Find(WeaponNames.GunText)!.GetBehaviour<TextLabel>()!.Text);

        // Sent to the jet, not to the gun, so this also checks that the message travels down to
        // the child object.
        Messages.Broadcast(a.Jet.Object, MessageNames.ReloadWeapons);
        // A rearm gives 300, less than the 600 a new gun starts with.
        Assert.Equal(300f, a.Gun.bulletCount);
        Assert.Equal("300", a.Rig.Scene.Find(WeaponNames.GunText)!.GetBehaviour<TextLabel>()!.Text);
    }

    [Fact]
    public void Firing_zooms_and_shakes_the_chase_camera_and_the_view_widens_again_after()
    {
        Shaker? shaker = null;
        Camera? camera = null;
        using var a = Gun(more: scene =>
        {
            var cam = scene.CreateObject(SceneNames.MainCameraObject);
            cam.Tag = Camera.MainCameraTag;
            camera = cam.AddBehaviour(new Camera { FieldOfView = 65f });
            shaker = cam.AddBehaviour<Shaker>();
        });
        a.Gun.FireGun();
        a.Rig.Seconds(1f);
        Assert.True(camera!.FieldOfView < 62f, $"field of view {camera.FieldOfView}");
        Assert.All(shaker!.Shakes, s => Assert.Equal(GunBase.ShakeWhileFiring, s));
        // Assert.All passes on an empty list, so without this check a camera that never shook
        // would go unnoticed.
        Assert.NotEmpty(shaker.Shakes);
        a.Rig.Seconds(4f);
        Assert.True(camera.FieldOfView > 64.5f);
    }

    /// <summary>
    /// Keeps every amount it is sent, unlike ShakeProbe, so a shake of the wrong strength shows up
    /// as a failure.
    /// </summary>
    private sealed class Shaker : Behaviour
    {
        public List<float> Shakes { get; } = [];

        public void DoShake(float amount) => Shakes.Add(amount);
    }

    /// <summary>
    /// With the upgrade each touch multiplies by 1.5: the aim point makes 10 into 15 and the enemy
    /// makes 15 into 22.5. Without it the damage stays 10.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 22.5f)]
    public void A_round_through_the_aim_point_then_into_an_enemy_deals_its_damage_and_with_the_upgrade_half_again_per_touch(int upgrade, float damage)
    {
        TestTarget? enemy = null;
        using var a = Gun(settings: [("BulletMissilePlus", upgrade)], more: scene =>
        {
            enemy = TestTarget.Add(scene, "Enemy", new Vector3(0, 1000, 250), Vector3.UnitZ, Tags.airenemy, Course.Straight, 50f);
            var aim = scene.CreateObject("Front_Pos", new Vector3(0, 1000, 120), Quaternion.Identity);
            aim.Tag = Tags.PlayerFrontPos;
            scene.AttachBody(aim, BodyKind.Static).AddBox(Vector3.Zero, new Vector3(20, 20, 1), trigger: true);
        });
        // Random spread is off so that the round flies down the axis, through the aim box and into
        // the enemy.
        a.Gun.isRandomDirShoot = false;
        a.Gun.BulletRate = 1f;
        a.Gun.FireGun();
        a.Rig.Seconds(2f);

        // Compares the whole list, so a second hit would fail as surely as a wrong amount.
        Assert.Equal([damage], enemy!.Damages);
        Assert.Contains(a.Rig.Events.Events, e => e.Type == EventTypes.Hit && e.Other == "Enemy" && e.Value == damage);
    }

    [Fact]
    public void A_computer_round_hitting_the_player_never_gets_the_upgrade()
    {
        TestTarget? player = null;
        // The upgrade is switched on here, but the gun is on an enemy jet and uses the enemy
        // folder, so the damage must stay at the plain 10.
        using var a = Gun(settings: [("BulletMissilePlus", 1)], tag: Tags.airenemy, folder: WeaponPaths.Enemy, more: scene =>
            player = TestTarget.Add(scene, "Player", new Vector3(0, 1000, 200), Vector3.UnitZ, Tags.Player, Course.Straight, 50f));
        a.Gun.isRandomDirShoot = false;
        a.Gun.BulletRate = 1f;
        a.Gun.gunSpeed = 50f;
        a.Gun.FireGun();
        a.Rig.Seconds(2f);
        Assert.Equal([10f], player!.Damages);
    }

    [Fact]
    public void A_round_hitting_the_terrain_makes_ground_sparks_and_sound_and_without_them_the_plain_effect_silently()
    {
        // A new rig for each case starts the effect and sound counts from zero again.
        foreach (bool groundSparks in new[] { true, false })
        {
            using var rig = WeaponRig.Create(groundHeight: 0f);
            // From 20 m up this slope meets the ground about 45 m along the path, roughly 0.13 s
            // after a launch at 350 m/s.
            var round = rig.Take(WeaponPaths.Player + "\\" + WeaponPaths.Bullet, new Vector3(0, 20, 0), Vector3.Normalize(new Vector3(0, -1, 2)));
            var bullet = round.GetBehaviour<Bullet>()!;
            // Removing the ground effect forces the fallback: plain sparks, with neither the
            // ground nor the metal sound.
            if (!groundSparks) bullet.expSparkGround = null;
            bullet.Launch(Vector3.Normalize(new Vector3(0, -1, 2)) * 350f, null);
            rig.Seconds(1f);

            Assert.True(bullet.isHit);
            // The round must stop at the surface, not at the far end of the step that crossed it;
            // a centimetre is allowed for rounding.
            Assert.True(round.Position.Y > -0.01f, $"the round went under the ground to {round.Position}");
            string effect = groundSparks ? WeaponEffects.ImpactGround : WeaponEffects.ImpactSparks;
            Assert.Equal(1, rig.Scene.Pool(effect)!.Made);
            Assert.Equal(groundSparks ? 1 : 0, rig.Played(WeaponSounds.HitGround));
            Assert.Equal(0, rig.Played(WeaponSounds.HitMetal));
        }
    }

    [Fact]
    public void A_round_into_the_sea_splashes_and_a_spent_round_goes_back_to_its_pool()
    {
        using var rig = WeaponRig.Create(groundHeight: -50f, content: scene =>
        {
            var water = scene.CreateObject("Water");
            water.Tag = Tags.water;
            // A trigger box 20 m deep centred at -10 puts the sea's surface at height 0, well
            // above the terrain at -50.
            scene.AttachBody(water, BodyKind.Static).AddBox(new Vector3(0, -10, 0), new Vector3(400, 20, 400), trigger: true);
        });
        var pool = rig.Scene.Pool(WeaponPaths.Player + "\\" + WeaponPaths.Bullet)!;
        var round = pool.Take(new Vector3(0, 30, 0), Quaternion.Identity);
        round.GetBehaviour<Bullet>()!.Launch(new Vector3(0, -200, 150), null);
        rig.Seconds(1f);

        Assert.Equal(1, rig.Scene.Pool(WeaponEffects.ImpactWater)!.Made);
        Assert.Equal(1, rig.Played(WeaponSounds.HitWater));
        rig.Seconds(3.1f);
        // About 4.1 s after launch the round must be back in its pool, ready to be taken again.
        Assert.Equal(1, pool.Available);
    }

    [Fact]
    public void A_round_cannot_hit_anything_before_it_arms_then_hits_with_its_wide_box()
    {
        TestTarget? close = null, wide = null;
        using var rig = WeaponRig.Create(groundHeight: null, content: scene =>
        {
            close = TestTarget.Add(scene, "Close", new Vector3(0, 0, 4), Vector3.UnitZ, Tags.airenemy, Course.Still, size: new Vector3(1, 1, 1));
            // Its edge is a metre off the round's line: only the grown box reaches it.
            wide = TestTarget.Add(scene, "Wide", new Vector3(1.5f, 0, 100), Vector3.UnitZ, Tags.airenemy, Course.Still, size: new Vector3(1, 1, 1));
        });
        var round = rig.Take(WeaponPaths.Player + "\\" + WeaponPaths.Bullet, Vector3.Zero, Vector3.UnitZ);
        round.GetBehaviour<Bullet>()!.Launch(new Vector3(0, 0, 350), null);
        rig.Seconds(1f);

        // The round passes through Close about 0.011 s after launch, before it arms, and reaches
        // Wide after about 0.29 s.
        Assert.Empty(close!.Damages);
        Assert.Equal([10f], wide!.Damages);
    }

    [Fact]
    public void Death_ends_the_burst_and_a_second_death_changes_nothing()
    {
        using var a = Gun();
        a.Gun.FireGun();
        // Three steps leave the burst unfinished, so it is death that stops it.
        a.Rig.Step(3);
        a.Gun.IsDead();
        Assert.False(a.Gun.isGunPlay);
        int shots = a.Rig.Count(EventTypes.Shot);
        a.Gun.IsDead();
        // A dead gun must also refuse a new burst, so the count taken above has to stand.
        a.Gun.FireGun();
        a.Rig.Seconds(1f);
        Assert.Equal(shots, a.Rig.Count(EventTypes.Shot));
    }

    [Fact]
    public void The_line_of_sight_is_clear_only_when_the_first_thing_on_it_wears_the_target_tag_and_keeps_its_answer_when_nothing_is_hit()
    {
        using var rig = WeaponRig.Create(groundHeight: null);
        var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 0, 300), Vector3.UnitZ, Tags.Player, Course.Still);
        var wall = TestTarget.Add(rig.Scene, "Wall", new Vector3(0, 0, 150), Vector3.UnitZ, Tags.Terrain, Course.Still, size: new Vector3(30, 30, 1));
        var probe = rig.Scene.Instantiate(WeaponTemplates.LineOfSight, Vector3.Zero, Quaternion.Identity)!.GetBehaviour<RayCastToTarget>()!;
        rig.Step();

        // The wall at 150 m is the first thing on the ray and wears the terrain tag, so the target
        // behind it does not count.
        Assert.False(probe.FireRayCast(target.Object));
        rig.Scene.Destroy(wall.Object);
        rig.Step();
        Assert.True(probe.FireRayCast(target.Object));
        // The order matters here. The last ray answered true, and a ray that hits nothing, or a
        // null target, must repeat that answer; straight after the wall case the same calls would
        // have to give false.
        var empty = rig.Scene.CreateObject("Nothing", new Vector3(0, 500, 0), Quaternion.Identity);
        Assert.True(probe.FireRayCast(empty));
        Assert.True(probe.FireRayCast(null));
    }
}
