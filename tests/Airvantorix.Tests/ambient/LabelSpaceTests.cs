/*
 * Labels are drawn through a real scene and drawing layer into a recorder, and the tests compare
 * the texts, their alpha and their order. View sets up the camera and the services; a test adds
 * cities, units and perhaps a jet, then calls Pass to get one frame's texts. The last test skips
 * the texts and measures the jet's outline that LabelSpace computes. Screen sizes follow from the
 * 60° view and the 720-pixel height: a point at depth z shifts by about 623.5 / z pixels per
 * metre.
 */
using System.Numerics;
using Airvantorix.AI.Ground;
using Airvantorix.Ambient;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Tests.Ambient;

/// <summary>Names written over the view: villages and ground units fade with distance and give way to the jet and to each other.</summary>
public sealed class LabelSpaceTests
{
    /// <summary>A camera at the origin looking along +z, the city names shown, and a recorder of what is drawn.</summary>
    private sealed class View
    {
        public Scene Scene { get; } = new(1, "labels");
        public RecordingDrawBackend Recorder { get; } = new();
        public City_Positions Cities { get; }
        private readonly DrawingLayer _layer;
        private bool _loaded;

        public View()
        {
            _layer = new DrawingLayer(Recorder);
            Scene.Services.Add(_layer);
            Scene.Screen = new ScreenInfo { Width = 1280, Height = 720 };
            var cam = Scene.CreateObject("Main Camera", Vector3.Zero, Quaternion.Identity);
            cam.Tag = Camera.MainCameraTag;
            cam.AddBehaviour(new Camera { FieldOfView = 60f });
            Cities = Scene.CreateObject("Cities").AddBehaviour<City_Positions>();
            // Set by hand so that names can appear in the first pass, without waiting out the five
            // seconds.
            Cities.isShow = true;
        }

        public void City(string name, Vector3 at)
        {
            // Position and name are added together because the two lists are matched by index.
            Cities.City_Pos.Add(Scene.CreateObject(name, at, Quaternion.Identity));
            Cities.City_Names.Add(name);
        }

        public SceneObject Unit(string name, Vector3 at, string tag)
        {
            var o = Scene.CreateObject(name, at, Quaternion.Identity);
            o.Tag = tag;
            o.AddBehaviour(new UnitLabel());
            return o;
        }

        /// <summary>One frame's drawing pass; each pass is a new frame.</summary>
        public List<DrawCommand> Pass()
        {
            // Loading happens once, on the first pass, after the test has placed its cities and
            // units.
            if (!_loaded) Scene.FinishLoading();
            _loaded = true;
            Scene.RunFrame(0.02);
            Recorder.Clear();
            _layer.BeginPass(1280, 720);
            Scene.RunDrawPass();
            _layer.EndPass();
            // The copy keeps a returned list intact when the next pass clears the recorder.
            return Recorder.Texts.ToList();
        }
    }

    private sealed class UnitLabel : Behaviour
    {
        protected override void OnDrawPass() =>
            GroundUnitLabel.Draw(Scene.Services.Get<DrawingLayer>()!, Scene, Object, 50f, 100f, null);
    }

