/*
 * Checks the head-up display by running it in a jet scene and reading back the drawing commands it
 * issues. HudRig builds the scene, registers a drawing layer as a service and adds the display.
 * Each test then sets the jet's attitude, height or state, calls Draw for one pass and looks up
 * texts or textures in the recording. Draw wipes earlier commands first, so an assertion sees the
 * latest pass alone. The allocation test builds its own scene over a null backend instead.
 */
using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Radar;
using Airvantorix.Tests.Aircraft;
using Airvantorix.View;
using Airvantorix.Testing;

namespace Airvantorix.Tests.View;

/// <summary>The jet rig with the head-up display and a recording drawing layer.</summary>
internal sealed class HudRig : IDisposable
{
    public JetRig Jet { get; }
    public HeadUpDisplay Hud { get; }
    public RecordingDrawBackend Drawn { get; } = new();
    private readonly DrawingLayer _layer;

    /// <summary>
    /// The display is created inside the content callback, so it is caught in a local and stored
    /// once Create has returned. The layer joins the services before the display is added.
    /// </summary>
    public HudRig(Vector3? position = null)
    {
        _layer = new DrawingLayer(Drawn);
        HeadUpDisplay? hud = null;
        Jet = JetRig.Create(position: position ?? new Vector3(0f, 300f, 0f), content: s =>
        {
            s.Services.Add(_layer);
            hud = s.CreateObject(HeadUpDisplay.ObjectName).AddBehaviour<HeadUpDisplay>();
        });
        Hud = hud!;
        Jet.Step();
    }

    public void Draw(int width = 1280, int height = 720)
    {
        Drawn.Clear();
        _layer.BeginPass(width, height);
        Jet.Scene.RunDrawPass();
        _layer.EndPass();
    }

    /// <summary>The text as drawn over its shadow.</summary>
    public DrawCommand? Text(string text) => Drawn.Texts.LastOrDefault(t => t.Text == text);

    public void Dispose() => Jet.Dispose();
}

public sealed class HeadUpDisplayTests
{
    [Theory]
    [InlineData(1999f, false)]
    [InlineData(2000f, true)]
    [InlineData(5000f, true)]
    public void From_2000_m_up_the_altimeter_turns_to_the_danger_colour(float height, bool danger)
    {
        using var rig = new HudRig(new Vector3(0f, height, 0f));
        rig.Draw();
        // Built from the height after the rig's step rather than from the argument, so it matches
        // even if the jet has moved. Feet are cut to a whole number: 2000 m gives 6560. A missing
        // text yields a null colour and fails the comparison.
        var text = "Height : " + (int)(rig.Jet.JetObject.Position.Y * 3.28f) + " feet  >";
        Assert.Equal(danger ? HudPalette.Danger : HudPalette.Symbol, rig.Text(text)?.Color);
    }

    /// <summary>
    /// Nose up is a negative rotation, so 350 degrees reads as 360 - 350 = 10, and 10 reads as -10.
    /// Bank works alike: 330 reads as 30. The trailing space counts, because the lookup wants an
    /// exact match.
    /// </summary>
    [Theory]
    [InlineData(350f, 0f, "10^ Vertical ", "0 ^ Horizontal ")]
    [InlineData(10f, 0f, "-10^ Vertical ", "0 ^ Horizontal ")]
    [InlineData(0f, 330f, "0^ Vertical ", "30 ^ Horizontal ")]
    [InlineData(0f, 30f, "0^ Vertical ", "-30 ^ Horizontal ")]
    public void Climbing_and_banking_right_read_positive(float pitch, float roll, string pitchText, string rollText)
    {
        using var rig = new HudRig();
        rig.Jet.JetObject.Rotation = Rotations.FromEuler(pitch, 0f, roll);
        rig.Draw();
        Assert.NotNull(rig.Text(pitchText));
        Assert.NotNull(rig.Text(rollText));
    }

