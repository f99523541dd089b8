/*
 * Holds the strings that tie the menu scene together: MenuScene creates objects under these names
 * and tags, and other code finds them again by the same string. A lookup only succeeds if both
 * sides use the same constant, so change a value here and not at a place of use. Case and spelling
 * are part of each name.
 */
namespace Airvantorix.Menu;

/// <summary>Names of the menu scene's objects that the menu, the hangar and the leaderboard look up.</summary>
public static class MenuNames
{
    public const string CanvasTag = "canvas";
    /// <summary>
    /// Mission buttons share this tag because their names are just the mission numbers, "1", "2"
    /// and so on.
    /// </summary>
    public const string MissionButtonTag = "missionBtn";

    public const string CanvasMain = "Canvas_Main", CanvasOptions = "Canvas_Options", CanvasMissions = "Canvas_Missions",
        CanvasServerInfo = "Canvas_ServerInfo", CanvasBackGround = "Canvas_BackGround", CanvasSelectJet = "Canvas_SelectJet",
        CanvasLoadingGame = "Canvas_LoadingGame", CanvasControls = "Canvas_Controls", CanvasTopBar = "Canvas_TopBar";

    /// <summary>
    /// Both cameras carry the same main-camera tag, so the name is what tells them apart.
    /// </summary>
    public const string Camera1 = "MainCamera_1", Camera2 = "MainCamera_2";
    public const string CenterPoint = "CenterPoint";
    public const string ImageInsertInfo = "Image_InsertInfo";
    public const string ScrollbarMissions = "ScrollbarHorizontalMissions";
    /// <summary>
    /// These four show a jet's ratings from 0 to 100 and take no input.
    /// </summary>
    public const string SliderRadar = "Slider_Radar", SliderStealth = "Slider_Stealth", SliderManouver = "Slider_Manouver", SliderSpeed = "Slider_Speed";

    public const string StartButton = "start_btn", OptionsButton = "options_btn", WebPageButton = "webPage_btn", ExitButton = "exit_btn",
        TelegramButton = "telegram_btn", InstagramButton = "instagram_btn", BackButton = "back_btn", StartGameButton = "StartGame_btn",
        StartFreeGameButton = "StartFreeGame_btn", ServerInfoButton = "serverInfo_btn", ConvertToScoreButton = "convertToScore_btn",
        CommentToUsButton = "commentToUs_btn", HangarButton = "hangar_btn", ControlsButton = "controls_btn",
        NextJetButton = "nextJet_btn", PrevJetButton = "prevJet_btn", BuyJetButton = "BuyJet_btn",
        ShowInfoButton = "showInfo_btn", ExitInfoButton = "exitInfo_btn", MissionsServerInfoButton = "missionsServerInfo_btn";

    public const string TextDegrees = "Text_Degrees", TextSKills = "Text_SKills", TextBestScore = "Text_BestScore",
        TextAppVersion = "text_AppVersin", TextAirForceName = "text_AirForceName", TextScore = "Text_Score", TextWarnings = "text_warnings";

    public const string InputYourName = "InputField_YourName", InputYourEmail = "InputField_YourEmail";
    public const string ToggleNotifications = "Toggle_Notifications", ToggleSound = "Toggle_Sound", ToggleMusic = "Toggle_Music", ToggleVsync = "Toggle_Vsync";
    public const string DropdownWindowSize = "Dropdown_WindowSize", ToggleFullscreen = "Toggle_Fullscreen";
    public const string ImageJetArm = "Image_jetArm", ImageDegrees = "Image_Degrees";
    /// <summary>
    /// LockedJetImage is the parent of the padlock, the price and the buy button, so switching it
    /// off hides them together.
    /// </summary>
    public const string LockedJetImage = "LockedJet_image", TextJetValue = "Text_JetValue", JetNameText = "jetName_txt";
    public const string LoadingSlider = "Loading_Slider", LoadingText = "Loading_txt", OperationText = "operation_Text";
    /// <summary>
    /// PanelBuyEq holds the ratings, PanelBuyEs the helpers and PanelBuyWeapons the upgrades; the
    /// three lie over the same area.
    /// </summary>
    public const string PanelBuyEq = "Panel_buyEq", PanelBuyWeapons = "Panel_buyWeapons", PanelBuyEs = "Panel_buyEs";
    public const string TabEq = "tabEq_btn", TabWeapons = "tabWeapons_btn", TabEs = "tabEs_btn";
    public const string TextGoldsState = "Text_goldsState";
}
