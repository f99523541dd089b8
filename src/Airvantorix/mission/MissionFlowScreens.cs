/*
 * Builds the pause screen and the help panels as hidden scene objects, and adds buttons to the win
 * and failed canvases where the scene has them. Build is the entry point: it reads the key
 * bindings once, then hands the pause object, its first button and the help panels to the
 * manager's fields. Button clicks call the manager's methods directly, and the manager shows and
 * hides what was built. The class keeps no state of its own. The win and failed canvases are
 * looked up once, so they must exist before Build runs.
 */
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Mission;

/// <summary>
/// The screens of a mission's flow and their buttons: the pause screen (Continue, Restart, Leave), the
/// buttons of the win screen (fly on, again, leave) and of the failed screen (again, leave), and the three
/// help panels. The win and failed screens themselves come with the mission's panels; their buttons are
/// added here when they exist. Everything starts hidden.
/// </summary>
public static class MissionFlowScreens
{
    public const string ContinueButton = "Continue_btn", RestartButton = "Restart_btn", LeaveButton = "Leave_btn";
    public const string HelpPanelPrefix = "help_UI_";

    private static readonly Color32 Title = new(236, 240, 246);
    private static readonly Color32 Caption = new(170, 184, 204);
    private static readonly Color32 HelpBack = new(10, 18, 30, 200);

    /// <summary>Builds the screens and hands them to the manager.</summary>
    public static void Build(Scene scene, GameManager_AM manager)
    {
        // Key names go into the texts as they are built, so a later change of bindings does not
        // reach them. Without PlayerActions a fresh ControlBindings supplies the names.
        var bindings = PlayerActions.Of(scene)?.Bindings ?? new ControlBindings();
        manager.Canvas_pause = BuildPause(scene, manager, bindings).Object;
        if (scene.FindIncludingInactive(SceneNames.CanvasWin) is { } win)
        {
            // The suffix keeps these names distinct from the pause screen's buttons, which use the
            // bare constants.
            AddButton(scene, win, ContinueButton + "_win", "Fly on", Row(0, 3), manager.ContinueGame);
            AddButton(scene, win, RestartButton + "_win", "Fly again", Row(1, 3), manager.RestartGame);
            AddButton(scene, win, LeaveButton + "_win", MissionExit.Caption, Row(2, 3), manager.ExitGame);
        }
        if (scene.FindIncludingInactive(SceneNames.CanvasFailed) is { } failed)
        {
            AddButton(scene, failed, RestartButton + "_failed", "Fly again", Row(0, 2, top: 0.6f), manager.RestartGame);
            AddButton(scene, failed, LeaveButton + "_failed", MissionExit.Caption, Row(1, 2, top: 0.6f), manager.ExitGame);
        }
        BuildHelp(scene, manager, bindings);
    }

