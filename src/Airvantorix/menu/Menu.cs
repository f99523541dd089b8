using System.Collections;
using System.Globalization;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Device;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Menu;

/// <summary>
/// The main menu of scene 0: the player's rank, kills, best score and gold; the missions list; the jet screen
/// with the four characteristics and the price of a locked jet; the options; and the loading screen in front
/// of the mission scene. Its references are found by object name at start-up; every handler keeps its
/// failures to itself. The menu is rebuilt from the store on every visit, so a mission's results show.
/// </summary>
public sealed class Menu : Behaviour
{
    public const float ClickDelay = 0.3f, LinkDelay = 0.2f, LoadDelay = 1.5f;
    public const string LoadingSuffix = "% Loading ... ", DogFightText = "Ready to DogFight ?";
    public const int LowMemoryMegabytes = 1249;
    /// <summary>Missions that show the convert-gold button once reached.</summary>
    public const int ConvertFromLevel = 17;

    public static Menu Instance { get; private set; } = null!;

    public readonly SceneObject?[] camerasMain = new SceneObject?[2];
    public AudioClip? mainMenu_fx, missionSelect_fx, jetSelect_fx, loadingGame_fx;
    public SceneObject? canvas_Main, Canvas_Options, canvas_Missions, Canvas_ServerInfo, Canvas_BackGround, Canvas_SelectJet, Canvas_LoadingGame, Canvas_Controls;
    public SceneObject? CenterPoint, LastUsedCanvas, Image_InsertInfo;
    public ScrollBar? ScrollbarHorizontalMissions;
    public float Slider_Radar_value, Slider_Stealth_value, Slider_Manouver_value, Slider_Speed_value;
    public Slider? Slider_Radar, Slider_Stealth, Slider_Manouver, Slider_Speed;
    public Button? start_btn, options_btn, webPage_btn, exit_btn, telegram_btn, instagram_btn, back_btn, StartGame_btn, StartFreeGame_btn,
        serverInfo_btn, convertToScore_btn, commentToUs_btn;
    public TextLabel? Text_Degrees, Text_SKills, Text_BestScore, text_AppVersin, text_AirForceName, Text_Score, text_warnings;
    public TextInput? InputField_YourName, InputField_YourEmail;
    public Toggle? Toggle_Notifications, Toggle_Sound, Toggle_Music, Toggle_Vsync;
    /// <summary>The scene's sound manager, which plays the menu's music.</summary>
    public Audio.SoundManager? music;
    public Texture?[] jetArms = new Texture?[MenuTables.Jets.Count];
    public Image? Image_jetArm, Image_Degrees;
    public readonly List<SceneObject> missionBtns = [];
    public readonly SceneObject?[] jets = new SceneObject?[MenuTables.Jets.Count];
    /// <summary>Jets that may be flown; the first three are flyable without gold, the rest follow the store.</summary>
    public readonly bool[] jetsUnlock = [true, true, true, false, false, false, false, false, false, false, false, false];
    public SceneObject? LockedJet_image;
    public TextLabel? Text_JetValue, jetName_txt, Loading_txt;
    public SceneObject? Panel_buyEq, Panel_buyWeapons, Panel_buyEs;
    public Slider? Loading_Slider;
    public readonly List<Ambient.SceneLight> lights = [];
    public float intensity = 3f;
    public int selectedMissionNum = 1;
    public int jetImagesIndex;

    /// <summary>The hangar was opened from the main screen: the jet screen offers no start.</summary>
    public bool HangarOnly { get; private set; }
    /// <summary>A mission scene has been asked for.</summary>
    public bool Loading { get; private set; }

    private bool _backBlocked;
    private bool _missionsPrepared;
    private int _framesShown;
    private float _loadProgress;
    private readonly List<SceneObject> _canvases = [];
    private readonly List<Widget> _widgets = [];

    /// <summary>Set by a screen that listens for a key (the controls screen waiting for the new key): Escape is its own then.</summary>
    public bool BackHeld { get; set; }

    /// <summary>Set by a full-screen advert while it shows, and for a frame after: its Escape skips it.</summary>
    public bool AdvertUp { get; set; }