    [Fact]
    public void With_the_stick_at_rest_the_commanded_path_is_a_stub_of_a_twentieth_and_is_not_turned()
    {
        using var rig = new HudRig();
        rig.Draw();
        var (bar, turn) = rig.Hud.PathBar;
        // 720 / 8 is 90, and a twentieth of that is a bar 4.5 pixels high.
        Assert.Equal((720 / 8) / 20f, bar.Height);
        Assert.Equal(0f, turn);
    }

    [Fact]
    public void The_display_scales_with_the_window_and_keeps_its_shapes_at_any_aspect()
    {
        using var rig = new HudRig();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1000, 1000) })
        {
            rig.Draw(w, h);
            var circle = rig.Drawn.FindTexture("hud-circle")!;
            Assert.Equal((2f * (h / 8), 2f * (h / 8)), (circle.Rect.Width, circle.Rect.Height)); // square, sized by the height
            Assert.Equal(new Vector2(w / 2f, h / 2f), circle.Rect.Center);
            var label = rig.Drawn.Texts.Last(t => t.Text!.StartsWith("Height"));
            Assert.Equal((int)MathF.Round(16f * h / 720f), label.FontSize);
        }
    }

    [Fact]
    public void A_turn_across_north_reads_as_the_small_change_it_is_on_the_g_meter()
    {
        using var rig = new HudRig();
        // Plants the previous attitude by hand: from 359.5 to 0.5 degrees is a turn of 1 degree,
        // but a plain subtraction would give 359.
        rig.Hud.currentPositionXYZ = new Vector3(0f, 359.5f, 0f);
        rig.Jet.JetObject.Rotation = Rotations.FromEuler(0f, 0.5f, 0f);
        rig.Jet.Jet.Enabled = false; // hold the attitude
        rig.Jet.Step();
        Assert.InRange(rig.Hud.GravityMesure, 0f, 3f); // a degree in 0.02 s, not 359
    }

    [Fact]
    public void Nothing_is_drawn_for_a_dead_jet()
    {
        using var rig = new HudRig();
        rig.Jet.Jet.airPlaneState = Airvantorix.Aircraft.MoveAirBase.AirPlaneState.Dead;
        rig.Draw();
        Assert.Null(rig.Drawn.FindTexture("hud-circle"));
    }

    [Fact]
    public void A_drawing_pass_allocates_nothing_while_every_read_out_changes()
    {
        // A null backend keeps the storage of recorded commands out of the count.
        var layer = new DrawingLayer(new NullDrawBackend());
        using var rig = JetRig.Create(content: s =>
        {
            s.Services.Add(layer);
            s.CreateObject(HeadUpDisplay.ObjectName).AddBehaviour<HeadUpDisplay>();
        });
        rig.Step(3);
        int pass = 0;
        void Passes()
        {
            // A new height, pitch and bank every pass: no read-out shows a number it has shown before.
            for (int i = 0; i < 40; i++, pass++)
            {
                rig.JetObject.Position = new Vector3(0f, 300f + 7f * pass, 0f);
                rig.JetObject.Rotation = Rotations.FromEuler(-1f - 0.5f * pass, 0f, 1f + 0.5f * pass);
                layer.BeginPass(1280, 720);
                rig.Scene.RunDrawPass();
                layer.EndPass();
            }
        }
        // The first run warms up whatever is set up once. Since pass carries on from 40, the
        // measured run still shows fresh values, with heights from 580 m upwards.
        Passes();
        Assert.Equal(0, Allocations.Of(Passes));
    }

    [Fact]
    public void The_climb_cue_says_up_while_the_jet_climbs_and_down_otherwise()
    {
        using var rig = new HudRig();
        rig.Jet.JetObject.Rotation = Rotations.FromEuler(-30f, 0f, 0f);
        rig.Jet.Step(5);
        rig.Draw();
        Assert.NotNull(rig.Text("UP"));
        rig.Jet.JetObject.Rotation = Rotations.FromEuler(30f, 0f, 0f);
        rig.Jet.Step(5);
        rig.Draw();
        Assert.NotNull(rig.Text("DOWN"));
    }
}
