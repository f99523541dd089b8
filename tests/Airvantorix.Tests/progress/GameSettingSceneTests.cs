/*
 * Checks what GameSetting looks up and sets up when it is created and started in a scene. Index 0
 * is the menu with its option widgets; the higher indices used here are missions with score
 * widgets, arrows and a joystick. Tests seed the preferences first, because creation reads them,
 * and then pass StoreFixture.Create a callback that fills the scene. GameSetting finds the widgets
 * by object name, so the names in the helpers must match exactly. Some tests leave widgets out to
 * show which steps depend on them and which still run.
 */
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

/// <summary>Creation and start-up of the store in a mission scene and in the menu scene.</summary>
public sealed class GameSettingSceneTests : IDisposable
{
    private readonly StoreFixture _machine = new();

    public void Dispose() => _machine.Dispose();

    private static SceneObject Add<T>(Scene scene, string name, bool active = true) where T : Behaviour, new() =>
        StoreFixture.Add<T>(scene, name, active);

    private static void MissionWidgets(Scene scene) => StoreFixture.MissionWidgets(scene);

    /// <summary>
    /// Without withNotes the notes_Text object is missing, which stops the menu set-up part of the
    /// way through.
    /// </summary>
    private static void MenuWidgets(Scene scene, bool withNotes = true)
    {
        var slider = Add<Slider>(scene, "Slider_Graphic").GetBehaviour<Slider>()!;
        // The range must reach 3, the highest stored quality that a test expects to see on this
        // slider.
        slider.MaxValue = 3;
        slider.WholeNumbers = true;
        Add<TextLabel>(scene, "Text_Score");
        Add<Dropdown>(scene, "dropdownAA");
        Add<Dropdown>(scene, "Dropdown_countryName");
        Add<Dropdown>(scene, "dropdown_ControlSystem");
        Add<TextLabel>(scene, "Text_GetAPI");
        if (withNotes) Add<TextLabel>(scene, "notes_Text");
    }

    /// <summary>
    /// Flushes as well, so the value is in the file and not just in this store's memory.
    /// </summary>
    private void Seed(string key, int value)
    {
        _machine.Prefs.SetInt(key, value);
        _machine.Prefs.Flush();
    }

    /// <summary>
    /// Schemes 0 and 1 are the joystick entries of the control list, so they hide the arrows;
    /// scheme 2, "Simple Control", shows the arrows and disables the joystick.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    public void AMissionSceneWiresItsWidgetsAndTheControlScheme(int scheme, bool arrowsShown, bool joystickEnabled)
    {
        Seed("JoyStickUse", scheme);
        Seed("LevelNum", 5);
        var setting = _machine.Create(sceneIndex: 1, content: MissionWidgets);
        var scene = setting.Scene;

        Assert.Equal(1, setting.buildIndex);
        Assert.Same(scene.FindIncludingInactive("Canvas_win"), setting.Canvas_win);
        Assert.Same(scene.FindIncludingInactive("Canvas_failed"), setting.Canvas_failed);
        Assert.NotNull(setting.Text_ScoreCurrent);
        Assert.NotNull(setting.Slider_ScoreCurrent);
        Assert.NotNull(setting.Score_Anim);
        Assert.NotNull(setting.Score_Anim_Text);
        // Level 5 gives 325. The other targets checked in this class, 145 for the default level 1
        // and 1000 for level 20, fit the same line: 100 + 45 × level.
        Assert.Equal(325f, setting.maxScoreCurrent);
        // The lookup must include inactive objects, because two of the three schemes switch the
        // arrows off.
        Assert.Equal(arrowsShown, scene.FindIncludingInactive("ArrowLeft")!.ActiveSelf);
        Assert.Equal(arrowsShown, scene.FindIncludingInactive("ArrowRight")!.ActiveSelf);
        Assert.Equal(joystickEnabled, scene.Find("Variable Joystick")!.GetBehaviour<Joystick>()!.Enabled);
    }

    /// <summary>
    /// Below 20 the stored level stays as it is; 20 jumps to 40, and 40 is left alone.
    /// </summary>
    [Theory]
    [InlineData(19, 19)]
    [InlineData(20, 40)]
    [InlineData(40, 40)]
    public void CreationOpensEveryMissionOnceMissionTwentyIsReached(int stored, int expected)
    {
        _machine.Prefs.SetInt("LastUnLockLevel", stored);
        _machine.Prefs.Flush();
        // The mission widgets have to be there, because a missing one ends the wiring before this
        // step. Start-up is left out to show that creation alone raises and saves the level.
        var setting = _machine.Create(sceneIndex: 1, start: false, content: MissionWidgets);
        Assert.Equal(expected, setting.LastUnLockLevel);
        Assert.Equal(expected, _machine.Prefs.Reopen().GetInt("LastUnLockLevel", 0));
    }

