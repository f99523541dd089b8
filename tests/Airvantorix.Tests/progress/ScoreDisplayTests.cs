/*
 * Checks score widgets by what reaches the draw backend, not by widget state alone. Mission seeds
 * the stored progress and builds a mission scene from it; Frame then updates, steps and draws that
 * scene into the recorder, which the tests search for texts, rectangles and textures. Assigning
 * ScoreCurrent adds points to the running score, so a test scores first and calls Frame afterwards
 * to see the effect. The last test swaps the recorder for a null backend and measures allocation
 * instead.
 */
using System.Globalization;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;
using Airvantorix.Testing;

namespace Airvantorix.Tests.Progress;

/// <summary>What the mission's score widgets show: the progress plate, the pop-up and the win panel, as drawn.</summary>
public sealed class ScoreDisplayTests : IDisposable
{
    private readonly StoreFixture _machine = new();
    private readonly RecordingDrawBackend _drawn = new();
    private readonly WidgetSystem _widgets = new();

    public void Dispose() => _machine.Dispose();

    /// <summary>
    /// Progress has to be seeded before Create, because the store reads it from the same
    /// preferences when its scene starts. The defaults make the win totals traceable: a mission 5
    /// win adds 406 to 2180 and 325 to 1250, giving 2,586 and 1,575.
    /// </summary>
    private GameSetting Mission(int level, int unlocked, int freeFly = 0, int gold = 1250, int best = 2180, float banked = 280f)
    {
        _machine.SeedProgress(level, unlocked, freeFly, banked, gold, best);
        // Create runs this callback before it adds the GameSetting object, so the widgets already
        // exist when the store starts and looks for them.
        return _machine.Create(sceneIndex: 1, content: scene =>
        {
            var main = scene.CreateObject(SceneNames.CanvasMain).AddBehaviour<WidgetScreen>();
            MissionHudBuilder.BuildScoreDisplay(scene, main.Object);
            MissionHudBuilder.BuildWinPanel(scene);
        });
    }

    /// <summary>One frame as the host runs it: widgets, the scene's frame, then the widgets drawn on a 1280×720 screen.</summary>
    private void Frame(Scene scene, float seconds = 1f / 60f)
    {
        _widgets.Update(scene, null, seconds);
        scene.RunPhysicsStep();
        scene.RunFrame(seconds);
        // Clearing just before drawing leaves only this frame's commands in the recorder;
        // otherwise a text that has since vanished would still be found and the Assert.Null checks
        // would fail.
        _drawn.Clear();
        var layer = new DrawingLayer(_drawn);
        layer.BeginPass(1280, 720);
        _widgets.Draw(scene, layer);
    }

