using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// The retained panels of a mission scene that the settings store and the mission flow look up by
/// name: the main panel with the mission progress text, bar and score pop-up, and the won and failed
/// panels, hidden until the mission ends.
/// </summary>
public static class MissionHudBuilder
{
    public static void Build(Scene scene)
    {
        var main = Screen(scene, SceneNames.CanvasMain, sortOrder: 0);

        var progressText = scene.CreateObject("Text_ScoreCurrent", main.Object);
        progressText.AddBehaviour(new TextLabel
        {
            Anchor = new RectF(0.36f, 0.012f, 0.28f, 0.035f), FontSize = 18, Alignment = TextAlignment.MiddleCenter,
            Color = new Color32(235, 240, 245), Text = "",
        });
        var bar = scene.CreateObject("Slider_ScoreCurrent", main.Object);
        bar.AddBehaviour(new Slider { Anchor = new RectF(0.36f, 0.05f, 0.28f, 0.018f), Interactable = false });

        var pop = scene.CreateObject("Score_Anim", main.Object);
        pop.AddBehaviour<AnimationController>();
        var popText = scene.CreateObject("Score_Anim_Text", pop);
        popText.AddBehaviour(new TextLabel
        {
            Anchor = new RectF(0.4f, 0.075f, 0.2f, 0.04f), FontSize = 24, Alignment = TextAlignment.MiddleCenter,
            Color = new Color32(255, 214, 90), Bold = true, Text = "",
        });

        Panel(scene, SceneNames.CanvasWin, "Mission Complete", new Color32(120, 230, 140));
        Panel(scene, SceneNames.CanvasFailed, "Mission Failed", new Color32(240, 110, 100));
    }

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