    private static WidgetScreen BuildPause(Scene scene, GameManager_AM manager, ControlBindings bindings)
    {
        var o = scene.CreateObject(GameManager_AM.CanvasPause);
        var screen = o.AddBehaviour(new WidgetScreen { SortOrder = 20, Background = new Color32(6, 10, 18, 190) });
        o.AddBehaviour(new TextLabel
        {
            Anchor = new RectF(0.3f, 0.22f, 0.4f, 0.1f), Text = "PAUSED", FontSize = 48, Bold = true,
            Alignment = TextAlignment.MiddleCenter, Color = Title,
        });
        var first = AddButton(scene, o, ContinueButton, "Continue", Column(0), manager.ContinueGame);
        AddButton(scene, o, RestartButton, "Restart mission", Column(1), manager.RestartGame);
        AddButton(scene, o, LeaveButton, MissionExit.Caption, Column(2), manager.ExitGame);
        scene.CreateObject("Pause_Hint", o).AddBehaviour(new TextLabel
        {
            Anchor = new RectF(0.2f, 0.74f, 0.6f, 0.05f), FontSize = 18, Alignment = TextAlignment.MiddleCenter, Color = Caption,
            Text = KeyNames(bindings, PlayerAction.Pause) + ": back to the mission    Arrows and Enter: choose",
        });
        // PauseGame gives this button the focus, so the keyboard or gamepad can work the screen
        // without the pointer.
        manager.PauseFocus = first;
        // The title, buttons and hint belong to this object, so switching it alone hides or shows
        // the whole screen.
        o.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The first mission's help: how to fly, how to fight, and the dog-fight assist, each naming the keys
    /// the player has bound.
    /// </summary>
    private static void BuildHelp(Scene scene, GameManager_AM manager, ControlBindings bindings)
    {
        string K(PlayerAction a) => KeyNames(bindings, a);
        // Names the keys of an axis's opposite direction, at most two. With none bound it gives an
        // empty text, where K gives "?".
        string KN(PlayerAction a) => string.Join("/", bindings[a].NegativeKeys.Take(2).Select(InputNames.KeyName));
        // The order is fixed by the manager: its topics run flying, weapons, dogfight, and
        // DogFightHelp shows index 2. Its help_UI array has three places, so a fourth text would
        // overrun it.
        string[] texts =
        [
            $"Fly: {K(PlayerAction.StickVertical)} / {KN(PlayerAction.StickVertical)} pitch, {K(PlayerAction.StickHorizontal)} / {KN(PlayerAction.StickHorizontal)} roll, " +
            $"{K(PlayerAction.Throttle)} / {KN(PlayerAction.Throttle)} throttle, {K(PlayerAction.Rudder)} / {KN(PlayerAction.Rudder)} rudder",
            $"Fight: {K(PlayerAction.Gun)} gun, {K(PlayerAction.HeatMissile)} heat missile, {K(PlayerAction.RadarMissile)} radar missile, " +
            $"{K(PlayerAction.Flare)} flares, {K(PlayerAction.RadarMode)} radar mode, {K(PlayerAction.NextTarget)} next target",
            $"Dog fight: hold {K(PlayerAction.Assist)} and the assist turns you onto your target",
        ];
        for (int i = 0; i < texts.Length; i++)
        {
            var panel = scene.CreateObject(HelpPanelPrefix + i);
            panel.AddBehaviour(new WidgetScreen { SortOrder = 8, Anchor = new RectF(0.2f, 0.8f, 0.6f, 0.07f), Background = HelpBack });
            panel.AddBehaviour(new TextLabel
            {
                Anchor = new RectF(0.21f, 0.8f, 0.58f, 0.07f), Text = texts[i], FontSize = 18, Bold = true,
                Alignment = TextAlignment.MiddleCenter, Color = Title,
            });
            // ShowHelp sets the help_UI parameter on this controller to start the panel's
            // animation.
            panel.AddBehaviour<AnimationController>();
            // DogFightHelp does nothing for a panel that is already active, so the hint can appear
            // only if it starts inactive.
            panel.SetActive(false);
            manager.help_UI[i] = panel;
        }
    }

    private static Button AddButton(Scene scene, SceneObject parent, string name, string caption, RectF anchor, Action onClick)
    {
        var button = scene.CreateObject(name, parent).AddBehaviour(new Button { Anchor = anchor, Caption = caption, FontSize = 22, CaptionBold = true });
        button.Clicked += onClick;
        return button;
    }

    /// <summary>
    /// Rows 0, 1 and 2 start at 0.36, 0.47 and 0.58. The last ends at 0.66, clear of the hint at
    /// 0.74.
    /// </summary>
    private static RectF Column(int row) => new(0.38f, 0.36f + row * 0.11f, 0.24f, 0.08f);

    /// <summary>Button <paramref name="index"/> of <paramref name="count"/> side by side under a panel.</summary>
    private static RectF Row(int index, int count, float top = 0.815f)
    {
        const float Width = 0.14f, Gap = 0.015f;
        // Centres the row on 0.5. Three buttons take 3 * 0.14 + 2 * 0.015 = 0.45, so they start at
        // 0.275, 0.43 and 0.585, and the last ends at 0.725.
        float total = count * Width + (count - 1) * Gap;
        return new RectF(0.5f - total / 2f + index * (Width + Gap), top, Width, 0.048f);
    }

    private static string KeyNames(ControlBindings bindings, PlayerAction action)
    {
        var keys = bindings[action].Keys;
        // An action with no key shows "?", and one with three keys shows just the first two,
        // joined by a slash.
        return keys.Count == 0 ? "?" : string.Join("/", keys.Take(2).Select(InputNames.KeyName));
    }
}
