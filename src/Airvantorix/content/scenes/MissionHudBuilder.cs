using Airvantorix.Aircraft;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Content.Pictures;
using Airvantorix.Content.Effects;
using Airvantorix.Contracts;
using Airvantorix.Mission;
using Airvantorix.Engine;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// The retained panels of a mission scene that the settings store and the mission flow look up by
/// name: the main panel with the mission progress text, bar and score pop-up and the pilot's controls,
/// and the won and failed panels, hidden until the mission ends.
/// </summary>
public static class MissionHudBuilder
{
    public const string CobraManoverButton = "CobraManover_btn";
    public const string CobraManover2Button = "CobraManover_2_btn";
    public const string DogFightButton = "DogFight_btn";

    public static void Build(Scene scene)
    {
        var main = Screen(scene, SceneNames.CanvasMain, sortOrder: 0);
        BuildControls(scene, main.Object);

        BuildScoreDisplay(scene, main.Object);
        BuildWinPanel(scene);
        Panel(scene, SceneNames.CanvasFailed, "Mission Failed", new Color32(240, 110, 100));
        BuildFailurePanel(scene);
        BuildDamageOverlays(scene, main.Object);
    }

    /// <summary>What the failed panel says beside its title: how the jet was lost and how to go on.</summary>
    public static void BuildFailurePanel(Scene scene)
    {
        if (scene.FindIncludingInactive(SceneNames.CanvasFailed) is not { } failed) return;
        var hint = scene.CreateObject("Failed_Hint", failed);
        hint.AddBehaviour(new TextLabel
        {
            Anchor = new RectF(0.25f, 0.5f, 0.5f, 0.06f), FontSize = 22, Alignment = TextAlignment.MiddleCenter,
            Color = new Color32(235, 238, 242), Text = "Your jet was destroyed.",
        });
    }

    /// <summary>
    /// The pictures laid over the view when the jet is hurt (the heavy and light blood, the cracked windscreen),
    /// the event line with its warning icon, and the slow-motion bar. All start hidden (the line empty); the
    /// jet shows them.
    /// </summary>
    public static void BuildDamageOverlays(Scene scene, SceneObject main)
    {
        ScreenArt.Register(scene.Services.Get<TextureLibrary>() ?? TextureLibrary.Shared);
        var overlays = Screen(scene, "Canvas_Damage", sortOrder: 5).Object;
        Overlay(scene, overlays, ScreenEffects.Blood1Name, RectF.Unit, ScreenArt.HeavyBlood);
        Overlay(scene, overlays, ScreenEffects.Blood2Name, RectF.Unit, ScreenArt.LightBlood);
        // A square of two thirds of the screen's height, laid where the bullet struck.
        Overlay(scene, overlays, ScreenEffects.BrokenGlassName, new RectF(0f, 0f, 0.375f, 0.667f), ScreenArt.BrokenGlass).Square = true;

        scene.CreateObject(JetWarnings.EventTextName, main).AddBehaviour(new TextLabel
        {
            Anchor = new RectF(0.2f, 0.2f, 0.6f, 0.05f), FontSize = 24, Bold = true, Alignment = TextAlignment.MiddleCenter,
            Color = Color32.White, Text = "",
        });
        var icon = scene.CreateObject(JetWarnings.WarningImageName, main);
        icon.AddBehaviour(new Image { Anchor = new RectF(0.4766f, 0.255f, 0.0469f, 0.0833f) });
        icon.SetActive(false);

        var slow = scene.CreateObject(GamePlay.SliderName, main);
        slow.AddBehaviour(new Slider { Anchor = new RectF(0.4f, 0.095f, 0.2f, 0.012f), Interactable = false });
        slow.SetActive(false);
    }

    private static OverlayImage Overlay(Scene scene, SceneObject parent, string name, RectF anchor, Texture texture)
    {
        var o = scene.CreateObject(name, parent);
        var image = o.AddBehaviour(new OverlayImage { Anchor = anchor, Texture = texture });
        o.SetActive(false);
        return image;
    }

