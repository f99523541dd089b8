/*
 * Checks what the jet shows and sounds like from step to step: HUD texts with their colours,
 * exhaust, engine sound and wing-tip vapour. The tests build a small scene with JetRig.Create,
 * whose content callback adds the emitters, trails or drawing layer the jet is to drive. They then
 * set speed, health or state directly, step the physics and compare the result with numbers worked
 * out by hand.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Radar;

namespace Airvantorix.Tests.Aircraft;

/// <summary>
/// Covers the HUD texts as drawn, their memory use and the blinking of low health.
/// </summary>
public sealed class JetTextsTests
{
    [Fact]
    public void The_texts_show_kmh_and_percents_with_their_warning_colours()
    {
        var backend = new RecordingDrawBackend();
        var layer = new DrawingLayer(backend);
        using var rig = JetRig.Create(t => t with { health = 200f, fuel = 60f },
            position: new Vector3(0f, 1400f, 0f), content: s => s.Services.Add(layer));
        rig.Step();
        rig.Jet.Damage(150f); // 50 of 200 left: 25 %
        rig.Step();

        // Texts reach the recording backend only through a draw pass, which has to run between
        // BeginPass and EndPass.
        layer.BeginPass(1280, 720);
        rig.Scene.RunDrawPass();
        layer.EndPass();

        // The text shows eight times the speed: 27 × 8 = 216.
        Assert.Equal(Color32.White, backend.FindText("speed : 216 Km/H")?.Color);
        Assert.Equal(HudPalette.Symbol, backend.FindText("216 Km/H")?.Color);
        // The health fraction is also the blend: 50 / 200 = 0.25, a quarter of the way from the
        // danger colour to white.
        Assert.Equal(Color32.Lerp(HudPalette.Danger, Color32.White, 0.25f), backend.FindText("health : 25%")?.Color);
        Assert.NotNull(backend.FindText("fuel : 59%"));
        Assert.Equal(HudPalette.Danger, backend.FindText("Reduce Flying Height !")?.Color);
    }

    [Fact]
    public void Texts_whose_numbers_change_every_step_make_no_new_text()
    {
        using var rig = JetRig.Create(position: new Vector3(0f, 1400f, 0f));
        // A few steps first, so that one-time allocations of the start are not counted below.
        rig.Step(5);
        var texts = rig.Jet.Texts;
        // The two update methods are called directly, which keeps the rest of a flight step out of
        // the measurement.
        long bytes = Testing.Allocations.Of(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                rig.Jet.speed = 30f + i * 0.5f;  // 4 km/h more each step
                rig.Jet.health = 100f - i * 0.4f;
                rig.Jet.fuel = 90f - i * 0.3f;
                texts.UpdateFlight(rig.Jet);
                texts.UpdateFuel(rig.Jet);
            }
        });
        Assert.Equal(0, bytes);
        // The last pass has i = 199: 30 + 99.5 = 129.5, times 8 is 1036.
        Assert.Equal("speed : 1036 Km/H", texts.SpeedText.ToString());
        // 90 − 199 × 0.3 = 30.3, shown as 30.
        Assert.Equal("fuel : 30%", texts.FuelText.ToString());
    }

    [Fact]
    public void Low_health_blinks_white_in_the_second_half_of_each_cycle()
    {
        using var rig = JetRig.Create();
        rig.Step();
        rig.Jet.health = 14f;
        var seen = new List<bool>();
        for (int i = 0; i < 31; i++)
        {
            rig.Step();
            seen.Add(rig.Jet.Texts.HealthColor == Color32.White);
        }
        // Of 31 steps 15 are white and 16 are not.
        Assert.Equal(15, seen.Count(white => white));
        // 15 is the first whole value that no longer blinks; 14 still does.
        rig.Jet.health = 15f;
        rig.Step(31);
        Assert.NotEqual(Color32.White, rig.Jet.Texts.HealthColor);
    }
}

/// <summary>
/// Covers the effects that follow the engine and the wings: exhaust, sound and vapour trails.
/// </summary>
public sealed class EnginePowerTests
{
    [Fact]
    public void Exhaust_stretches_with_speed_and_goes_out_at_death()
    {
        var emitters = new List<ParticleEmitter>();
        using var rig = JetRig.Create(configure: j => j.Effects.EnginePowerStartSize = [1.4f, 1.4f, 0.8f, 0.8f, 0.5f], content: s =>
        {
            var jet = s.Find("Mig 29")!;
            for (int i = 0; i < 5; i++) emitters.Add(s.CreateObject("Exhaust" + i, jet).AddBehaviour<ParticleEmitter>());
            // The list is handed over while the scene is being built, so it is in place before the
            // first step.
            jet.GetBehaviour<MoveAirBase>()!.Effects.enginePower = emitters;
        });
        rig.Step();
        // The factor depends on the nozzle's place in the list: 27 × 0.00125 = 0.034 for the
        // first, 27 × 0.0055 = 0.149 for the third, and a fixed 0.3 for the fifth.
        Assert.Equal(27f * 0.00125f, emitters[0].StartLifetime, 5);
        Assert.Equal(27f * 0.0055f, emitters[2].StartLifetime, 5);
        Assert.Equal(0.3f, emitters[4].StartLifetime);
        Assert.Equal(0.8f, emitters[3].StartSize);
        Assert.Equal(1.4f, rig.Jet.EnginePower);
        rig.Jet.speed = 200f;
        rig.Step();
        // At speed 200 the products would be 0.25 and 1.1, so both lifetimes stop at their caps,
        // 0.058 and 0.32.
        Assert.Equal(0.058f, emitters[1].StartLifetime);
        Assert.Equal(0.32f, emitters[3].StartLifetime);
        rig.Jet.airPlaneState = MoveAirBase.AirPlaneState.Dead;
        rig.Step();
        Assert.All(emitters, e => Assert.Equal(0f, e.StartSize));
        Assert.Equal(0f, rig.Jet.EnginePower);
    }

    [Fact]
    public void The_first_two_nozzles_carry_the_engine_sound_whose_pitch_and_volume_follow_the_speed()
    {
        var sounds = new List<Engine.Audio.AudioSource>();
        using var rig = JetRig.Create(content: s =>
        {
            var jet = s.Find("Mig 29")!;
            var list = new List<ParticleEmitter>();
            for (int i = 0; i < 3; i++)
            {
                var nozzle = s.CreateObject("Exhaust" + i, jet);
                list.Add(nozzle.AddBehaviour<ParticleEmitter>());
                // The third nozzle gets a source too, so its unchanged pitch shows that place in
                // the list decides.
                sounds.Add(nozzle.AddBehaviour<Engine.Audio.AudioSource>());
            }
            jet.GetBehaviour<MoveAirBase>()!.Effects.enginePower = list;
        });
        rig.Step();
        // Mig defaults: minSpeed 25, maxSpeed 50; v = speed 27.
        float expected = 27f / 100f + 1f - 25f / 100f;
        // 0.27 + 1 − 0.25 = 1.02.
        Assert.Equal(expected, sounds[0].Pitch, 5);
        Assert.Equal(expected, sounds[1].Pitch, 5);
        Assert.Equal(1f, sounds[2].Pitch);          // a third nozzle carries no engine sound
        Assert.Equal(1f, sounds[0].Volume);         // 27 / 10, capped by the sound layer
        rig.Jet.speed = 4f;
        // The throttle is lowered along with the speed, or it would pull the speed up again; 4 /
        // 10 gives a volume near 0.4.
        rig.Jet.Throttle.Value = 4f;
        rig.Step();
        Assert.InRange(sounds[0].Volume, 0.3f, 0.45f);
    }

    [Fact]
    public void Wing_tip_vapour_thickens_while_pulling_hard_and_fades_away_after()
    {
        Trail? left = null, right = null;
        // The arrow scheme: holding Down holds the down arrow, a full dive command from the first step.
        using var rig = JetRig.Create(settings: [("FreeFly", 1), ("JoyStickUse", 2)], content: s =>
        {
            var jet = s.Find("Mig 29")!;
            var l = s.CreateObject("WingTrail_L", jet);
            left = l.AddBehaviour(new Trail { Width = 0f });
            right = s.CreateObject("WingTrail_R", jet).AddBehaviour(new Trail { Width = 0f });
            // Starts hidden, so that the pull has to switch it on.
            l.SetActive(false);
            jet.GetBehaviour<MoveAirBase>()!.Effects.wingsTail = [left, right];
        });
        rig.Step();
        Assert.False(left!.Object.ActiveSelf);

        rig.Keys.Hold(Engine.Input.Key.Down);
        rig.Step(10);
        Assert.True(left.Object.ActiveSelf);
        Assert.Equal(10 * (0.01f - 0.0015f), left.Width, 4); // each step: +0.01 while pulling, −0.0015 always
        Assert.Equal(left.Width, right!.Width);
        // Uncapped, 210 steps of 0.0085 would reach about 1.8.
        rig.Step(200);
        Assert.InRange(left.Width, 0.19f, 0.21f);            // capped around 0.2

        rig.Keys.Release(Engine.Input.Key.Down);
        // Fading from 0.2 at 0.0015 a step takes about 133 steps, so 200 are enough to hide the
        // trail.
        rig.Step(200);
        Assert.False(left.Object.ActiveSelf);
    }
}
