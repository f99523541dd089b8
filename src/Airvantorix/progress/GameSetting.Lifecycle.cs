using System.Globalization;
using Airvantorix.Engine;
using Airvantorix.Engine.Device;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Progress;

public sealed partial class GameSetting
{
    /// <summary>Names of the scene objects the store wires itself to at creation.</summary>
    public static class SceneNames
    {
        public const string CanvasWin = "Canvas_win";
        public const string CanvasFailed = "Canvas_failed";
        public const string TextScoreCurrent = "Text_ScoreCurrent";
        public const string SliderScoreCurrent = "Slider_ScoreCurrent";
        public const string ScoreAnim = "Score_Anim";
        public const string ScoreAnimText = "Score_Anim_Text";
        public const string ArrowTurnTag = "arrowTurn";
        public const string VariableJoystick = "Variable Joystick";
        public const string SliderGraphic = "Slider_Graphic";
        public const string TextScore = "Text_Score";
        public const string DropdownAA = "dropdownAA";
        public const string DropdownCountryName = "Dropdown_countryName";
        public const string DropdownControlSystem = "dropdown_ControlSystem";
        public const string TextGetAPI = "Text_GetAPI";
        public const string NotesText = "notes_Text";
        public const string ImageAnimLine = "Image_AnimLine";
    }

    public const string CoinsPrefix = "Your Coins : ";
    public const string FlagCaption = "Your Flag";
    public const string ChasingHint = "Use The 'Target Chasing' Button In Close Combats & Dogfights";
    public static readonly string[] AntiAliasingOptions = ["Turn Off", "X2", "X4"];
    public static readonly string[] ControlSystemOptions = ["Tilt JoyStick", "Roll JoyStick", "Simple Control"];

    /// <summary>Seconds after creation at which the menu's flag list is filled.</summary>
    public const float LoadFlagsDelay = 3f;

    // Menu widgets
    public Slider? Slider_GraphicQ;
    public TextLabel? Text_Score;
    public TextLabel? Text_GetAPI;
    public TextLabel? notes_Text;
    public Dropdown? dropdownAA;
    public Dropdown? Dropdown_countryName;
    public Dropdown? dropdown_ControlSystem;

    // Mission widgets
    public TextLabel? Text_ScoreCurrent;
    public Slider? Slider_ScoreCurrent;
    public SceneObject? Canvas_win;
    public SceneObject? Canvas_failed;
    public AnimationController? Score_Anim;
    public TextLabel? Score_Anim_Text;

    /// <summary>Index of the active scene: 0 the menu, 1 to 5 the mission maps.</summary>
    public int buildIndex;

    /// <summary>Score that wins the running mission: 45 × mission number + 100.</summary>
    public float maxScoreCurrent;

    /// <summary>Score of the running mission; not stored.</summary>
    public float scoreCurrent;

    /// <summary>The running mission has been won.</summary>
    public bool gameEnded;

    public bool GameEnded { get => gameEnded; set => gameEnded = value; }

    protected override void OnCreate()
    {
        Instance = this;
        try { BuildMarkerFolder(); }
        catch (Exception e) { Log.WriteOnce("gamesetting-markerfolder", $"GameSetting: no marker folder ({e.Message})."); }

        // The target comes first: a scene short of a widget must not be won by its first kill.
        maxScoreCurrent = TargetScore(MissionNumber);

        // One missing widget ends the scene wiring, not the store: graphics, restore and the rest still run.
        try
        {
            buildIndex = Scene.Index;
            if (buildIndex != 0) WireMissionScene();
            else WireMenuScene();
            if (LastUnLockLevel > 19) LastUnLockLevel = AllMissionsOpen;
        }
        catch (Exception e)
        {
            Log.WriteOnce($"gamesetting-create:{Scene.Index}:{e.Message}", $"GameSetting: scene wiring stopped ({e.Message}).");
        }

        GetSettings();
        LoadPreviwSettings();
    }

    protected override void OnStart()
    {
        LoadPreviwSettings();
        writeStringToFile(BestScore.ToString(CultureInfo.InvariantCulture), ProgressKeys.BestScoreMarker);
        getGraphicAPI();
    }