    /// <summary>
    /// The mission's progress at the top centre (a plate naming the mission, the progress text and bar the
    /// store fills) and under it the "+points" pop-up of each kill. The store's slider keeps the value and
    /// the plate draws it.
    /// </summary>
    public static void BuildScoreDisplay(Scene scene, SceneObject parent)
    {
        var plateArea = Px(460, 6, 360, 44);
        var bar = scene.CreateObject(GameSetting.SceneNames.SliderScoreCurrent, parent);
        var slider = bar.AddBehaviour(new Slider { Anchor = plateArea, Interactable = false, Navigable = false });
        slider.Enabled = false;
        bar.AddBehaviour(new MissionProgressPlate { Anchor = plateArea, Progress = slider });
        Label(scene, parent, GameSetting.SceneNames.TextScoreCurrent, Px(640, 8, 170, 24), "", 15, bold: true, align: TextAlignment.MiddleRight);

        var pop = scene.CreateObject(GameSetting.SceneNames.ScoreAnim, parent);
        var controller = pop.AddBehaviour<AnimationController>();
        ScorePopup.AddStates(controller);
        // Below the line where the controls explain tilt steering.
        var popArea = Px(540, 82, 200, 40);
        var shadow = Label(scene, pop, "Score_Anim_Shadow", popArea, "", 26, bold: true, align: TextAlignment.MiddleCenter);
        var text = Label(scene, pop, GameSetting.SceneNames.ScoreAnimText, popArea, "", 26, bold: true, align: TextAlignment.MiddleCenter,
            colour: ScorePalette.PopUp);
        pop.AddBehaviour(new ScorePopup { Controller = controller, Label = text, Shadow = shadow });
    }

    /// <summary>
    /// The win panel: the view dimmed behind a card that tells what the win paid (see <see cref="WinPanel"/>).
    /// Hidden until the store shows it.
    /// </summary>
    public static void BuildWinPanel(Scene scene)
    {
        var screen = Screen(scene, SceneNames.CanvasWin, sortOrder: 10);
        screen.Background = new Color32(4, 8, 14, 120);
        scene.CreateObject("WinPanel", screen.Object).AddBehaviour(new WinPanel
        {
            Setting = scene.FindBehaviour<GameSetting>(),
            PaintInsignia = (number, size) => RankInsignia.Paint(number, size),
        });
        screen.Object.SetActive(false);
    }

