/*
 * Small scenes holding only the component under test check the ambient behaviours by running
 * simulated time and reading the state afterwards. Each test builds its objects, calls
 * FinishLoading and then advances the scene with Run, so the times given to successive Run calls
 * add up. The lights and the ramp are read straight from the objects. The city names are read from
 * a recording draw backend, which needs a drawing pass after the time has run.
 */
using System.Numerics;
using Airvantorix.Ambient;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Tests.Ambient;

/// <summary>The battle map's life: blinking base lights, the light ramp after the start, city names over the view.</summary>
public sealed class AmbientSceneryTests
{
    /// <summary>
    /// Each turn is one physics step and one frame of 0.02 s. The 1e-9 keeps rounding in the summed
    /// t from adding a step: 1.0 s gives 50 turns, not 51.
    /// </summary>
    private static void Run(Scene scene, double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.02)
        {
            scene.RunPhysicsStep();
            scene.RunFrame(0.02);
        }
    }

    [Fact]
    public void The_base_lights_are_on_for_three_seconds_then_off_for_three()
    {
        var scene = new Scene(1, "lights");
        var flares = scene.CreateObject("Base").AddBehaviour<AirPortLightFlares>();
        var a = scene.CreateObject("Red_1");
        var b = scene.CreateObject("Red_2");
        // One light starts off and the other on, so the first check shows that the component
        // switches them on itself.
        a.SetActive(false);
        flares.Red_Lights.AddRange([a, b]);
        scene.FinishLoading();
        Run(scene, 1.0);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        // The samples fall at 1.0, 3.5 and 6.5 s, each at least half a second from a switch at 3
        // or 6 s.
        Run(scene, 2.5);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Run(scene, 3.0);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }

    [Theory]
    [InlineData(3f, 3.001f)]      // the limit test is "at most": one more step after reaching it
    [InlineData(1f, 3.016f)]      // passes 3 on the 64th step, then stays
    [InlineData(3.5f, 3.5f)]      // above the limit from the start: never changed
    public void The_light_ramp_adds_a_growing_step_until_it_passes_the_limit(float start, float end)
    {
        // The middle case works out as 1 + 0.001 × (1 + 2 + … + 63) = 3.016, the first sum of that
        // kind above 3.
        var scene = new Scene(1, "ramp");
        var o = scene.CreateObject("Sun");
        var light = o.AddBehaviour(new SceneLight { intensity = start });
        o.AddBehaviour<LightIntensity>();
        scene.FinishLoading();
        Run(scene, 1.9);
        Assert.Equal(start, light.intensity);        // nothing for the first 2 s
        Run(scene, 5.0);
        Assert.Equal(end, light.intensity, 3);
    }

    [Fact]
    public void City_names_show_after_five_seconds_and_only_for_cities_in_front_in_view()
    {
        var scene = new Scene(1, "cities");
        var recorder = new RecordingDrawBackend();
        var layer = new DrawingLayer(recorder);
        scene.Services.Add(layer);
        scene.Screen = new ScreenInfo { Width = 1280, Height = 720 };
        var cam = scene.CreateObject("Main Camera", Vector3.Zero, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddBehaviour(new Camera { FieldOfView = 60f });
        var cities = scene.CreateObject("Cities").AddBehaviour<City_Positions>();
        // City_Pos and City_Names are matched by index, so both lists need the same order. Aside
        // lies about 89° off the view axis, well outside the picture.
        cities.City_Pos.AddRange([scene.CreateObject("Ahead", new Vector3(0, 0, 500), Quaternion.Identity),
            scene.CreateObject("Behind", new Vector3(0, 0, -500), Quaternion.Identity),
            scene.CreateObject("Aside", new Vector3(5000, 0, 100), Quaternion.Identity)]);
        cities.City_Names.AddRange(["Ahead town", "Behind town", "Aside town"]);
        scene.FinishLoading();

        void Pass()
        {
            // Clearing first means the recorder holds this pass's texts only.
            recorder.Clear();
            layer.BeginPass(1280, 720);
            scene.RunDrawPass();
            layer.EndPass();
        }
        Run(scene, 4.9);
        Pass();
        Assert.Empty(recorder.Texts);
        Run(scene, 0.2);
        Pass();
        var text = Assert.Single(recorder.Texts);
        Assert.Equal("Ahead town", text.Text);
        Assert.Equal(new Vector2(640, 360), text.Rect.Position, new Vector2Comparer());
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 2f;
        /// <summary>
        /// Near-equal points must share a hash code, and a constant is the simple way to keep that
        /// rule when equality means within 2 pixels.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