    /// <summary>
    /// The alphas fit a straight fall from 220 at 3000 m to nothing at 6000 m: at 4500 m 220 × 1500
    /// / 3000 = 110, at 5900 m 220 × 100 / 3000 ≈ 7. An alpha of -1 means that no text may be drawn
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(500f, 220)]
    [InlineData(3000f, 220)]
    [InlineData(4500f, 110)]
    [InlineData(5900f, 7)]
    [InlineData(6500f, -1)]
    public void A_village_name_shows_whole_while_near_and_fades_out_with_distance(float distance, int alpha)
    {
        var view = new View();
        view.City("Harrowby", new Vector3(0f, 0f, distance));
        var texts = view.Pass();
        if (alpha < 0) Assert.Empty(texts);
        else Assert.Equal(alpha, Assert.Single(texts).Color.A, 1f);
    }

    /// <summary>
    /// Half the alpha is left at 2250 m and no text at 3100 m, while a village name is still whole
    /// at 3000 m.
    /// </summary>
    [Theory]
    [InlineData(1000f, 255)]
    [InlineData(2250f, 127)]
    [InlineData(3100f, -1)]
    public void A_ground_units_label_fades_out_sooner_than_a_village_name(float distance, int alpha)
    {
        var view = new View();
        view.Unit("Truck", new Vector3(0f, 0f, distance), Tags.groundenemy);
        var texts = view.Pass();
        if (alpha < 0) Assert.Empty(texts);
        else Assert.Equal(alpha, Assert.Single(texts).Color.A, 1f);
    }

    [Fact]
    public void Names_that_would_cover_one_another_or_the_jet_are_left_out_and_the_rest_stay()
    {
        var view = new View();
        view.City("Saltmere", new Vector3(0f, 0f, 2000f));
        // Saltmere was added first and keeps its place; at 2000 m this offset is under 2 pixels
        // each way.
        view.City("Dunmoor", new Vector3(5f, 3f, 2000f));       // a few pixels from Saltmere
        // About 12 pixels right of Saltmere and 31 below it, whereas Gun lands some 470 pixels to
        // the left, clear of the others.
        view.Unit("Depot", new Vector3(40f, -100f, 2000f), Tags.groundenemy); // its label runs into Saltmere's
        view.Unit("Gun", new Vector3(-1500f, 300f, 2000f), Tags.groundenemy);
        view.City("Kestrel Ford", new Vector3(0f, -12f, 60f));  // just behind where the jet flies
        // The jet appears about 150 pixels below the centre and Kestrel Ford about 125, so the jet
        // covers the name.
        var jet = view.Scene.CreateObject("Jet", new Vector3(0f, -6f, 25f), Quaternion.Identity);
        jet.Tag = Tags.Player;

        // Depot and Gun share one label text, so a single EnemyLabel in the list shows that one of
        // them was dropped.
        Assert.Equal(["Saltmere", GroundUnitLabel.EnemyLabel], view.Pass().Select(t => t.Text));

        // Once the jet is gone the village behind it shows again, frame after frame.
        view.Scene.Destroy(jet);
        view.Pass();
        Assert.Equal(["Saltmere", "Kestrel Ford", GroundUnitLabel.EnemyLabel], view.Pass().Select(t => t.Text));
    }

    [Fact]
    public void The_jets_outline_is_its_fuselage_and_its_wings_as_the_camera_sees_them_and_none_from_inside_it()
    {
        var view = new View();
        var jet = view.Scene.CreateObject("Jet", new Vector3(0f, 0f, 30f), Quaternion.Identity);
        // Loads the scene and runs a frame before the outline is measured.
        view.Pass();
        var (body, wings) = LabelSpace.JetOutline(view.Scene, jet)!.Value;
        Assert.Equal((640f, 360f), (body.Center.X, body.Center.Y));
        Assert.Equal((640f, 360f), (wings.Center.X, wings.Center.Y));
        // From behind: a tall narrow fuselage across wide flat wings; at 30 m each metre is 360 / (tan 30° × 30) pixels.
        float metre = 360f / (MathF.Tan(30f * MathF.PI / 180f) * 30f);
        // Sizes are taken at the depth of the jet's centre, where a metre is about 20.8 pixels.
        Assert.Equal(2f * LabelSpace.BodyHalfSize.X * metre, body.Width, 0.5f);
        Assert.Equal(2f * LabelSpace.WingsHalfSize.X * metre, wings.Width, 0.5f);
        Assert.True(body.Height > wings.Height);
        // A quarter turn puts the fuselage's length across the view, so its width now comes from
        // the Z half size.
        jet.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        Assert.Equal(2f * LabelSpace.BodyHalfSize.Z * metre, LabelSpace.JetOutline(view.Scene, jet)!.Value.Body.Width, 0.5f);
        // At 1.5 m the camera is inside the jet and the result is null, which callers have to
        // handle.
        jet.Position = new Vector3(0f, 0f, 1.5f);
        Assert.Null(LabelSpace.JetOutline(view.Scene, jet));
    }
}