    /// <summary>
    /// The pilot's controls, laid out for a 16:9 screen (the radar scope keeps the top-left corner): the
    /// throttle on the left with the tilt switch above it
    /// and the rudder beside it, the joystick (or, in the arrow scheme, the arrow cross) on the right, the
    /// manoeuvre and target-chase buttons along the bottom, the tilt help in the middle (hidden), and the aim
    /// point of the joystick-aim scheme. Keys, mouse and gamepad work them through the player's bindings.
    /// Which control is shown in which scheme is decided at scene start by the settings store and the jet.
    /// </summary>
    public static void BuildControls(Scene scene, SceneObject? parent = null)
    {
        var art = ControlArt.Instance;
        var actions = PlayerActions.Of(scene);
        var bindings = actions?.Bindings ?? new ControlBindings();
        parent ??= Screen(scene, "Canvas_Controls", sortOrder: 0).Object;

        scene.CreateObject(PilotControls.AimPointName);

        // Throttle: the slider's value is the commanded speed (the jet sets its range).
        Label(scene, parent, "Throttle_Label", Px(8, 290, 80, 22), "THR", 15, bold: true);
        scene.CreateObject(ThrottleControl.SliderName, parent).AddBehaviour(new Slider
        {
            Anchor = Px(30, 316, 36, 304), Vertical = true, Navigable = false, HandleSize = 0.09f, HandleBreadth = 1.9f,
            TrackTexture = art.ThrottleTrack, FillTexture = art.ThrottleFill, HandleTexture = art.ThrottleHandle,
        });
        Hint(scene, parent, "Throttle_Keys", Px(0, 628, 100, 20), $"{KeyOf(bindings, PlayerAction.Throttle, negative: true)} / {KeyOf(bindings, PlayerAction.Throttle)}  ·  WHEEL");

        // Tilt steering: the switch, what works it, and the help shown the first time it is switched on.
        scene.CreateObject(PilotControls.ToggleName, parent).AddBehaviour(new Toggle
        {
            Anchor = Px(22, 234, 150, 32), Navigable = false, Caption = "TILT", FontSize = 16, CaptionBold = true,
            CaptionColor = ControlArt.Caption, OnTexture = art.SwitchOn, OffTexture = art.SwitchOff,
            HoldSource = actions is null ? null : new ActionHold(actions, PlayerAction.TiltToggle),
        });
        Hint(scene, parent, "Tilt_Keys", Px(22, 266, 280, 20), $"{KeyOf(bindings, PlayerAction.TiltToggle)}  ·  RIGHT-CLICK: MOUSE", centred: false);
        HelpPicture(scene, parent, art);

        // Rudder.
        Label(scene, parent, "Rudder_Label", Px(98, 602, 120, 20), "RUDDER", 12, bold: true);
        HoldKey(scene, parent, "RudderLeft_btn", Px(98, 626, 58, 58), art.SmallKey, art.RudderLeft, KeyOf(bindings, PlayerAction.Rudder, negative: true), MessageNames.TurnRudderLeft);
        HoldKey(scene, parent, "RudderRight_btn", Px(160, 626, 58, 58), art.SmallKey, art.RudderRight, KeyOf(bindings, PlayerAction.Rudder), MessageNames.TurnRudderRight);

        // The joystick of the two joystick schemes.
        var stick = scene.CreateObject(SceneNames.VariableJoystick, parent);
        stick.AddBehaviour(new Joystick
        {
            Anchor = Px(1012, 448, 240, 240), Navigable = false, BackgroundTexture = art.StickBase, KnobTexture = art.StickKnob,
            KnobSize = 0.36f, Travel = 0.7f, Driver = actions is null ? null : new ActionStick(actions),
        });
        Hint(scene, stick, "Stick_Keys", Px(1012, 424, 240, 20), "STICK  ·  " + StickKeys(bindings));

        // The arrow cross of the arrow scheme, where the joystick would be.
        var arrowLabel = Hint(scene, parent, "Arrow_Keys", Px(1004, 422, 252, 20), "ARROWS  ·  " + StickKeys(bindings));
        arrowLabel.Object.Tag = Tags.arrowTurn;
        Arrow(scene, parent, actions, "ArrowUp_btn", Px(1090, 446, 82, 82), art.ArrowUp, MessageNames.ArrowUp, MessageNames.ArrowVerUp, PlayerAction.StickVertical, +1);
        Arrow(scene, parent, actions, "ArrowDown_btn", Px(1090, 612, 82, 82), art.ArrowDown, MessageNames.ArrowDown, MessageNames.ArrowVerUp, PlayerAction.StickVertical, -1);
        Arrow(scene, parent, actions, "ArrowLeft_btn", Px(1006, 529, 82, 82), art.ArrowLeft, MessageNames.ArrowLeft, MessageNames.ArrowHorUp, PlayerAction.StickHorizontal, -1);
        Arrow(scene, parent, actions, "ArrowRight_btn", Px(1174, 529, 82, 82), art.ArrowRight, MessageNames.ArrowRight, MessageNames.ArrowHorUp, PlayerAction.StickHorizontal, +1);

        // Manoeuvres (clicked) and the target chase (held).
        WideKey(scene, parent, CobraManoverButton, Px(694, 630, 98, 64), art, art.PullUp, "COBRA  " + KeyOf(bindings, PlayerAction.Manoeuvre))
            .HoldSource = actions is null ? null : new ActionHold(actions, PlayerAction.Manoeuvre);
        WideKey(scene, parent, CobraManover2Button, Px(798, 630, 98, 64), art, art.Spiral, "EVADE  " + KeyOf(bindings, PlayerAction.Manoeuvre2))
            .HoldSource = actions is null ? null : new ActionHold(actions, PlayerAction.Manoeuvre2);
        var chase = WideKey(scene, parent, DogFightButton, Px(902, 630, 98, 64), art, art.Reticle, "CHASE  " + KeyOf(bindings, PlayerAction.Assist));
        chase.Object.AddBehaviour(new PointerListener { PostedMethodName = MessageNames.DogFight, isUpSend = true, UpPostedMethodName = MessageNames.NoDogFight });

        // Last, so the mouse-steering marks lie over the other controls.
        scene.CreateObject("Controls_Overlay", parent).AddBehaviour(new ControlsOverlay { CentreMark = art.StickBase, PointerMark = art.StickKnob });
    }

    private static void HelpPicture(Scene scene, SceneObject parent, ControlArt art)
    {
        var help = scene.CreateObject(PilotControls.HelpImageName, parent);
        // Above the jet, clear of the screen centre the mouse steers from.
        help.AddBehaviour(new Image { Anchor = Px(350, 96, 580, 236), Texture = art.HelpPanel });
        Label(scene, help, "Help_Title", Px(350, 102, 580, 40), "TILT STEERING", 20, bold: true, align: TextAlignment.MiddleCenter);
        var lines = new[]
        {
            "Mouse: move the pointer away from the centre of the screen. Left and right bank and turn, up climbs, down dives.",
            "Right-click gives the pointer back; right-click again to steer with it.",
            "Gamepad: the right stick tilts.",
            "Where the pointer or the stick is when tilt is switched on counts as level: switch it off and on to level it again.",
        };
        for (int i = 0; i < lines.Length; i++)
            Label(scene, help, $"Help_Line{i}", Px(374, 154 + i * 42, 532, 40), lines[i], 13, colour: new Color32(220, 236, 246));
        help.SetActive(false);
    }

