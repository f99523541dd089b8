/*
 * Checks the rules a missile keeps apart from its steering: speed, upgrades, arming, blast,
 * warning, status lines and camera shake. A test takes missiles from a rig and either steps the
 * scene until the rule shows, or calls Explotion directly to get a blast at a known place. Small
 * listening behaviours placed on targets or cameras record the messages that missiles send. Values
 * that the first step changes, such as speed, life and damage, are read or set between Take and
 * that step.
 */
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;
using Airvantorix.Testing;

namespace Airvantorix.Tests.Weapons;

/// <summary>The missile's own rules: motor and launch speed, upgrades, arming, the blast, warnings and the status line.</summary>
public class MissileRulesTests
{
    private const string PlayerHeat = WeaponPaths.Player + WeaponPaths.HeatMissile;
    private const string PlayerBvr = WeaponPaths.Player + WeaponPaths.BVRmissile;
    private const string EnemyHeat = WeaponPaths.Enemy + WeaponPaths.HeatMissile;

    [Fact]
    public void A_motor_of_100_launched_at_200_starts_at_20_flies_at_220_and_reaches_300_after_about_267_steps()
    {
        using var rig = WeaponRig.Create(groundHeight: null);
        var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 1000, 20000), Vector3.UnitZ, speed: 250f);
        var missile = rig.Take(PlayerHeat, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, launcherSpeed: 200f);
        var m = missile.GetBehaviour<MissileBase>()!;
        // Must be set before the first step, which turns the motor's 100 into a start at a fifth,
        // 20, and then adds 0.3, giving the 20.3 checked below.
        m.speed = 100f;
        // A long life, and a target 20 km away, keep the missile flying until it has reached full
        // speed.
        m.destroyTime = 60f;
        rig.Step();
        Assert.Equal(20.3f, m.speed, 3);
        var before = missile.Position;
        rig.Step();
        // The second step brings the motor to 20.6, and the launcher's 200 is added on top of it.
        Assert.Equal(220.6f * WeaponRig.Dt, Vector3.Distance(before, missile.Position), 1);

        int steps = 2;
        // The sum reaches 300 when the motor reaches 100: 80 to gain at 0.3 a step makes about 267
        // steps. The count starts at 2 for the steps already taken.
        while (m.speed + m.targetSpeed < 300f) { rig.Step(); steps++; }
        Assert.InRange(steps, 265, 269);
    }

    [Theory]
    [InlineData(PlayerHeat, "HeatMissilePlus", true)]
    [InlineData(PlayerBvr, "BVRMissilePlus", true)]
    [InlineData(EnemyHeat, "HeatMissilePlus", false)]
    public void The_missile_upgrade_lengthens_life_widens_the_give_up_angle_and_adds_half_the_damage_for_the_player_only(string path, string upgrade, bool applies)
    {
        using var rig = WeaponRig.Create(groundHeight: null, settings: [(upgrade, 1)]);
        var plain = rig.Scene.Templates.Load(path)!;
        var missile = rig.Take(path, new Vector3(0, 1000, 0), Vector3.UnitZ);
        var m = missile.GetBehaviour<MissileBase>()!;
        // Read before the first step, because that step applies the upgrade and the plain values
        // would be gone.
        float life = m.destroyTime, damage = m.baseDamage, top = m.speed;
        rig.Step();

        // The factor of 1.2 holds for life and for motor speed alike; damage has its own factor of
        // 1.5.
        float k = applies ? 1.2f : 1f;
        Assert.Equal(life * k, m.destroyTime, 3);
        Assert.Equal(top * k, m.BaseSpeed, 3);
        Assert.Equal(damage * (applies ? 1.5f : 1f), m.baseDamage, 3);
        Assert.Equal(applies ? 60f : 45f, m.limitHitAngel);
        Assert.NotNull(plain);
    }

    [Fact]
    public void Nothing_it_touches_sets_it_off_before_it_is_armed_and_the_first_touch_after_does()
    {
        using var rig = WeaponRig.Create(groundHeight: null);
        // A crate right ahead of the launch, met within the first tenths of a second.
        var crate = TestTarget.Add(rig.Scene, "Crate", new Vector3(0, 1000, 12), Vector3.UnitZ, Tags.Untagged, Course.Still, size: new Vector3(4, 4, 1));
        var wall = TestTarget.Add(rig.Scene, "Wall", new Vector3(0, 1000, 60), Vector3.UnitZ, Tags.Untagged, Course.Still, size: new Vector3(20, 20, 1));
        rig.Step();
        var missile = rig.Take(PlayerBvr, new Vector3(0, 1000, 0), Vector3.UnitZ, wall.Object, launcherSpeed: 60f);
        var m = missile.GetBehaviour<MissileBase>()!;

        // Past 14 m the missile has gone right through the crate, whose far face is at 12.5 m.
        rig.StepUntil(() => m.isDead || missile.Position.Z > 14f, 2f);
        Assert.False(m.isDead, "it went off on a touch before it was armed");
        // Shows that the missile was still unarmed behind the crate; had it armed earlier, the
        // check above would prove nothing about arming.
        Assert.True(m.timerMove <= m.turnOnTime);
        Assert.Equal(0f, crate.Taken);

        Assert.True(rig.StepUntil(() => m.isDead, 5f));
        Assert.True(wall.Taken > 0f);
        // The wall's near face is at 59.5 m, so the missile must go off at the face and not inside
        // or beyond it.
        Assert.InRange(missile.Position.Z, 58f, 60f);
    }

    [Fact]
    public void The_blast_hurts_every_body_within_its_radius_once_by_distance_launcher_included_and_pushes_it()
    {
        using var rig = WeaponRig.Create(groundHeight: null);
        var launcher = TestTarget.Add(rig.Scene, "Launcher", new Vector3(0, 1000, -1), Vector3.UnitZ, Tags.Player, Course.Still, size: new Vector3(1, 1, 1));
        // Gives the launcher a second shape on the same body; the blast finds both but must hurt
        // the body only once.
        launcher.Object.Body!.AddSphere(Vector3.Zero, 0.6f);
        var near = TestTarget.Add(rig.Scene, "Near", new Vector3(3, 1000, 0), Vector3.UnitZ, Tags.airenemy, Course.Still, size: new Vector3(1, 1, 1));
        var far = TestTarget.Add(rig.Scene, "Far", new Vector3(8, 1000, 0), Vector3.UnitZ, Tags.airenemy, Course.Still, size: new Vector3(1, 1, 1));
        rig.Step();
        var missile = rig.Take(PlayerHeat, new Vector3(0, 1000, 0), Vector3.UnitZ);
        var m = missile.GetBehaviour<MissileBase>()!;

        m.Explotion(0f);
        // The second call must change nothing: one explosion and one entry of damage per body are
        // expected below.
        m.Explotion(0f);

        // Damage is the base times 3 over the distance: three times the base at 1 m, the plain
        // base at 3 m, and nothing for the body at 8 m, which lies outside the radius.
        Assert.Equal([m.baseDamage * 3f / 1f], launcher.Damages);
        Assert.Equal([m.baseDamage * 3f / 3f], near.Damages);
        Assert.Empty(far.Damages);
        // The body stands on the +x side of the blast, so a push away from it gives a positive x
        // speed.
        Assert.True(near.Object.Body!.Velocity.X > 0f, "the blast did not push the body away");
        Assert.Equal(1, rig.Count(EventTypes.Explode));
        Assert.Equal(Tags.Dead, missile.Tag);
    }

    [Fact]
    public void A_missile_closing_in_warns_its_target_once_and_the_sound_manager_plays_the_fighting_sound()
    {
        Listener? target = null, sound = null;
        using var rig = WeaponRig.Create(groundHeight: null, content: scene =>
        {
            target = TestTarget.Add(scene, "Target", new Vector3(0, 1000, 900), Vector3.UnitZ).Object.AddBehaviour<Listener>();
            sound = scene.CreateObject(WeaponNames.SoundManager).AddBehaviour<Listener>();
        });
        rig.Step();
        var missile = rig.Take(PlayerHeat, new Vector3(0, 1000, 0), Vector3.UnitZ, target!.Object, 50f);
        var m = missile.GetBehaviour<MissileBase>()!;

        rig.StepUntil(() => m.tempDistance < 650f, 30f);
        // The warning must still be silent when the distance is first seen below 650 m.
        Assert.Empty(target.Alerts);
        rig.StepUntil(() => m.isDead, 30f);

        // The missile keeps closing until it goes off, yet the list may hold it only once, and the
        // warning must carry the missile itself.
        Assert.Equal([missile], target.Alerts);
        Assert.Equal(1, sound!.FightingSounds);
    }

    /// <summary>Hears the messages a missile sends its target and the sound manager.</summary>
    private sealed class Listener : Behaviour
    {
        public List<SceneObject> Alerts { get; } = [];
        public int FightingSounds { get; private set; }

        public void EnemyMissileAlert(SceneObject missile) => Alerts.Add(missile);

        public void Fighting_fx() => FightingSounds++;
    }

    [Fact]
    public void The_player_missiles_list_their_state_in_stacked_lines_and_the_computers_do_not()
    {
        var layer = new DrawingLayer(new RecordingDrawBackend());
        // The drawing layer joins the services while the scene is built, before any missile
        // exists.
        using var rig = WeaponRig.Create(groundHeight: null, content: scene => scene.Services.Add(layer));
        var backend = (RecordingDrawBackend)layer.Backend;
        var target = TestTarget.Add(rig.Scene, "Target", new Vector3(0, 1000, 2000), Vector3.UnitZ, Tags.airenemy, Course.Still);
        rig.Step();
        var first = rig.Take(PlayerBvr, new Vector3(0, 1000, 0), Vector3.UnitZ, target.Object, 50f).GetBehaviour<MissileBase>()!;
        var second = rig.Take(PlayerBvr, new Vector3(5, 1000, 0), Vector3.UnitZ, target.Object, 50f).GetBehaviour<MissileBase>()!;
        // Aimed at the same target but from the enemy folder, so it must add no third line.
        rig.Take(EnemyHeat, new Vector3(9, 1000, 0), Vector3.UnitZ, target.Object, 50f);
        rig.Step(60);

        layer.BeginPass(1280, 720);
        rig.Scene.RunDrawPass();
        layer.EndPass();

        // A line is drawn in pieces, left to right on one baseline.
        List<(string Text, DrawCommand First)> Lines() => [.. backend.Texts.GroupBy(t => t.Rect.Y).OrderBy(g => g.Key)
            .Select(g => (string.Concat(g.Select(t => t.Text)), g.First()))];
        var lines = Lines();
        Assert.Equal(2, lines.Count);
        int d = (int)first.tempDistance;
        // The distance is cut to whole metres, not rounded, and the seconds are whole too: 1 after
        // the 60 steps.
        Assert.Equal($"radar missile : {d} m   - second 1", lines[0].Text);
        // On a 720 line screen the slots are at 180 and 216, and the lines start three quarters
        // across, at 960.
        Assert.Equal(0.25f * 720f, lines[0].First.Rect.Y, 1);
        Assert.Equal(0.30f * 720f, lines[1].First.Rect.Y, 1);
        Assert.Equal(0.75f * 1280f, lines[0].First.Rect.X, 1);
        // 1280 × 12 × 0.001 is 15.36, cut to a size of 15.
        Assert.Equal((int)(1280 * 12 * 0.001f), lines[0].First.FontSize);

        // 200 m is near enough to show lock, while the second missile is put into its miss state
        // by hand.
        first.tempDistance = 200f;
        second.MState = MissileBase.MissileState.Miss;
        // Without clearing, the texts of the first pass would be grouped into the same lines.
        backend.Clear();
        layer.BeginPass(1280, 720);
        rig.Scene.RunDrawPass();
        layer.EndPass();
        lines = Lines();
        Assert.Contains(lines, l => l.Text.Contains(" m  lock - second") && l.First.Color == MissileStatusLine.LockColor);
        Assert.Contains(lines, l => l.Text.Contains(" m  miss - second") && l.First.Color == MissileStatusLine.MissColor);

        // A line whose distance changes every pass (on a backend that keeps nothing) makes no new text,
        // even for numbers it has never shown.
        var quiet = new DrawingLayer(new NullDrawBackend());
        rig.Scene.Services.Add(quiet);
        // Kept outside Passes so that the second run goes on counting: the first shows 200 to 447
        // m, the measured one 460 to 707 m, numbers not seen before.
        int pass = 0;
        void Passes()
        {
            for (int i = 0; i < 20; i++, pass++)
            {
                first.tempDistance = 200f + 13f * pass;
                quiet.BeginPass(1280, 720);
                rig.Scene.RunDrawPass();
                quiet.EndPass();
            }
        }
        // A first run lets buffers grow and code warm up, so that the measured run counts only
        // what a pass needs every time.
        Passes();
        Assert.Equal(0, Allocations.Of(Passes));
    }

    [Fact]
    public void Status_line_slots_run_down_the_screen_and_wrap_after_the_sixth()
    {
        var lines = new MissileStatusLine();
        float[] slots = [.. Enumerable.Range(0, 8).Select(_ => lines.NextSlot())];
        // The first slot is 0.05, not 0; only the wrap after the sixth gives 0. Rounding hides the
        // small errors of repeated addition.
        Assert.Equal([0.05f, 0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0f, 0.05f], slots.Select(s => MathF.Round(s, 3)).ToArray());
    }

    [Fact]
    public void A_blast_shakes_the_main_camera_less_the_further_it_is()
    {
        Shaker? shaker = null;
        using var rig = WeaponRig.Create(groundHeight: null, content: scene =>
        {
            var cam = scene.CreateObject("Main-Camera", new Vector3(0, 1000, -40), Quaternion.Identity);
            cam.Tag = Camera.MainCameraTag;
            cam.AddBehaviour<Camera>();
            shaker = cam.AddBehaviour<Shaker>();
        });
        rig.Take(PlayerHeat, new Vector3(0, 1000, 0), Vector3.UnitZ).GetBehaviour<MissileBase>()!.Explotion(0f);
        rig.Take(PlayerHeat, new Vector3(0, 1000, -39.5f), Vector3.UnitZ).GetBehaviour<MissileBase>()!.Explotion(0f);
        // The shake is 1 over the distance with a ceiling of 1: 40 m gives 1/40, while half a
        // metre would give 2 and is held at 1.
        Assert.Equal([1f / 40f, 1f], shaker!.Shakes);
    }

    /// <summary>
    /// Keeps the amounts in order of arrival, so the far blast must come first in the list.
    /// </summary>
    private sealed class Shaker : Behaviour
    {
        public List<float> Shakes { get; } = [];

        public void DoShake(float amount) => Shakes.Add(amount);
    }
}
