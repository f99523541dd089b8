/*
 * Checks the systems an air unit carries besides steering and searching: engine sound and flames,
 * landing gear, rotors, jamming, the refuelling prompt and the health bar. Each test builds its
 * scene in the callback of AirRig.Create, then either sets state and calls the unit directly or
 * lets the rig run. Results are read from the unit itself, from text labels, from logged events or
 * from recorded draw commands. The expected values count on 60 frames a second and, for drawing,
 * on a screen of 1280 by 720.
 */
using System.Numerics;
using Airvantorix.AI.Air;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using static Airvantorix.AI.Air.MoveAirBaseAI;

namespace Airvantorix.Tests.AI.Air;

public sealed class SystemsTests
{
    /// <summary>
    /// The rows follow simple rules. Pitch is 0.75 + speed / 100, so 25 gives 1. Volume is speed /
    /// 10, capped at 1. The lifetime of emitter 0 is 0.00125 x speed, capped at 0.058: a speed of
    /// 50 would give 0.0625 and is cut. Emitter 2 gets 0.0055 x speed, and emitter 4 stays at 0.3.
    /// The start size drops to 0 when the unit is dead or almost at rest.
    /// </summary>
    [Theory]
    // speed, state → pitch, volume, flame lifetimes of emitters 0, 2 and 4, start size of emitter 0
    [InlineData(25f, AirPlaneState.Patrol, 1f, 1f, 0.03125f, 0.1375f, 0.3f, 0.7f)]
    [InlineData(50f, AirPlaneState.Patrol, 1.25f, 1f, 0.058f, 0.275f, 0.3f, 0.7f)]
    [InlineData(5f, AirPlaneState.Patrol, 0.8f, 0.5f, 0.00625f, 0.0275f, 0.3f, 0.7f)]
    [InlineData(0.5f, AirPlaneState.Patrol, 0.755f, 0.05f, 0.000625f, 0.00275f, 0.3f, 0f)]
    [InlineData(40f, AirPlaneState.Dead, 1.15f, 1f, 0.05f, 0.22f, 0.3f, 0f)]
    public void The_engine_sound_and_flames_follow_the_speed(float speed, AirPlaneState state, float pitch, float volume,
        float life0, float life2, float life4, float size0)
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s =>
        {
            ai = AirRig.Unit(s, "u", Tags.airenemy, new Vector3(0f, 500f, 0f));
            for (int j = 0; j < 5; j++)
            {
                var exhaust = s.CreateObject("Exhaust" + j, ai.Object);
                ai.enginePower.Add(exhaust.AddBehaviour(new ParticleEmitter()));
                // Only the first two exhausts have a sound source, which is why the sound is read
                // from emitter 1.
                if (j < 2) exhaust.AddBehaviour(new AudioSource());
            }
            ai.EnginePowerStartSize = [0.7f, 0.7f, 0.5f, 0.5f, 0.4f];
        }, ground: false);
        ai.speed = speed;
        ai.airPlaneState = state;
        // The setter applies sound and flames at once, so the state must be in place before it.
        // Reading the property back gives the start size of emitter 0, not the speed written here.
        ai.EnginePower = speed;
        var sound = ai.enginePower[1]!.Object.GetBehaviour<AudioSource>()!;
        Assert.Equal(pitch, sound.Pitch, 0.0001f);
        Assert.Equal(volume, sound.Volume, 0.0001f);
        Assert.Equal(life0, ai.enginePower[0]!.StartLifetime, 0.0001f);
        Assert.Equal(life2, ai.enginePower[2]!.StartLifetime, 0.0001f);
        Assert.Equal(life4, ai.enginePower[4]!.StartLifetime, 0.0001f);
        Assert.Equal(size0, ai.EnginePower, 0.0001f);
    }

    [Fact]
    public void The_gear_folds_away_after_its_delay_a_degree_a_frame_and_comes_down_at_once_when_lowered()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s =>
        {
            ai = AirRig.Unit(s, "u", Tags.airenemy, new Vector3(0f, 500f, 0f), configure: a => a.airPlaneState = AirPlaneState.HeightDowning);
            for (int i = 0; i < 3; i++)
            {
                ai.wheelsOpenClose[i] = s.CreateObject("Leg" + i, ai.Object);
                ai.wheelColliders[i] = s.CreateObject("Wheel" + i, ai.Object);
            }
        }, ground: false);
        rig.RunFrames(1);
        // Cleared by hand so that the routine has something to change: it sets the flag again only
        // when the legs are fully folded.
        ai.isTackOff = false;
        ai.StartRoutine(ai.WheelsOpenClose(true));
        // Just short of the delay. Ten frames later the wheels are already off while the legs are
        // still folding, so isTackOff must still be false.
        rig.RunSeconds(2.45);
        Assert.True(ai.WheelsEnabled);
        rig.RunFrames(10);
        Assert.False(ai.WheelsEnabled);
        Assert.False(ai.isTackOff);
        rig.RunFrames(100);
        Assert.True(ai.isTackOff);
        // The count runs one step past 90 before the routine ends, which leaves the legs at 91
        // degrees and hidden.
        Assert.Equal(91, ai.counter);
        Assert.False(ai.wheelsOpenClose[0]!.ActiveSelf);
        Assert.Equal(91f, Rotations.Angle(Quaternion.Identity, ai.wheelsOpenClose[0]!.LocalRotation), 0.5f);

        // The first part of the routine runs inside StartRoutine, so the flag and the legs change
        // before any frame has passed.
        ai.StartRoutine(ai.WheelsOpenClose(false));
        Assert.False(ai.isTackOff);
        Assert.True(ai.wheelsOpenClose[1]!.ActiveSelf);
        // Going from 91 to -1 takes 92 steps at one a frame; 95 frames leave a small margin.
        rig.RunFrames(95);
        Assert.True(ai.WheelsEnabled);
        Assert.Equal(-1, ai.counter);
        // Back where it started, give or take the degree the shared count runs past zero.
        Assert.InRange(Rotations.Angle(Quaternion.Identity, ai.wheelsOpenClose[2]!.LocalRotation), 0f, 1.5f);
        Assert.Equal(new[] { EventTypes.Up, EventTypes.Down }, rig.Of(EventTypes.Gear).Select(e => e.Detail));
    }

    [Fact]
    public void Without_wheels_the_gear_routine_changes_nothing()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s => ai = AirRig.Unit(s, "u", Tags.airenemy, new Vector3(0f, 500f, 0f)), ground: false);
        // Six seconds is well past the fold delay of about 2.5 s, so a gear change would have
        // shown by now.
        rig.RunSeconds(6);
        Assert.False(ai.openClose);
        Assert.True(ai.isTackOff);
        Assert.Empty(rig.Of(EventTypes.Gear));
    }

    [Fact]
    public void Rotors_turn_eight_hundred_degrees_a_second_about_their_own_axis()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s =>
        {
            ai = AirRig.Unit(s, "heli", Tags.airenemy, new Vector3(0f, 500f, 0f));
            ai.rotors_H.Add(s.CreateObject("rotor", ai.Object));
        }, ground: false);
        rig.RunFrames(1);
        var before = ai.rotors_H[0]!.LocalRotation;
        // Nine frames turn the rotor 800 x 9 / 60 = 120 degrees. Staying below 180 matters,
        // because the angle taken from a quaternion below cannot tell a larger turn from a smaller
        // one the other way.
        rig.RunFrames(9);
        // Taking the earlier rotation out on the left gives the turn in the rotor's own frame, so
        // its axis can be compared with local X. The sign is dropped, so either direction passes.
        var turn = Quaternion.Inverse(before) * ai.rotors_H[0]!.LocalRotation;
        Assert.Equal(800f * 9f / 60f, 2f * MathF.Acos(MathF.Abs(turn.W)) * Rotations.Rad2Deg, 0.5f);
        Assert.Equal(1f, MathF.Abs(Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z)).X), 0.001f);
    }

    /// <summary>
    /// This type is private to the tests, so the jammer can reach Parazit_fx1 only by its name.
    /// Renaming the method would leave the count at zero.
    /// </summary>
    private sealed class SoundManager : Behaviour
    {
        public int Alarms;
        public void Parazit_fx1() => Alarms++;
    }

    private static (AirRig Rig, MoveAirBaseAI Jammer, TextLabel Banner, SoundManager Sounds) Jammer(string? targetTag)
    {
        MoveAirBaseAI jammer = null!;
        TextLabel banner = null!;
        SoundManager sounds = null!;
        var rig = AirRig.Create(s =>
        {
            banner = s.CreateObject(ParazitTextName).AddBehaviour(new TextLabel());
            sounds = s.CreateObject(SoundManagerName).AddBehaviour(new SoundManager());
            jammer = AirRig.Unit(s, "jammer", Tags.airenemy, new Vector3(0f, 700f, 0f), configure: a => { a.isParazit = true; a.speed = 0f; });
            // The target is assigned directly, without a search. With a null tag the jammer starts
            // with no target at all.
            if (targetTag is not null) jammer.target = AirRig.Target(s, "target", targetTag, new Vector3(0f, 700f, 30000f)).Object;
        }, ground: false);
        return (rig, jammer, banner, sounds);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(Tags.crash)]
    public void A_jammer_never_hides_without_a_target_or_while_its_target_is_falling(string? targetTag)
    {
        var (rig, jammer, banner, sounds) = Jammer(targetTag);
        using var _ = rig;
        // A hidden turn lasts at least five seconds, so one look a second cannot miss it, and
        // forty seconds is longer than two of the longest turns.
        for (int second = 0; second < 40; second++)
        {
            rig.RunSeconds(1);
            if (second >= 3) Assert.Equal(Tags.airenemy, jammer.Object.Tag);
        }
        Assert.Equal("", banner.Text);
        Assert.Equal(0, sounds.Alarms);
    }

    [Fact]
    public void A_jammer_with_a_target_hides_and_shows_itself_in_turns_of_five_to_fourteen_seconds()
    {
        var (rig, jammer, banner, sounds) = Jammer(Tags.friends);
        using var _ = rig;
        var phases = new List<(bool Hidden, double From)>();
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            rig.RunFrames(1);
            bool hidden = jammer.Object.CompareTag(Tags.Untagged);
            // Records a phase only when the tag changes, so each entry marks the start of a turn
            // and the gap to the next one is its length.
            if (phases.Count == 0 || phases[^1].Hidden != hidden) phases.Add((hidden, frame / 60.0));
            if (hidden)
            {
                Assert.Equal(JammingBanner, banner.Text);
                Assert.Equal(JammingLabel, jammer.parazitText);
            }
        }
        // Even if each turn took the full 14 s, hiding at about 14, 42, 70 and 98 s would give
        // four hidden turns within the 120 s.
        Assert.True(phases.Count(p => p.Hidden) >= 4);
        // The first phase includes start-up and the last is cut off by the end of the run, so
        // neither is measured. The extra 0.1 s on both sides allows for whole frames.
        for (int i = 1; i + 1 < phases.Count; i++)
            Assert.InRange(phases[i + 1].From - phases[i].From, 4.9, 14.1);
        Assert.Equal(phases.Count(p => p.Hidden), sounds.Alarms);
    }

    [Fact]
    public void A_jammer_falling_while_hidden_is_left_tagged_as_falling_at_the_end_of_its_hidden_turn()
    {
        var (rig, jammer, banner, _) = Jammer(Tags.friends);
        using var _ = rig;
        while (!jammer.Object.CompareTag(Tags.Untagged)) rig.RunFrames(1);
        jammer.Damage(500f);
        // Longer than the longest hidden turn of 14 s, so the end of the turn has come. It must
        // clear the banner without putting the side's tag back over the crash tag.
        rig.RunSeconds(15);
        Assert.Equal(Tags.crash, jammer.Object.Tag);
        Assert.Equal("", banner.Text);
    }

    /// <summary>
    /// The first row meets the conditions; each of the others breaks just one: too much fuel, too
    /// far away, or the camera turned away.
    /// </summary>
    [Theory]
    [InlineData(80f, 600f, true, true)]
    [InlineData(95f, 600f, true, false)]
    [InlineData(80f, 1500f, true, false)]
    [InlineData(80f, 600f, false, false)]
    public void The_tanker_offers_refuelling_to_an_airborne_player_close_by_and_short_of_fuel_while_it_is_in_view(
        float fuel, float distance, bool cameraFacesTanker, bool shown)
    {
        MoveAirBaseAI tanker = null!;
        MoveAirBase jet = null!;
        SceneObject button = null!, camera = null!;
        using var rig = AirRig.Create(s =>
        {
            button = s.CreateObject(SceneNames.ReFuelBtn);
            camera = s.CreateObject("camera", new Vector3(0f, 700f, -50f), Quaternion.Identity);
            camera.Tag = Camera.MainCameraTag;
            camera.AddBehaviour(new Camera());
            var player = s.CreateObject("player", new Vector3(0f, 700f, -distance), Quaternion.Identity);
            player.Tag = Tags.Player;
            s.AttachBody(player).UseGravity = false;
            jet = player.AddBehaviour(new MoveAirBase());
            tanker = AirRig.Unit(s, "tanker", Tags.friends, new Vector3(0f, 700f, 0f), configure: a => { a.reFuelTanker = true; a.isFighterJet = false; });
        }, ground: false);
        // The player's gear is up some seconds after it starts flying.
        rig.RunSeconds(5);
        Assert.True(jet.IsTackOff);
        jet.fuel = fuel;
        // The tanker has been flying for five seconds, so the player and the camera are placed
        // again relative to where it is now.
        jet.Object.Position = tanker.Object.Position - new Vector3(0f, 0f, distance);
        camera.Position = tanker.Object.Position - new Vector3(0f, 0f, 50f);
        camera.Rotation = Rotations.FromEuler(0f, cameraFacesTanker ? 0f : 180f, 0f);
        // Called directly, with no frame in between, so the button reflects exactly the fuel and
        // positions just set.
        tanker.RefuelPrompt();
        Assert.Equal(shown, button.ActiveSelf);
    }

    /// <summary>
    /// The tanker is on the friends' side: its bar uses the friends' colour, but its own label
    /// takes the place of theirs.
    /// </summary>
    [Theory]
    [InlineData(Tags.airenemy, false, 50f, AirUnitLabel.EnemyLabel)]
    [InlineData(Tags.friends, false, 100f, AirUnitLabel.FriendLabel)]
    [InlineData(Tags.friends, true, 25f, AirUnitLabel.TankerLabel)]
    public void The_health_bar_is_as_long_as_the_health_left_and_coloured_by_side_under_the_unit_on_screen(
        string side, bool tanker, float health, string label)
    {
        var draw = new RecordingDrawBackend();
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s =>
        {
            var camera = s.CreateObject("camera", new Vector3(0f, 500f, -400f), Quaternion.Identity);
            camera.Tag = Camera.MainCameraTag;
            camera.AddBehaviour(new Camera());
            ai = AirRig.Unit(s, "u", side, new Vector3(0f, 500f, 0f), configure: a =>
            {
                a.healthBar_txt = Texture.Solid("bar", 2, 2, Color32.White);
                a.reFuelTanker = tanker;
                a.speed = 0f;
            });
        }, ground: false, draw: draw);
        rig.RunSeconds(3.5);
        ai.health = health;
        // Drops what earlier frames drew, so that the single bar found belongs to the next frame
        // alone.
        draw.Clear();
        rig.RunFrames(1);
        var bar = Assert.Single(draw.Commands, c => c.Kind == DrawCommandKind.Texture && c.TextureName == "bar");
        // A full bar is 5 % of the screen width, 64 pixels; at 50 health it is 32 and at 25 it is
        // 16. The height stays at 2.88.
        Assert.Equal(health / 100f * 0.05f * 1280f, bar.Rect.Width, 0.01f);
        Assert.Equal(0.004f * 720f, bar.Rect.Height, 0.01f);
        var whole = side == Tags.airenemy ? Color32.Yellow : Color32.Green;
        // The colour moves from red at no health to the side's own at full health, so an enemy at
        // 50 is halfway between red and yellow.
        Assert.Equal(Color32.Lerp(Color32.Red, whole, health / 100f), bar.Color);
        Assert.NotNull(draw.FindText(label));
        // The label hangs from just left of the unit's point on the screen.
        Assert.Equal(640f - 0.01f * 1280f, bar.Rect.X, 1f);

        // The camera stands at -400 m and looks north, so the unit is now behind it and must draw
        // nothing.
        ai.Object.Position = new Vector3(0f, 500f, -1000f);
        draw.Clear();
        rig.RunFrames(1);
        Assert.DoesNotContain(draw.Commands, c => c.TextureName == "bar");
    }
}