    private static Button WideKey(Scene scene, SceneObject parent, string name, RectF anchor, ControlArt art, Texture icon, string caption)
    {
        var o = scene.CreateObject(name, parent);
        return o.AddBehaviour(new Button
        {
            Anchor = anchor, Navigable = false, Background = art.WideKey, HeldBackground = art.WideKeyLit,
            Icon = icon, IconArea = new RectF(0.3f, 0.08f, 0.4f, 0.56f), Caption = caption, FontSize = 11, CaptionBold = true,
            CaptionColor = ControlArt.Caption, CaptionArea = new RectF(0f, 0.64f, 1f, 0.3f),
        });
    }

    private static void HoldKey(Scene scene, SceneObject parent, string name, RectF anchor, Texture body, Texture icon, string caption, string posted)
    {
        var o = scene.CreateObject(name, parent);
        o.AddBehaviour(new Button
        {
            Anchor = anchor, Navigable = false, Background = body, HeldBackground = ControlArt.Instance.SmallKeyLit,
            Icon = icon, IconArea = new RectF(0.14f, 0.06f, 0.72f, 0.64f), Caption = caption, FontSize = 11, CaptionBold = true,
            CaptionColor = ControlArt.Caption, CaptionArea = new RectF(0f, 0.66f, 1f, 0.28f),
        });
        o.AddBehaviour(new PointerListener { PostedMethodName = posted });
    }

    private static void Arrow(Scene scene, SceneObject parent, PlayerActions? actions, string name, RectF anchor, (Texture Body, Texture Lit) picture,
        string posted, string released, PlayerAction action, int end)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = Tags.arrowTurn;
        o.AddBehaviour(new Button
        {
            Anchor = anchor, Navigable = false, Background = picture.Body, HeldBackground = picture.Lit,
            HoldSource = actions is null ? null : new ActionHold(actions, action, end),
        });
        o.AddBehaviour(new PointerListener { PostedMethodName = posted, isUpSend = true, UpPostedMethodName = released });
    }

    private static TextLabel Label(Scene scene, SceneObject parent, string name, RectF anchor, string text, int size, bool bold = false,
        TextAlignment align = TextAlignment.MiddleCenter, Color32? colour = null)
    {
        var o = scene.CreateObject(name, parent);
        return o.AddBehaviour(new TextLabel
        {
            Anchor = anchor, Text = text, FontSize = size, Bold = bold, Alignment = align,
            Color = colour ?? (bold ? ControlArt.Caption : ControlArt.Hint),
        });
    }

    private static KeyHint Hint(Scene scene, SceneObject parent, string name, RectF anchor, string text, bool centred = true) =>
        scene.CreateObject(name, parent).AddBehaviour(new KeyHint { Anchor = anchor, Text = text, Centred = centred });

    /// <summary>The first key bound to an action (or to its negative end), for the captions.</summary>
    internal static string KeyOf(ControlBindings bindings, PlayerAction action, bool negative = false)
    {
        var keys = negative ? bindings[action].NegativeKeys : bindings[action].Keys;
        return keys.Count > 0 ? InputNames.KeyName(keys[0]).ToUpperInvariant() : "";
    }

    /// <summary>"W A S D": the first keys of the stick's four ends.</summary>
    private static string StickKeys(ControlBindings b) =>
        string.Join(" ", new[] { KeyOf(b, PlayerAction.StickVertical), KeyOf(b, PlayerAction.StickHorizontal, negative: true),
            KeyOf(b, PlayerAction.StickVertical, negative: true), KeyOf(b, PlayerAction.StickHorizontal) }.Where(k => k.Length > 0));

    /// <summary>A rectangle given in pixels of a 1280 × 720 screen, as fractions of the screen.</summary>
    private static RectF Px(float x, float y, float w, float h) => new(x / 1280f, y / 720f, w / 1280f, h / 720f);

    private static WidgetScreen Screen(Scene scene, string name, int sortOrder)
    {
        var o = scene.CreateObject(name);
        return o.AddBehaviour(new WidgetScreen { SortOrder = sortOrder });
    }

    private static void Panel(Scene scene, string name, string title, Color32 colour)
    {
        var screen = Screen(scene, name, sortOrder: 10);
        screen.Background = new Color32(8, 12, 20, 170);
        var label = scene.CreateObject("Title", screen.Object);
        label.AddBehaviour(new TextLabel
        {
            Anchor = new RectF(0.25f, 0.38f, 0.5f, 0.1f), FontSize = 44, Bold = true, Alignment = TextAlignment.MiddleCenter,
            Color = colour, Text = title,
        });
        screen.Object.SetActive(false);
    }
}