    private void WireMissionScene()
    {
        Canvas_win = Scene.FindIncludingInactive(SceneNames.CanvasWin);
        Canvas_failed = Scene.FindIncludingInactive(SceneNames.CanvasFailed);
        Text_ScoreCurrent = WidgetOf<TextLabel>(SceneNames.TextScoreCurrent);
        Slider_ScoreCurrent = WidgetOf<Slider>(SceneNames.SliderScoreCurrent);
        Score_Anim = WidgetOf<AnimationController>(SceneNames.ScoreAnim);
        Score_Anim_Text = WidgetOf<TextLabel>(SceneNames.ScoreAnimText);

        switch (JoyStickUse)
        {
            case 0 or 1:
                foreach (var arrow in Scene.FindAllWithTag(SceneNames.ArrowTurnTag)) arrow.SetActive(false);
                break;
            case 2:
                Required(WidgetOf<Joystick>(SceneNames.VariableJoystick), SceneNames.VariableJoystick).Enabled = false;
                break;
        }
    }

    private void WireMenuScene()
    {
        FreeFly = 0;

        Slider_GraphicQ = Required(WidgetOf<Slider>(SceneNames.SliderGraphic), SceneNames.SliderGraphic);
        Slider_GraphicQ.Value = GraphicQuality;

        Text_Score = Required(WidgetOf<TextLabel>(SceneNames.TextScore), SceneNames.TextScore);
        Text_Score.Text = CoinsPrefix + Gold.ToString(CultureInfo.InvariantCulture);

        dropdownAA = Required(WidgetOf<Dropdown>(SceneNames.DropdownAA), SceneNames.DropdownAA);
        dropdownAA.ClearOptions();
        dropdownAA.AddOptions(AntiAliasingOptions);
        dropdownAA.Value = AntiAliazing / 2;
        dropdownAA.RefreshShownValue();

        Dropdown_countryName = Required(WidgetOf<Dropdown>(SceneNames.DropdownCountryName), SceneNames.DropdownCountryName);
        Dropdown_countryName.ClearOptions();
        Dropdown_countryName.Caption = FlagCaption;
        Invoke(nameof(LoadFlags), LoadFlagsDelay);

        dropdown_ControlSystem = Required(WidgetOf<Dropdown>(SceneNames.DropdownControlSystem), SceneNames.DropdownControlSystem);
        dropdown_ControlSystem.ClearOptions();
        dropdown_ControlSystem.AddOptions(ControlSystemOptions);
        dropdown_ControlSystem.Value = JoyStickUse;
        dropdown_ControlSystem.RefreshShownValue();

        Text_GetAPI = WidgetOf<TextLabel>(SceneNames.TextGetAPI);
        notes_Text = Required(WidgetOf<TextLabel>(SceneNames.NotesText), SceneNames.NotesText);
        if (ReadInt(ProgressKeys.LevelNum) < 7) notes_Text.Text = ChasingHint;
        else notes_Text.Object.SetActive(false);
    }

    /// <summary>
    /// The widget of type <typeparamref name="T"/> on the named object, or none when the object has
    /// none. A missing object is a failure: the scene is not the one the store was built for.
    /// Hidden objects count, since panels are often hidden when the scene starts.
    /// </summary>
    private T? WidgetOf<T>(string name) where T : class =>
        (Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"the scene has no object \"{name}\""))
            .GetBehaviour<T>();

    private static T Required<T>(T? widget, string name) where T : class =>
        widget ?? throw new InvalidOperationException($"the object \"{name}\" has no {typeof(T).Name}");

    /// <summary>Fills the device information text of the options screen; failures are ignored.</summary>
    public void getGraphicAPI()
    {
        try
        {
            if (Text_GetAPI is null || Scene.Services.Get<IDeviceInfo>() is not { } device) return;
            Text_GetAPI.Text = DeviceProfile.Describe(device);
        }
        catch (Exception e)
        {
            Log.WriteOnce("gamesetting-deviceprofile", $"GameSetting: no device profile ({e.Message}).");
        }
    }
}
