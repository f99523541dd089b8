using System.Numerics;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Base;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Terrain;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Content.Base;

/// <summary>A service pad on a runway: the tag of its volume, where it lies along the runway (metres past the
/// landing threshold), and the colour of its marker.</summary>
public sealed record ServicePad(string Tag, float From, float To, Color32 Colour)
{
    /// <summary>The pad's centre on the runway's surface.</summary>
    public Vector3 CentreOn(Runway runway) => runway.ToWorld(-runway.Length * 0.5f + (From + To) * 0.5f, 0f);
}

/// <summary>
/// The air base's services on the main runway: three pads in the order a landing roll meets them (repair, then
/// fuel, then weapons), each a trigger volume as wide as the runway and low enough that only a jet on its wheels
/// passes through, with a turning marker hovering over it. The fuel pad is the longest, so that a jet
/// taxiing slowly through it fills its tank. Also the pilot's refuel hold-button and the refuel indicator of the
/// mission panel.
/// </summary>
public static class AirBaseServices
{
    /// <summary>Height of the pads' volumes above the runway.</summary>
    public const float PadHeight = 8f;
    /// <summary>The markers hover this high over their pads.</summary>
    public const float MarkerHeight = 16f;

    public static readonly IReadOnlyList<ServicePad> Pads =
    [
        new(Tags.healthR, 800f, 900f, new Color32(226, 60, 52)),
        new(Tags.fuelR, 940f, 1120f, new Color32(250, 196, 40)),
        new(Tags.weaponR, 1160f, 1260f, new Color32(70, 150, 240)),
    ];

    /// <summary>The pad of a service, by its tag.</summary>
    public static ServicePad Pad(string tag) => Pads.First(p => p.Tag == tag);

    public static void Build(Scene scene, Runway runway)
    {
        var root = scene.CreateObject("AirbaseServices");
        var yaw = Engine.Mathematics.Rotations.FromEuler(0f, runway.HeadingDegrees, 0f);
        foreach (var pad in Pads)
        {
            var centre = pad.CentreOn(runway);
            var size = new Vector3(runway.Width, PadHeight, pad.To - pad.From);
            var volume = scene.CreateObject(pad.Tag, root);
            volume.Tag = pad.Tag;
            volume.SetPose(centre + new Vector3(0f, PadHeight * 0.5f, 0f), yaw);
            scene.AttachBody(volume, BodyKind.Static).AddBox(Vector3.Zero, size, trigger: true);

            var marker = scene.CreateObject(pad.Tag + "_Marker", root);
            marker.SetPose(centre + new Vector3(0f, PadHeight * 0.5f, 0f), yaw);
            scene.AttachBody(marker, BodyKind.Static).AddBox(Vector3.Zero, size, trigger: true);
            marker.AddBehaviour<HFW_Base>();
            var sign = scene.CreateObject("Sign", marker);
            sign.LocalPosition = new Vector3(0f, MarkerHeight - PadHeight * 0.5f, 0f);
            sign.AddBehaviour(new MeshRenderer { Mesh = MarkerMesh(pad.Colour), Material = new Material(Color32.White) });
        }
    }

    /// <summary>A ring with an arrow pointing down at the pad through it, in the service's colour.</summary>
    public static MeshData MarkerMesh(Color32 colour)
    {
        var m = new MeshData();
        var dark = new Color32((byte)(colour.R / 2), (byte)(colour.G / 2), (byte)(colour.B / 2));
        const int Segments = 16;
        const float Radius = 6f, Thickness = 0.7f;
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var c = new Vector3(MathF.Cos(a) * Radius, 0f, MathF.Sin(a) * Radius);
            SceneryShapes.Box(m, c - new Vector3(Thickness, Thickness, Thickness), c + new Vector3(Thickness, Thickness, Thickness), colour, colour, bottom: true);
        }
        // The arrow: a shaft and a head pointing at the ground.
        SceneryShapes.Cone(m, -1f, 4f, 0.9f, 0.9f, 8, colour, dark);
        SceneryShapes.Cone(m, -5f, -1f, 0f, 2.6f, 8, colour, dark);
        return m;
    }

    /// <summary>The refuel hold-button (held, it posts the join-up to the jet each physics step; the tanker shows it
    /// when the jet is near and short of fuel) and the refuel indicator that lights while fuel flows in.</summary>
    public static void BuildPanel(Scene scene)
    {
        if (scene.FindIncludingInactive(SceneNames.CanvasMain) is not { } main) return;
        var actions = PlayerActions.Of(scene);
        string key = actions is { } a && a.Bindings[PlayerAction.Refuel].Keys.Count > 0
            ? Engine.Input.InputNames.KeyName(a.Bindings[PlayerAction.Refuel].Keys[0]).ToUpperInvariant() : "";
        var art = ControlArt.Instance;
        var button = scene.CreateObject(SceneNames.ReFuelBtn, main);
        button.AddBehaviour(new Button
        {
            Anchor = Px(560, 548, 160, 56), Navigable = false, Background = art.WideKey, HeldBackground = art.WideKeyLit,
            Caption = "REFUEL  " + key, FontSize = 15, CaptionBold = true, CaptionColor = ControlArt.Caption,
            HoldSource = actions is null ? null : new ActionHold(actions, PlayerAction.Refuel),
        });
        button.AddBehaviour(new PointerListener { PostedMethodName = MessageNames.AirReFueling });
        button.SetActive(false);

        var indicator = scene.CreateObject(BaseServices.FuelIndicatorName, main);
        var label = indicator.AddBehaviour(new TextLabel
        {
            Anchor = Px(560, 500, 160, 40), FontSize = 18, Bold = true, Alignment = TextAlignment.MiddleCenter,
            Color = new Color32(250, 196, 40), Text = "",
        });
        var animation = indicator.AddBehaviour(new AnimationController());
        animation.AddTransition(AnimationController.AnyState, "Refuelling", BaseServices.IndicatorState, 1);
        animation.AddTransition(AnimationController.AnyState, "Idle", BaseServices.IndicatorState, 0);
        animation.StateChanged += state => label.Text = state == "Refuelling" ? "FUEL  >>>" : "";
    }

    private static RectF Px(float x, float y, float w, float h) => new(x / 1280f, y / 720f, w / 1280f, h / 720f);
}