    private GameSetting Setting => GameSetting.Instance;
    private AudioSource? Speaker => GetBehaviour<AudioSource>();

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        try { StartSequence(); }
        catch (Exception e) { Log.WriteOnce("menu-start:" + e.Message, $"Menu: the start sequence stopped ({e.Message})."); }
    }

    private T? Find<T>(string name) where T : class => Scene.FindIncludingInactive(name)?.GetBehaviour<T>();
    private SceneObject? Obj(string name) => Scene.FindIncludingInactive(name);

    private void StartSequence()
    {
        // 1. Buttons, toggles, texts and inputs.
        start_btn = Find<Button>(MenuNames.StartButton);
        options_btn = Find<Button>(MenuNames.OptionsButton);
        webPage_btn = Find<Button>(MenuNames.WebPageButton);
        exit_btn = Find<Button>(MenuNames.ExitButton);
        telegram_btn = Find<Button>(MenuNames.TelegramButton);
        instagram_btn = Find<Button>(MenuNames.InstagramButton);
        back_btn = Find<Button>(MenuNames.BackButton);
        StartGame_btn = Find<Button>(MenuNames.StartGameButton);
        StartFreeGame_btn = Find<Button>(MenuNames.StartFreeGameButton);
        serverInfo_btn = Find<Button>(MenuNames.ServerInfoButton);
        convertToScore_btn = Find<Button>(MenuNames.ConvertToScoreButton);
        commentToUs_btn = Find<Button>(MenuNames.CommentToUsButton);
        Text_Degrees = Find<TextLabel>(MenuNames.TextDegrees);
        Text_SKills = Find<TextLabel>(MenuNames.TextSKills);
        Text_BestScore = Find<TextLabel>(MenuNames.TextBestScore);
        text_AppVersin = Find<TextLabel>(MenuNames.TextAppVersion);
        text_AirForceName = Find<TextLabel>(MenuNames.TextAirForceName);
        Text_Score = Find<TextLabel>(MenuNames.TextScore);
        text_warnings = Find<TextLabel>(MenuNames.TextWarnings);
        InputField_YourName = Find<TextInput>(MenuNames.InputYourName);
        InputField_YourEmail = Find<TextInput>(MenuNames.InputYourEmail);
        Toggle_Notifications = Find<Toggle>(MenuNames.ToggleNotifications);
        Toggle_Sound = Find<Toggle>(MenuNames.ToggleSound);
        Toggle_Music = Find<Toggle>(MenuNames.ToggleMusic);
        Toggle_Vsync = Find<Toggle>(MenuNames.ToggleVsync);
        Image_jetArm = Find<Image>(MenuNames.ImageJetArm);
        Image_Degrees = Find<Image>(MenuNames.ImageDegrees);
        Slider_Radar = Find<Slider>(MenuNames.SliderRadar);
        Slider_Stealth = Find<Slider>(MenuNames.SliderStealth);
        Slider_Manouver = Find<Slider>(MenuNames.SliderManouver);
        Slider_Speed = Find<Slider>(MenuNames.SliderSpeed);
        jetName_txt = Find<TextLabel>(MenuNames.JetNameText);
        Loading_txt = Find<TextLabel>(MenuNames.LoadingText);
        Loading_Slider = Find<Slider>(MenuNames.LoadingSlider);
        if (commentToUs_btn is not null) commentToUs_btn.Clicked += CommentToUs;

        // 2. Converting gold to score is offered late in the game.
        if (Setting.LevelNum <= ConvertFromLevel) convertToScore_btn?.Object.SetActive(false);
        if (convertToScore_btn is not null) convertToScore_btn.Clicked += ConvertToScore;

        // 3. Toggles from the store.
        BindToggle(Toggle_Notifications, Setting.Notifications == 1, Notifications_Change);
        BindToggle(Toggle_Sound, Setting.Sounds == 1, Sounds_Change);
        ApplySound();
        BindToggle(Toggle_Music, Setting.Music == 1, Music_Change);
        BindToggle(Toggle_Vsync, Setting.Vsync == 1, Vsync_Change);
        commentToUs_btn?.Object.SetActive(Setting.CommentToUs == 0);

        // 4. Name and e-mail.
        if (InputField_YourName is { } nameField)
        {
            nameField.EditEnded += YourNameInput_Edit;
            nameField.SetTextWithoutNotify(Setting.YourName);
        }
        if (InputField_YourEmail is { } mailField)
        {
            mailField.EditEnded += YourEmailInput_Edit;
            mailField.SetTextWithoutNotify(Setting.YourEmail);
        }
        Image_InsertInfo = Obj(MenuNames.ImageInsertInfo);
        Image_InsertInfo?.SetActive(false);

        // 5. Rank, kills and best score.
        ShowStats();

        // 6. Click handlers.
        On(start_btn, Start_btn);
        On(options_btn, Options_btn);
        On(webPage_btn, WebPage_btn);
        On(exit_btn, Exit_btn);
        On(telegram_btn, Telegram_btn);
        On(instagram_btn, Instagram_btn);
        On(back_btn, Back_btn);
        On(serverInfo_btn, ServerInfo_btn);
        On(Find<Button>(MenuNames.MissionsServerInfoButton), ServerInfo_btn);
        On(Find<Button>(MenuNames.HangarButton), Hangar_btn);
        On(Find<Button>(MenuNames.ControlsButton), Controls_btn);
        On(Find<Button>(MenuNames.NextJetButton), NextJet);
        On(Find<Button>(MenuNames.PrevJetButton), PrevJet);
        On(StartGame_btn, StartGame);
        On(StartFreeGame_btn, StartGameFreeFly);
        On(Find<Button>(MenuNames.ShowInfoButton), ShowInfoFeilds);
        On(Find<Button>(MenuNames.ExitInfoButton), ExitInfoFeilds);
        On(Find<Button>(MenuNames.TabEq), EQ_Panel);
        On(Find<Button>(MenuNames.TabWeapons), WP_Panel);
        On(Find<Button>(MenuNames.TabEs), ES_Panel);

        // 7. Screens, lock symbol, scroll bar, loading bar, cameras and the first hangar tab.
        canvas_Main = Obj(MenuNames.CanvasMain);
        Canvas_Options = Obj(MenuNames.CanvasOptions);
        canvas_Missions = Obj(MenuNames.CanvasMissions);
        Canvas_ServerInfo = Obj(MenuNames.CanvasServerInfo);
        Canvas_BackGround = Obj(MenuNames.CanvasBackGround);
        Canvas_SelectJet = Obj(MenuNames.CanvasSelectJet);
        Canvas_LoadingGame = Obj(MenuNames.CanvasLoadingGame);
        Canvas_Controls = Obj(MenuNames.CanvasControls);
        CenterPoint = Obj(MenuNames.CenterPoint);
        LockedJet_image = Obj(MenuNames.LockedJetImage);
        Text_JetValue = Find<TextLabel>(MenuNames.TextJetValue);
        ScrollbarHorizontalMissions = Find<ScrollBar>(MenuNames.ScrollbarMissions);
        if (ScrollbarHorizontalMissions is { } bar)
        {
            // The list comes back where the player left it; a list never moved starts at the first mission.
            bar.SetValueWithoutNotify(Setting.Store.HasKey(ProgressKeys.MissionsScBar.Key) ? Setting.MissionsScBar : 0f);
            bar.Object.SetActive(false);
            bar.Object.SetActive(true);
        }
        Loading_Slider?.Object.SetActive(false);
        camerasMain[0] = Obj(MenuNames.Camera1);
        camerasMain[1] = Obj(MenuNames.Camera2);
        camerasMain[1]?.SetActive(false);
        Panel_buyEq = Obj(MenuNames.PanelBuyEq);
        Panel_buyWeapons = Obj(MenuNames.PanelBuyWeapons);
        Panel_buyEs = Obj(MenuNames.PanelBuyEs);
        ShowTab(Panel_buyEq);

        // 8. The jet on show.
        for (int i = 0; i < jets.Length; i++) jets[i] ??= Obj(MenuTables.Jets[i].Name);
        var selected = GetSelectedJetName;
        for (int i = 0; i < jets.Length; i++) jets[i]?.SetActive(i == jetImagesIndex);
        JetFetures();
        jetLockOrUnlock();

        // 9. Mission buttons.
        // Hidden ones too: the missions screen is shown later.
        missionBtns.Clear();
        foreach (var o in Scene.Objects)
            if (!o.IsDestroyed && o.CompareTag(MenuNames.MissionButtonTag)) missionBtns.Add(o);
        MissionBtnScale();

        // 10. The main screen.
        DisableCanvases();
        canvas_Main?.SetActive(true);
        Canvas_BackGround?.SetActive(false);
        FocusFirst(canvas_Main);

        // 11 and 12. The leaderboard: post the score when the player is known, and ask for the notification.
        if (Setting.YourName.Length > 0 && Setting.YourEmail.Contains('@'))
            Messages.Send(Object, MessageNames.HighscorePost);
        Messages.Send(Object, MessageNames.GetNotify);

        // 13. Version and air force.
        var device = Scene.Services.Get<IDeviceInfo>();
        if (text_AppVersin is not null) text_AppVersin.Text = "App version : " + (device?.AppVersion ?? "1.0");
        if (text_AirForceName is not null) text_AirForceName.Text = Setting.YourFlags.Length > 0 ? Setting.YourFlags + " Air Force" : "";

        // 14. A machine short of memory is warned.
        if (device is not null && text_warnings is not null && device.SystemMemoryMegabytes <= LowMemoryMegabytes)
            text_warnings.Text = "Warning : Your device RAM (" + device.SystemMemoryMegabytes.ToString(CultureInfo.InvariantCulture) + " mb) is Low";
    }

    private static void On(Button? button, Action handler)
    {
        if (button is not null) button.Clicked += handler;
    }

    private static void BindToggle(Toggle? toggle, bool on, Action handler)
    {
        if (toggle is null) return;
        toggle.SetIsOnWithoutNotify(on);
        toggle.ValueChanged += _ => handler();
    }

    /// <summary>Rank with its insignia, kills and best score, from the store.</summary>
    public void ShowStats()
    {
        var pictures = Scene.Services.Get<TextureLibrary>() ?? TextureLibrary.Shared;
        if (Ranks.Show(Setting, Text_Degrees, Image_Degrees, pictures) is null)
        {
            if (Text_Degrees is not null) Text_Degrees.Text = Ranks.TitlePrefix + "Cadet";
            Image_Degrees?.Object.SetActive(false);
        }
        else Image_Degrees?.Object.SetActive(true);
        if (Text_SKills is not null) Text_SKills.Text = GameSetting.KillsPrefix + Setting.SKills.ToString(CultureInfo.InvariantCulture);
        if (Text_BestScore is not null) Text_BestScore.Text = GameSetting.BestScorePrefix + Setting.BestScore.ToString(CultureInfo.InvariantCulture);
        if (Text_Score is not null) Text_Score.Text = GameSetting.CoinsPrefix + Setting.Gold.ToString(CultureInfo.InvariantCulture);
    }

    // ----- each frame -----

    protected override void OnFrame()
    {
        // Once the menu is on the screen, the battle map of missions 1 to 20, the missions' sounds and their
        // screen's pictures are made in the background, so that a mission started soon after does not wait.
        if (!_missionsPrepared && ++_framesShown > 2)
        {
            _missionsPrepared = true;
            GameScenes.Prepare(MenuTables.SceneOf(1) ?? 1);
        }
        if (Loading && Loading_txt is not null)
        {
            var progress = Math.Clamp(_loadProgress, 0f, 1f);
            Loading_txt.Text = ((int)(progress * 100)).ToString(CultureInfo.InvariantCulture) + LoadingSuffix;
            if (Loading_Slider is not null) Loading_Slider.Value = progress;
        }
        if (Scene.Services.Get<InputState>() is { } input && !Loading)
        {
            bool back = input.WasKeyPressed(Key.Escape) || input.Gamepad.WasButtonPressed(GamepadButton.B);
            if (back && !_backBlocked && !BackHeld && !AdvertUp && canvas_Main is { ActiveSelf: false } && back_btn is not { Interactable: false }) Back_btn();
            if (Canvas_SelectJet is { ActiveSelf: true })
            {
                if (input.WasKeyPressed(Key.Q) || input.Gamepad.WasButtonPressed(GamepadButton.LeftBumper)) PrevJet();
                else if (input.WasKeyPressed(Key.E) || input.Gamepad.WasButtonPressed(GamepadButton.RightBumper)) NextJet();
            }
            // An open list or a text being typed takes Escape first; what was open is known one frame later.
            var widgets = Scene.Services.Get<WidgetSystem>();
            _backBlocked = widgets is not null && (widgets.IsTyping || widgets.Focused is Dropdown { IsOpen: true });
        }
    }

    // ----- screens -----

    /// <summary>Hides every screen tagged "canvas".</summary>
    public void DisableCanvases()
    {
        try
        {
            Scene.FindAllWithTag(MenuNames.CanvasTag, _canvases);
            foreach (var c in _canvases) c.SetActive(false);
        }
        catch { /* a screen that cannot be hidden stays */ }
    }

    private void Show(params SceneObject?[] screens)
    {
        DisableCanvases();
        foreach (var s in screens) s?.SetActive(true);
        FocusFirst(screens.Length > 0 ? screens[0] : null);
    }

    /// <summary>Gives the keyboard and gamepad focus to the first control of a screen that was just shown.</summary>
    private void FocusFirst(SceneObject? screen)
    {
        if (screen is null || Scene.Services.Get<WidgetSystem>() is not { } widgets) return;
        _widgets.Clear();
        screen.GetBehavioursInChildren(_widgets);
        foreach (var w in _widgets)
        {
            if (w is WidgetScreen || !w.Focusable || !w.Navigable || !w.Interactable || !w.IsVisible) continue;
            widgets.SetFocus(w);
            return;
        }
    }

    private void Sound(AudioClip? clip)
    {
        if (clip is not null) Speaker?.PlayOneShot(clip);
    }

    private void After(float seconds, Action action) => StartRoutine(Delayed(seconds, action));

    private static IEnumerator Delayed(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    private void Guarded(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.WriteOnce("menu-" + what, $"Menu: {what} failed ({e.Message})."); }
    }

    public void Start_btn() => Guarded(nameof(Start_btn), () =>
    {
        Sound(mainMenu_fx);
        After(ClickDelay, () =>
        {
            Show(canvas_Missions, Canvas_BackGround);
            FocusMissions();
            RatingPrompt();
        });
    });

    private void FocusMissions()
    {
        if (canvas_Missions?.GetBehaviourInChildren<MissionStrip>() is { } strip)
            Scene.Services.Get<WidgetSystem>()?.SetFocus(strip);
    }

    public void Options_btn() => Guarded(nameof(Options_btn), () =>
    {
        Sound(mainMenu_fx);
        After(ClickDelay, () => Show(Canvas_Options, Canvas_BackGround));
    });

    /// <summary>The controls screen, from the options.</summary>
    public void Controls_btn() => Guarded(nameof(Controls_btn), () =>
    {
        Sound(mainMenu_fx);
        After(ClickDelay, () =>
        {
            LastUsedCanvas = Canvas_Options;
            Show(Canvas_Controls, Canvas_BackGround);
        });
    });

    /// <summary>The hangar straight from the main screen: the jet screen and its tabs, without a start.</summary>
    public void Hangar_btn() => Guarded(nameof(Hangar_btn), () =>
    {
        Sound(mainMenu_fx);
        After(ClickDelay, () => OpenJetScreen(hangarOnly: true));
    });

    public void ServerInfo_btn() => Guarded(nameof(ServerInfo_btn), () =>
    {
        Sound(mainMenu_fx);
        // Back leads to the screen the leaderboard was opened from.
        var from = canvas_Missions is { ActiveSelf: true } ? canvas_Missions : null;
        After(ClickDelay, () =>
        {
            Show(Canvas_ServerInfo, Canvas_BackGround);
            LastUsedCanvas = from;
            Messages.Send(Object, MessageNames.StartLoad);
        });
    });

    public void WebPage_btn() => Guarded(nameof(WebPage_btn), () =>
    {
        Sound(mainMenu_fx);
        After(LinkDelay, () => OpenLink(BuildSettings.Current.DeveloperStorePage));
    });

    public void Telegram_btn() => SocialLink(BuildSettings.Current.TelegramPage);

    public void Instagram_btn() => SocialLink(BuildSettings.Current.InstagramPage);

    private void SocialLink(string url) => Guarded("social link", () =>
    {
        if (Setting.DBT == 1) return;
        Sound(mainMenu_fx);
        After(LinkDelay, () => OpenLink(url));
    });

    /// <summary>Opens an absolute http or https link; anything else (a damaged setting) is refused and logged.</summary>
    public void OpenLink(string url)
    {
        if (!IsWebLink(url))
        {
            Log.WriteOnce("menu-link:" + url, $"Menu: the link setting \"{url}\" is not an absolute http or https address; not opened.");
            return;
        }
        Scene.Services.Get<IDeviceActions>()?.OpenLink(url);
    }

    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>This game's own store page.</summary>
    public string GameStorePage => BuildSettings.Current.GameStorePagePrefix + (Scene.Services.Get<IDeviceInfo>()?.AppIdentifier ?? "");

    public void Back_btn() => Guarded(nameof(Back_btn), () =>
    {
        Sound(mainMenu_fx);
        After(ClickDelay, () =>
        {
            DisableCanvases();
            camerasMain[1]?.SetActive(false);
            camerasMain[0]?.SetActive(true);
            if (LastUsedCanvas is { } last && (last == canvas_Missions || last == Canvas_Options))
            {
                LastUsedCanvas = null;
                last.SetActive(true);
                Canvas_BackGround?.SetActive(true);
                if (last == canvas_Missions) FocusMissions();
                else FocusFirst(last);
            }
            else
            {
                LastUsedCanvas = null;
                canvas_Main?.SetActive(true);
                Canvas_BackGround?.SetActive(false);
                ShowStats();
                FocusFirst(canvas_Main);
            }
        });
    });

    public void Exit_btn() => Scene.Services.Get<IDeviceActions>()?.Quit();

    public void CommentToUs() => Guarded(nameof(CommentToUs), () =>
    {
        Setting.CommentToUs = 1;
        OpenLink(GameStorePage);
        commentToUs_btn?.Object.SetActive(false);
    });

    public void ConvertToScore() => Guarded(nameof(ConvertToScore), () =>
    {
        Sound(mainMenu_fx);
        Setting.ConvertGoldToBestScore();
        ShowStats();
        Scene.FindBehaviour<InAppStore>()?.ScoreShow();
    });

    public void ShowInfoFeilds() => Image_InsertInfo?.SetActive(true);
    public void ExitInfoFeilds() => Image_InsertInfo?.SetActive(false);

    public void YourNameInput_Edit(string text) => Setting.YourName = text.Trim();
    public void YourEmailInput_Edit(string text) => Setting.YourEmail = text.Trim();

    public void Notifications_Change() => Setting.Notifications = Toggle_Notifications?.IsOn == true ? 1 : 0;

    public void Sounds_Change()
    {
        Setting.Sounds = Toggle_Sound?.IsOn == true ? 1 : 0;
        ApplySound();
    }

    private void ApplySound()
    {
        if (Scene.Services.Get<AudioSystem>() is { } audio) audio.Paused = Setting.Sounds != 1;
    }

    /// <summary>Switching music off silences the menu's track at once; switched on, it plays from the next scene on.</summary>
    public void Music_Change()
    {
        Setting.Music = Toggle_Music?.IsOn == true ? 1 : 0;
        if (Setting.Music != 1) music?.Output?.Stop();
    }

    /// <summary>The window waits for the display's refresh from the next frame on.</summary>
    public void Vsync_Change()
    {
        Setting.Vsync = Toggle_Vsync?.IsOn == true ? 1 : 0;
        Scene.Services.Get<IGameWindow>()?.SetVSync(Setting.Vsync == 1);
    }

    public void EQ_Panel() => ShowTab(Panel_buyEq);
    public void WP_Panel() => ShowTab(Panel_buyWeapons);
    public void ES_Panel() => ShowTab(Panel_buyEs);

    private void ShowTab(SceneObject? shown)
    {
        Panel_buyEq?.SetActive(Panel_buyEq == shown);
        Panel_buyWeapons?.SetActive(Panel_buyWeapons == shown);
        Panel_buyEs?.SetActive(Panel_buyEs == shown);
    }

    /// <summary>Every second and ninth mission reached asks once for a rating; mission 12 re-arms the advert.</summary>
    private void RatingPrompt()
    {
        int level = Setting.LevelNum;
        if (Setting.GamePageShow == 0 && level is 3 or 9)
        {
            OpenLink(GameStorePage);
            Setting.GamePageShow = 1;
        }
        if (level == 12) Setting.ReAdds = 0;
    }

    // ----- missions -----

    /// <summary>Sizes the mission buttons by their distance from the list's centre and enables the open ones near it.</summary>
    public void MissionBtnScale()
    {
        try
        {
            if (CenterPoint is null) return;
            int unlocked = Setting.LastUnLockLevel;
            foreach (var b in missionBtns)
            {
                float d = System.Numerics.Vector3.Distance(CenterPoint.Position, b.Position);
                var button = b.GetBehaviour<Button>();
                if (button is null) continue;
                bool near = d == 0f || 3000f / d + 83f > 110f;
                button.Interactable = near && int.TryParse(b.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && unlocked >= n;
                // The object's position is the button's centre on the list's canvas; a button right at the centre
                // is sized as one a little off it, so the formula's pole never makes it fill the screen.
                float dd = MathF.Max(d, MissionStrip.NearestDistance);
                float w = 5500f / dd + 181f, h = 5500f / dd + 53f;
                var p = b.Position;
                button.Anchor = new RectF((p.X - w / 2f) / MissionStrip.CanvasWidth, (p.Y - h / 2f) / MissionStrip.CanvasHeight,
                    w / MissionStrip.CanvasWidth, h / MissionStrip.CanvasHeight);
            }
        }
        catch (Exception e) { Log.WriteOnce("menu-missions", $"Menu: mission list layout stopped ({e.Message})."); }
    }

    /// <summary>Picks the mission named by a mission button and opens the jet screen.</summary>
    public void StartMission(string buttonName)
    {
        if (!int.TryParse(buttonName, NumberStyles.None, CultureInfo.InvariantCulture, out int mission)) return;
        Guarded(nameof(StartMission), () =>
        {
            selectedMissionNum = mission;
            Sound(missionSelect_fx);
            Setting.Store.SetInt(ProgressKeys.LevelNum.Key, MenuTables.StoredLevel(mission));
            if (ScrollbarHorizontalMissions is { } bar) Setting.MissionsScBar = bar.Value;
            OpenJetScreen(hangarOnly: false);
            LastUsedCanvas = canvas_Missions;
            // The mission's map is made while the player picks a jet.
            if (MenuTables.SceneOf(mission) is int scene) GameScenes.Prepare(scene);
        });
    }

    private void OpenJetScreen(bool hangarOnly)
    {
        HangarOnly = hangarOnly;
        StartGame_btn?.Object.SetActive(!hangarOnly);
        StartFreeGame_btn?.Object.SetActive(!hangarOnly);
        Show(Canvas_SelectJet);
        camerasMain[0]?.SetActive(false);
        camerasMain[1]?.SetActive(true);
        LastUsedCanvas = null;
        jetLockOrUnlock();
        if (lights.Count > 0) StartRoutine(LightRamp());
    }

    /// <summary>Brightens the hangar lights frame by frame until the first passes <see cref="intensity"/>.</summary>
    public IEnumerator LightRamp()
    {
        int i = 0;
        while (true)
        {
            if (lights[0].intensity <= intensity)
            {
                i++;
                float dt = Clock.DeltaTime;
                lights[0].intensity += dt * i * 0.08f;
                for (int k = 1; k < lights.Count && k < 3; k++) lights[k].intensity += dt * i * 0.16f;
            }
            yield return Wait.Frame;
        }
    }

    // ----- jets -----

    /// <summary>The chosen jet's name ("Mig 29" when none is stored); reading it also points the list at that jet.</summary>
    public string GetSelectedJetName
    {
        get
        {
            var name = Setting.GetSelectedJetName;
            int i = MenuTables.IndexOf(name);
            if (i >= 0) jetImagesIndex = i;
            return name;
        }
        set => Setting.GetSelectedJetName = value;
    }

    public void NextJet() => ChangeJet(+1);
    public void PrevJet() => ChangeJet(-1);

    private void ChangeJet(int step) => Guarded("jet change", () =>
    {
        LockedJet_image?.SetActive(false);
        Sound(jetSelect_fx);
        jets[jetImagesIndex]?.SetActive(false);
        int n = MenuTables.Jets.Count;
        jetImagesIndex = ((jetImagesIndex + step) % n + n) % n;
        jets[jetImagesIndex]?.SetActive(true);
        GetSelectedJetName = MenuTables.Jets[jetImagesIndex].Name;
        JetFetures();
        jetLockOrUnlock();
    });

    /// <summary>Shows the name and the four characteristics of the jet on show.</summary>
    public void JetFetures()
    {
        var name = GetSelectedJetName;
        if (jetName_txt is not null) jetName_txt.Text = name;
        int i = MenuTables.IndexOf(name);
        if (i >= 0)
        {
            var f = MenuTables.Jets[i].Features;
            (Slider_Radar_value, Slider_Stealth_value, Slider_Manouver_value, Slider_Speed_value) = (f.Radar, f.Stealth, f.Manouver, f.Speed);
        }
        if (Image_jetArm is not null && jetImagesIndex < jetArms.Length) Image_jetArm.Texture = jetArms[jetImagesIndex];
        if (Slider_Radar is not null) Slider_Radar.Value = Slider_Radar_value;
        if (Slider_Stealth is not null) Slider_Stealth.Value = Slider_Stealth_value;
        if (Slider_Manouver is not null) Slider_Manouver.Value = Slider_Manouver_value;
        if (Slider_Speed is not null) Slider_Speed.Value = Slider_Speed_value;
    }

    /// <summary>Brings the unlock flags over from the store, then shows the jet on show as flyable or locked with its price.</summary>
    public void jetLockOrUnlock()
    {
        for (int i = 0; i < MenuTables.Jets.Count; i++)
            if (MenuTables.Jets[i].Unlocked is { } flag && flag(Setting) != 0) jetsUnlock[i] = true;
        bool open = jetsUnlock[jetImagesIndex];
        LockedJet_image?.SetActive(!open);
        if (StartGame_btn is not null) StartGame_btn.Interactable = open;
        if (StartFreeGame_btn is not null) StartFreeGame_btn.Interactable = open;
        if (Text_JetValue is not null) Text_JetValue.Text = open ? "" : MenuTables.Jets[jetImagesIndex].PriceLabel;
        if (Find<Button>(MenuNames.BuyJetButton) is { } buy) buy.Object.SetActive(!open && MenuTables.Jets[jetImagesIndex].ForSale);
    }

    // ----- starting -----

    // The loading screen stays up for its fixed wait, and the mission's scene is built behind it from the click
    // on: what the scene's build reads from the store (free flight or not, the dogfight rotation) is stored first.
    public void StartGame() => Guarded(nameof(StartGame), () =>
    {
        BeginLoading();
        Setting.FreeFly = 0;
        int? scene = MenuTables.SceneOf(selectedMissionNum);
        if (scene is int s && Setting.DBT != 1) StartRoutine(BuildBehindTheScreen(s));
        After(LoadDelay, () =>
        {
            if (scene is int s) LoadScene(s);
            if (Setting.DBT == 1) Barred();
        });
    });

    public void StartGameFreeFly() => Guarded(nameof(StartGameFreeFly), () =>
    {
        BeginLoading();
        try
        {
            var operation = Obj(MenuNames.OperationText);
            if (operation?.GetBehaviour<TextLabel>() is { } text)
            {
                text.Text = DogFightText;
                text.Anchor = text.Anchor with { Y = text.Anchor.Y - 60f / 720f };
            }
            operation?.GetBehaviourInChildren<Image>()?.Object.SetActive(false);
        }
        catch { /* the caption is decoration */ }
        int scene;
        try
        {
            Setting.FreeFly = 1;
            int next = MenuTables.NextDogFightScene(Setting.LastDogFightMision);
            Setting.LastDogFightMision = next;
            scene = selectedMissionNum <= MenuTables.LastScoredMission ? next : MenuTables.SceneOf(selectedMissionNum) ?? 2;
        }
        catch (Exception e)
        {
            Log.WriteOnce("menu-freefly", $"Menu: free flight start failed ({e.Message}); loading scene 2.");
            scene = 2;
        }
        if (Setting.DBT != 1) StartRoutine(BuildBehindTheScreen(scene));
        After(LoadDelay, () =>
        {
            LoadScene(scene);
            if (Setting.DBT == 1) Barred();
        });
    });

    private void BeginLoading()
    {
        Sound(mainMenu_fx);
        DisableCanvases();
        Canvas_BackGround?.SetActive(false);
        Canvas_LoadingGame?.SetActive(true);
        Loading_Slider?.Object.SetActive(true);
        // The loading screen hides the hangar: drawing it behind would take the processor from the mission's build.
        camerasMain[0]?.SetActive(false);
        camerasMain[1]?.SetActive(false);
        Sound(loadingGame_fx);
        Loading = true;
        StartRoutine(FillLoadingBar());
    }

    /// <summary>The bar fills with the wait before the load, and reaches the end when the mission's scene is built.</summary>
    private IEnumerator FillLoadingBar()
    {
        float t = 0f;
        var loader = Scene.Services.Get<SceneLoader>();
        while (true)
        {
            t += Clock.DeltaTime;
            int scene = MenuTables.SceneOf(selectedMissionNum) ?? 1;
            float made = loader is { Prepared: not null, Progress: < 1f } ? 0.9f : GameScenes.IsPrepared(scene) ? 1f : 0.8f;
            _loadProgress = MathF.Min(made, t / LoadDelay * made);
            yield return Wait.Frame;
        }
    }

    /// <summary>Once the loading screen is on the screen, the mission's scene is built (on the game thread, which
    /// the frames of the loading screen would only take from; its wait then runs on over the built scene).</summary>
    private IEnumerator BuildBehindTheScreen(int index)
    {
        yield return Wait.Frame;
        Scene.Services.Get<SceneLoader>()?.Prepare(index);
    }

    private void LoadScene(int index)
    {
        if (Scene.Services.Get<SceneLoader>() is { } loader) loader.Load(index);
        else Log.WriteOnce("menu-noloader", "Menu: the host brought no scene loader; the mission cannot start.");
    }

    /// <summary>A barred player's best score is cleared and the game ends.</summary>
    private void Barred()
    {
        Setting.BestScore = 0;
        Scene.Services.Get<IDeviceActions>()?.Quit();
    }
}