    [Fact]
    public void AMissingWidgetStopsTheWiringButNotRestoreOrSound()
    {
        Seed("LastUnLockLevel", 20);
        Seed("Sounds", 0);
        _machine.WriteMarker("Android_un22", "1");
        var audio = new AudioSystem(new SilentAudioBackend());

        // The scene gets an audio service but no widgets, so the wiring stops at its lookups.
        var setting = _machine.Create(sceneIndex: 2, content: s => s.Services.Add(audio));

        Assert.Null(setting.Text_ScoreCurrent);
        Assert.Equal(145f, setting.maxScoreCurrent);   // the target does not depend on the widgets
        // In a complete mission scene 20 would have become 40; it stays because that step comes
        // after the widget lookups.
        Assert.Equal(20, setting.LastUnLockLevel);
        Assert.True(audio.Paused);                     // the graphics and sound step still ran
        Assert.Equal(1, setting.UnLockF22);            // and so did the restore step
        // No best score was stored, so start-up writes "0".
        Assert.Equal("0", _machine.ReadMarker("Android_unbss"));
    }

    [Fact]
    public void ObjectsWithoutTheirWidgetLeaveTheReferencesEmptyAndTheRestRuns()
    {
        Seed("LevelNum", 20);
        var setting = _machine.Create(sceneIndex: 3, content: scene =>
        {
            // These objects exist but carry no widget. Unlike a missing object, this does not end
            // the wiring; it just leaves the reference null.
            foreach (var name in new[] { "Text_ScoreCurrent", "Slider_ScoreCurrent", "Score_Anim", "Score_Anim_Text" })
                scene.CreateObject(name);
        });
        Assert.Null(setting.Text_ScoreCurrent);
        Assert.Null(setting.Score_Anim);
        Assert.Null(setting.Canvas_win);
        Assert.Equal(1000f, setting.maxScoreCurrent);
    }

    [Fact]
    public void TheMenuShowsTheStoredOptions()
    {
        // Seeded as 1 and expected as 0 below, because entering the menu ends free flight.
        Seed("FreeFly", 1);
        Seed("sc", 250);
        Seed("JoyStickUse", 1);
        _machine.Prefs.SetFloat("GraphicQuality", 3f);
        _machine.Prefs.Flush();
        // The first setting is needed just to write AntiAliazing through its property; the second
        // one shows it as a new start of the menu would.
        var first = _machine.Create(sceneIndex: 0, content: s => MenuWidgets(s));
        first.AntiAliazing = 2;   // "X4", stored as four samples

        var setting = _machine.Create(sceneIndex: 0, content: s => MenuWidgets(s));

        Assert.Equal(0, setting.FreeFly);
        Assert.Equal(3f, setting.Slider_GraphicQ!.Value);
        Assert.Equal("Your Coins : 250", setting.Text_Score!.Text);
        Assert.Equal(["Turn Off", "X2", "X4"], setting.dropdownAA!.Options);
        // The stored value 4 is turned back into a list index: 4 / 2 = 2, the "X4" entry.
        Assert.Equal(2, setting.dropdownAA.Value);
        Assert.Equal("X4", setting.dropdownAA.Caption);
        Assert.Equal(["Tilt JoyStick", "Roll JoyStick", "Simple Control"], setting.dropdown_ControlSystem!.Options);
        Assert.Equal(1, setting.dropdown_ControlSystem.Value);
        Assert.Equal("Roll JoyStick", setting.dropdown_ControlSystem.Caption);
        // The caption is set at once, but the flag list is loaded later, so it has no options yet.
        Assert.Equal("Your Flag", setting.Dropdown_countryName!.Caption);
        Assert.Empty(setting.Dropdown_countryName.Options);
        Assert.Equal("Use The 'Target Chasing' Button In Close Combats & Dogfights", setting.notes_Text!.Text);
        Assert.Equal("", setting.Text_GetAPI!.Text);   // no device information service here
    }