    /// <summary>
    /// Runs whole steps of 0.02 s, so 1 second is 50 frames and 2.2 seconds is 110.
    /// </summary>
    private static void Run(Scene scene, Action<Scene, float> frame, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 50); i++) frame(scene, 0.02f);
    }

    [Theory]
    [InlineData(5, 130f, "MISSION 5", 0.4f)]
    [InlineData(1, 250f, "MISSION 1", 1f)]
    [InlineData(20, 130f, "MISSION 20", float.NaN)]   // the last mission has no target: no bar
    public void The_plate_names_the_mission_and_fills_its_bar_as_far_as_the_score_reached(int level, float points, string caption, float fraction)
    {
        var setting = Mission(level, unlocked: 40);
        var plate = setting.Scene.Find(GameSetting.SceneNames.SliderScoreCurrent)!.GetBehaviour<MissionProgressPlate>()!;
        // The score starts at 0 here, so 130 points against mission 5's target of 325 fill 0.4 of
        // the bar. For mission 1 the 250 points stop at its target of 145, which gives a full bar.
        setting.ScoreCurrent = points;
        Frame(setting.Scene);

        Assert.NotNull(_drawn.FindText(caption));
        Assert.NotNull(_drawn.FindText(setting.Text_ScoreCurrent!.Text));
        var bar = plate.PixelRect(1280, 720);
        // Keeps only rectangles in the two fill colours that lie within the plate's height, so the
        // plate's background and fills elsewhere on the screen are not counted.
        var fills = _drawn.Commands.Where(c => c.Kind == DrawCommandKind.FillRect && (c.Color == ScorePalette.Fill || c.Color == ScorePalette.Amber)
            && c.Rect.Y >= bar.Y && c.Rect.YMax <= bar.YMax).ToList();
        if (float.IsNaN(fraction))
        {
            Assert.Empty(fills);
            return;
        }
        // BarArea is relative to the plate, so its width is scaled by the plate's pixel width
        // before it is compared, to one decimal place. A full bar must also change colour from
        // Fill to Amber.
        float barWidth = plate.BarArea.Width * bar.Width;
        Assert.Equal(fraction * barWidth, Assert.Single(fills).Rect.Width, 1);
        Assert.Equal(fraction >= 1f ? ScorePalette.Amber : ScorePalette.Fill, fills[0].Color);
        // The store's slider keeps the value but is never drawn: a progress bar has no handle to drag.
        Assert.DoesNotContain(_widgets.Visible, w => w is Slider);
    }

    [Fact]
    public void The_pop_up_pops_settles_and_is_gone_once_the_store_hides_it()
    {
        var setting = Mission(5, unlocked: 5);
        var scene = setting.Scene;
        var text = setting.Score_Anim_Text!;
        Frame(scene);
        Assert.False(text.Object.ActiveSelf);

        setting.ScoreCurrent = 65;
        Frame(scene);
        Assert.True(text.Object.ActiveSelf);
        // The size is read after the first frame of the pop-up, while it is still shrinking
        // towards its resting size of 26.
        Assert.True(text.FontSize > 26, $"a new pop-up starts larger, was {text.FontSize}");
        Assert.NotNull(_drawn.FindText("+65"));

        Run(scene, (s, dt) => Frame(s, dt), 1f);
        Assert.Equal(26, text.FontSize);
        Assert.Equal(2, _drawn.Texts.Count(t => t.Text == "+65"));   // the text and its shadow

        // Together with the second already run, this puts the pop-up past 3.2 seconds, beyond the
        // 3.1 seconds it stays up.
        Run(scene, (s, dt) => Frame(s, dt), 2.2f);
        Assert.False(text.Object.ActiveSelf);
        Assert.Null(_drawn.FindText("+65"));
    }

    [Theory]
    [InlineData(5, 5, 0, "MISSION COMPLETE", "MISSION 5   ·   100 % : Success", "First lieutenant", true, "mission 6 open", "+406   (2,586)", "+325   (1,575)")]
    [InlineData(5, 9, 0, "MISSION COMPLETE", "MISSION 5   ·   100 % : Success", "lieutenant colonel", false, "already open", "+406   (2,586)", "+0   (1,250)")]
    [InlineData(19, 19, 0, "MISSION COMPLETE", "MISSION 19   ·   100 % : Success", "Major general", false, "all missions open", "+4,536   (6,716)", "+955   (2,205)")]
    [InlineData(5, 5, 1, "SORTIE COMPLETE", "FREE FLIGHT   ·   100 % : Success", "Second lieutenant", false, "none open in free flight", "+48   (2,228)", "+32   (1,282)")]
    public void The_win_panel_tells_what_the_win_paid(int level, int unlocked, int freeFly, string title, string subtitle, string rank,
        bool promoted, string missions, string career, string gold)
    {
        var setting = Mission(level, unlocked, freeFly);
        var scene = setting.Scene;
        Frame(scene);
        Assert.Null(_drawn.FindText(title));

        // Far more than any target in the cases, so one assignment wins at once. The score stops
        // at the target, and the panel must therefore show 325 for mission 5, not 5,000.
        setting.ScoreCurrent = 5000;
        Frame(scene);

        Assert.True(setting.Canvas_win!.ActiveSelf);
        foreach (var shown in new[] { title, subtitle, rank, "Mission score", GameSetting.TargetScore(level).ToString("N0", CultureInfo.InvariantCulture),
                     career, gold, missions, "ESC", "Pause: restart or leave" })
            Assert.True(_drawn.FindText(shown) is not null, $"\"{shown}\" not drawn");
        Assert.Equal(promoted, _drawn.FindText("PROMOTED") is not null);
        // The insignia name comes from the win's own rank, so this checks that the drawn picture
        // belongs to that rank, while the rank title is compared with the case's text above.
        var insignia = setting.Win!.Rank!.Insignia;
        Assert.NotNull(_drawn.FindTexture("DegreeArms " + insignia));
    }

    [Fact]
    public void Frames_with_the_pop_up_rising_over_the_win_panel_allocate_nothing()
    {
        var setting = Mission(5, unlocked: 5);
        var scene = setting.Scene;
        var layer = new DrawingLayer(new NullDrawBackend());
        // Repeats the steps of Frame without the recorder, whose growing list of commands would
        // itself count as allocation.
        void Quiet()
        {
            _widgets.Update(scene, null, 0.02f);
            scene.RunPhysicsStep();
            scene.RunFrame(0.02);
            layer.BeginPass(1280, 720);
            _widgets.Draw(scene, layer);
        }
        setting.ScoreCurrent = 5000;
        for (int i = 0; i < 5; i++) Quiet();   // the card's texts and insignia are made once, here

        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 60; i++) Quiet();
        }));
        // Guards the measurement: 65 frames of 0.02 s are 1.3 seconds, so the pop-up must still be
        // showing. Were it hidden, the zero would say nothing about drawing it over the panel.
        Assert.True(setting.Score_Anim_Text!.Object.ActiveSelf);
    }
}