    [Fact]
    public void StartUpFillsTheDeviceProfileOfTheOptionsScreen()
    {
        var device = new FixedDevice();
        // The explicit type argument registers the stub as IDeviceInfo; inference would take its
        // own type, FixedDevice.
        var setting = _machine.Create(sceneIndex: 0, content: s => { s.Services.Add<Airvantorix.Engine.Device.IDeviceInfo>(device); MenuWidgets(s); });
        Assert.Equal(DeviceProfile.Describe(device), setting.Text_GetAPI!.Text);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void TheHintIsShownOnlyBeforeMissionSeven(int level, bool shown)
    {
        Seed("LevelNum", level);
        var setting = _machine.Create(sceneIndex: 0, content: s => MenuWidgets(s));
        // The hint is switched off, not removed, so the reference stays valid at level 7 too.
        Assert.Equal(shown, setting.notes_Text!.Object.ActiveSelf);
    }

    [Fact]
    public void AMenuWithoutTheHintStillClearsFreeFlightButStopsBeforeTheMissionCheck()
    {
        Seed("FreeFly", 1);
        Seed("LastUnLockLevel", 20);
        var setting = _machine.Create(sceneIndex: 0, content: s => MenuWidgets(s, withNotes: false));
        Assert.Equal(0, setting.FreeFly);
        // The control list is filled before the hint is looked up, so its three entries are there.
        // Raising level 20 to 40 comes after that lookup and does not happen.
        Assert.Equal(3, setting.dropdown_ControlSystem!.Options.Count);
        Assert.Equal(20, setting.LastUnLockLevel);
    }

    [Theory]
    [InlineData("", "Your Flag")]
    [InlineData("Iran", "Iran")]
    public void TheFlagListIsLoadedThreeSecondsAfterCreation(string stored, string caption)
    {
        _machine.Prefs.SetString("YourFlags", stored);
        _machine.Prefs.Flush();
        var flags = new TextureLibrary();
        // The names are registered out of alphabetical order, so the expected list also proves the
        // sorting.
        foreach (var name in new[] { "Iran", "Brazil", "Chile" })
            flags.Register("flags\\" + name, Texture.Solid(name, 2, 2, Color32.White));
        // A picture outside the flags folder, which must not turn up in the list.
        flags.Register("UI\\warningIcon1", Texture.Solid("warningIcon1", 2, 2, Color32.White));

        var setting = _machine.Create(sceneIndex: 0, content: s => { s.Services.Add(flags); MenuWidgets(s); });
        var dropdown = setting.Dropdown_countryName!;
        var scene = setting.Scene;
        // The three seconds run out between 140 and 160 physics steps: the list is still empty
        // after this batch and filled after 20 more.
        for (int i = 0; i < 140; i++) scene.RunPhysicsStep();
        scene.RunFrame(1.0 / 60);
        Assert.Empty(dropdown.Options);

        for (int i = 0; i < 20; i++) scene.RunPhysicsStep();
        scene.RunFrame(1.0 / 60);
        Assert.Equal(["Brazil", "Chile", "Iran"], dropdown.Options);
        Assert.Equal(0, dropdown.Value);
        // Index 0 is "Brazil", yet the caption must show the stored flag or "Your Flag", so it is
        // set separately from the selection.
        Assert.Equal(caption, dropdown.Caption);
    }

    [Fact]
    public void TheOptionDropDownsStoreWhatThePlayerChooses()
    {
        var setting = _machine.Create(sceneIndex: 0, content: s => MenuWidgets(s));
        setting.dropdown_ControlSystem!.Value = 2;
        setting.dropdown_ControlSystem_Changed();
        // Index 1 must be stored as 2, because the AntiAliazing setter doubles it.
        setting.dropdownAA!.Value = 1;
        setting.dropdownAA_Changed();
        // The country handler stores the caption, not the index, so it works here while the list
        // is still empty.
        setting.Dropdown_countryName!.Caption = "Chile";
        setting.dropdownCountry_Changed();

        var stored = _machine.Prefs.Reopen();
        Assert.Equal(2, stored.GetInt("JoyStickUse", -1));
        Assert.Equal(2, stored.GetInt("AntiAliazing", -1));
        Assert.Equal("Chile", stored.GetString("YourFlags", ""));
    }

    /// <summary>
    /// The line disappears at 0 alone; 1 already shows it, and so does a value between two steps.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    [InlineData(2.5f, true)]
    public void TheLowestQualityHidesTheAnimatedLine(float quality, bool shown)
    {
        _machine.Prefs.SetFloat("GraphicQuality", quality);
        _machine.Prefs.Flush();
        var setting = _machine.Create(sceneIndex: 0, content: s => { MenuWidgets(s); s.CreateObject("Image_AnimLine"); });
        Assert.Equal(shown, setting.Scene.FindIncludingInactive("Image_AnimLine")!.ActiveSelf);
    }

    /// <summary>
    /// 2.5 is not rounded and 7 is not cut down to 3. Neither is passed on, so the renderer keeps
    /// the 2 it has without a matching step.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    [InlineData(2f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3f, 3)]
    [InlineData(7f, 2)]
    public void TheQualityStepReachesTheRendererOnlyAtItsExactValues(float quality, int step)
    {
        _machine.Prefs.SetFloat("GraphicQuality", quality);
        _machine.Prefs.Flush();
        // No widgets are added, because the graphics step does not depend on the wiring.
        var setting = _machine.Create(sceneIndex: 1);
        Assert.Equal(step, Airvantorix.Engine.Rendering.RenderWorld.Of(setting.Scene).Quality);
    }
}
