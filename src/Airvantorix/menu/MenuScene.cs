/*
 * Assembles the menu as one scene and holds the small behaviours that keep parts of it up to date.
 * Build works from top to bottom and its order matters: the options widgets come before
 * GameSetting, the Menu before the parts that take it, and the jet screen before the gold message
 * and the adverts, which need its store. The helpers find widgets by name or receive them
 * directly, and hide the screens that are opened later once these are filled. At run time
 * BoundValue, BackButtonShower and DropPanel read a slider, the Menu and an animation state and
 * adjust what is shown.
 */
using System.Globalization;
using System.Numerics;
using Airvantorix.Ads;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Ambient;
using Airvantorix.Options;
using Airvantorix.Content.Pictures;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Mission;
using Airvantorix.Online;
using Airvantorix.Progress;
using static Airvantorix.Menu.MenuWidgets;

namespace Airvantorix.Menu;

/// <summary>
/// Builds scene 0, the menu: the settings store with the widgets it wires, the menu controller, the hangar, the
/// twelve jets on show with the two cameras that look at them, and the screens — main, missions, jet and hangar,
/// options, controls, leaderboard and loading. Laid out in fractions of the screen, with font sizes given for
/// 720 lines, so it reads the same at 1280 × 720 and 1920 × 1080.
/// </summary>
public static class MenuScene
{
    public const int Index = 0;
    public const string Name = "Menu";
    /// <summary>
    /// One object carries the Menu, its audio source and the two leaderboard behaviours, so none of
    /// them depends on a screen being active.
    /// </summary>
    public const string ControllerName = "MenuController";

    /// <summary>
    /// Both the jets' parent and the point the hangar camera circles use this, so moving it moves
    /// the two together. The apron and its ring are built round the origin and would stay behind.
    /// </summary>
    public static readonly Vector3 JetStand = new(0f, 0f, 0f);

    /// <summary>
    /// Returns the scene with the main screen active and the options, missions, jet, controls,
    /// leaderboard and loading screens inactive. The services are set on the scene before anything
    /// else, because BuildControls asks them for the player's bindings.
    /// </summary>
    public static Scene Build(ServiceRegistry services, int seed)
    {
        var scene = new Scene(Index, Name, seed) { Services = services };
        SetUpEnvironment(scene);

        // The store's own widgets must exist before it is created; it wires them at creation.
        var options = Screen(scene, MenuNames.CanvasOptions, 20);
        // The screens' numbers rise from the backdrop (10) through the ordinary screens (20), this
        // bar (40), the gold message (50) and loading (60) to the adverts (80). Keep that order
        // when adding a screen, so that loading covers the bar and an advert covers everything.
        var topBar = Screen(scene, MenuNames.CanvasTopBar, 40, canvas: false);
        var mainScreen = Screen(scene, MenuNames.CanvasMain, 20);
        BuildOptionsWidgets(scene, options.Object);
        Panel(scene, topBar.Object, "TopBar_Band", R(0f, 0f, 1f, 0.085f), new Color32(6, 10, 18, 210)).EdgeColour = new Color32(124, 222, 255, 70);
        // Made here but finished later: BuildTopBar gives the label its final place and the store
        // receives it as Text_Score.
        var gold = Label(scene, topBar.Object, MenuNames.TextScore, R(0.70f, 0.012f, 0.27f, 0.06f), "", 20, TextAlignment.MiddleRight, Amber, bold: true);
        // This label is one of GameSetting's own named widgets, so it too has to be there before
        // the next step.
        var notes = Label(scene, mainScreen.Object, GameSetting.SceneNames.NotesText, R(0.035f, 0.90f, 0.5f, 0.05f), "", 15, colour: Quiet);

        var setting = scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
        scene.CreateObject(nameof(GamePlay)).AddBehaviour<GamePlay>();
        // The music comes before the controller because the Menu takes the sound manager when it
        // is constructed.
        var music = MenuMusic.AddTo(scene);

        var controller = scene.CreateObject(ControllerName);
        controller.AddBehaviour(new AudioSource { IgnorePause = false });
        var menu = controller.AddBehaviour(new Menu
        {
            mainMenu_fx = MenuSounds.Click, missionSelect_fx = MenuSounds.MissionPick,
            jetSelect_fx = MenuSounds.JetChange, loadingGame_fx = MenuSounds.Loading, music = music,
        });

        // From here on the helpers fill in the Menu made above: this one gives it the jets and the
        // lights.
        BuildStage(scene, menu);
        BuildTopBar(scene, topBar.Object, gold);
        BuildMain(scene, mainScreen.Object);
        // Alpha 150 leaves the jets and the apron visible, dimmed, behind the ordinary screens.
        Screen(scene, MenuNames.CanvasBackGround, 10).Background = new Color32(4, 8, 14, 150);
        BuildMissions(scene, menu);
        var store = BuildJetScreen(scene, menu);
        // The store is born in BuildJetScreen, which knows nothing of the top bar, so the gold
        // label is joined to it here.
        store.Text_Score = gold;
        // Needs both the widgets and GameSetting, so it cannot move up next to
        // BuildOptionsWidgets.
        BindOptions(scene, options.Object, setting, menu);
        BuildControls(scene, menu);
        BuildLeaderboard(scene, controller);
        BuildLoading(scene);
        // Looks up the back button, so it has to follow BuildTopBar.
        BuildGoldMessage(scene, store);
        // Looks up the jet tab and GameSetting and adds a toggle to the options screen, so those
        // three must exist by now.
        BuildAdverts(scene, store, options.Object);
        return scene;
    }

    private static void SetUpEnvironment(Scene scene)
    {
        var env = RenderEnvironment.Of(scene);
        env.SkyZenith = new Color32(38, 86, 164);
        env.FogEnabled = true;
        env.FogMode = FogMode.Exponential;
        // With exponential fog, e^(-0.0016 × 600) leaves about 38% of the colour at 600 units,
        // which softens the apron's edge into the haze.
        env.FogDensity = 0.0016f;
        env.FogColor = new Color32(188, 200, 216);
        // The three numbers have a length of about 0.987, so normalising makes them a true unit
        // vector. Y is negative: the light travels downwards.
        env.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -0.55f, 0.65f));
        env.SunColor = new Color32(255, 232, 204);
        env.AmbientColor = new Color32(92, 100, 122);
    }

    /// <summary>The apron the jets stand on, the jets, the hangar lights and the two cameras.</summary>
    private static void BuildStage(Scene scene, Menu menu)
    {
        var apron = new MeshData();
        var concrete = new Color32(118, 120, 124);
        // This is half the apron's side: the quad runs from -600 to 600 and so measures 1200 units
        // across.
        const float size = 600f;
        // The concrete lies 0.02 below the painted ring at height 0; on the same plane the two
        // would flicker through each other.
        apron.AddQuad(new(-size, -0.02f, -size), new(-size, -0.02f, size), new(size, -0.02f, size), new(size, -0.02f, -size), concrete, Vector3.UnitY);
        // Stand markings: a ring of light paint around the turntable.
        for (int i = 0; i < 48; i++)
        {
            // Each of the 48 pieces spans 7.5 degrees. The last one ends at a full turn, where the
            // first began, so the ring closes.
            float a0 = i * MathF.Tau / 48, a1 = (i + 1) * MathF.Tau / 48;
            Vector3 P(float r, float a) => new(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
            // Seen from above, the corners run the same way round as the apron's; keep that order,
            // since it decides which side of a quad is the front.
            apron.AddQuad(P(11f, a0), P(11f, a1), P(11.5f, a1), P(11.5f, a0), new Color32(210, 180, 70), Vector3.UnitY);
        }
        scene.CreateObject("Apron").AddBehaviour(new MeshRenderer { Mesh = apron });

        // The jets are children of this object, so their positions are relative to the stand.
        var stand = scene.CreateObject("JetStand", JetStand, Quaternion.Identity);
        // Index i means the same jet in MenuTables.Jets and in menu.jets, so the table's order is
        // also the order in which the Menu knows them.
        for (int i = 0; i < MenuTables.Jets.Count; i++)
        {
            var jet = scene.CreateObject(MenuTables.Jets[i].Name, stand);
            jet.LocalPosition = new Vector3(0f, 0.6f, 0f);
            jet.AddBehaviour(new JetShowcase { JetName = MenuTables.Jets[i].Name });
            // All the jets share one spot and would stand inside each other, so they start hidden
            // and showing one means hiding the one before.
            jet.SetActive(false);
            menu.jets[i] = jet;
        }

        // The hangar lights: the sun as key light, the fill from both sides; the jet screen brightens them.
        var key = scene.CreateObject("HangarLight_Key").AddBehaviour(new SceneLight { Role = LightRole.Sun, intensity = 2.2f, FullIntensity = 3f });
        var fillL = scene.CreateObject("HangarLight_Fill").AddBehaviour(new SceneLight { Role = LightRole.Fill, intensity = 2f, FullIntensity = 3f, FillColour = new Color32(110, 118, 140) });
        // The Menu gets the same light objects, not copies of their settings, and the intensity on
        // the next line equals both lights' FullIntensity of 3.
        menu.lights.AddRange([key, fillL]);
        menu.intensity = 3f;

        // This view aims at (4, 1.6, 1), a little past the stand, so the jet does not sit in the
        // exact middle of the picture.
        AddCamera(scene, MenuNames.Camera1, new Vector3(-17f, 5.5f, 21f), new Vector3(4f, 1.6f, 1f), 50f, main: true);
        // The hangar's camera circles the jet slowly and the player turns it round by dragging (or with the right stick).
        AddCamera(scene, MenuNames.Camera2, new Vector3(-15f, 4.6f, 19f), new Vector3(-5.5f, 1.2f, 0f), 44f, main: false)
            .AddBehaviour(new View.CameraRotateObj { pivotPoint = JetStand, speedMod = 0.25f, tumbleSensitivity = 8f });
    }

    /// <summary>
    /// Places a camera at one point and turns it towards another. The two points must differ: a
    /// zero-length direction cannot be normalised and would give a rotation of NaNs.
    /// </summary>
    private static SceneObject AddCamera(Scene scene, string name, Vector3 at, Vector3 lookAt, float fov, bool main)
    {
        // For the first camera the offset is (21, -3.9, -20), about 29 units long, and normalising
        // keeps only its direction.
        var cam = scene.CreateObject(name, at, Rotations.LookRotation(Vector3.Normalize(lookAt - at)));
        cam.Tag = Camera.MainCameraTag;
        // The far plane leaves ample room: the apron's corners are about 849 units from its
        // centre.
        cam.AddBehaviour(new Camera { FieldOfView = fov, NearClip = 0.3f, FarClip = 3000f });
        _ = main;
        return cam;
    }

    private static void BuildTopBar(Scene scene, SceneObject bar, TextLabel gold)
    {
        Label(scene, bar, "Title", R(0.03f, 0.012f, 0.4f, 0.06f), "AIRVANTORIX", 26, colour: Amber, bold: true);
        // The width and height differ because they are fractions of different sides: at 1280 × 720
        // they come to 28.8 × 28.8 pixels, so the coin is round. On a screen that is not 16:9 it
        // would be stretched.
        scene.CreateObject("CoinIcon", bar).AddBehaviour(new Image { Anchor = R(0.975f, 0.022f, 0.0225f, 0.04f), Texture = MenuArt.GoldCoin });
        // The text is aligned right and ends at 0.60 + 0.37 = 0.97, just short of the coin at
        // 0.975, so a longer amount grows to the left.
        gold.Anchor = R(0.60f, 0.012f, 0.37f, 0.06f);
        var back = Button(scene, bar, MenuNames.BackButton, R(0.46f, 0.015f, 0.08f, 0.055f), "BACK", 16);
        back.Object.SetActive(false);
        // The shower has an object of its own, which stays active while the button it controls is
        // switched on and off.
        scene.CreateObject("BackButtonShower", bar).AddBehaviour(new BackButtonShower { Back = back });
    }

    private static void BuildMain(Scene scene, SceneObject main)
    {
        Panel(scene, main, "Main_Buttons", R(0.035f, 0.16f, 0.25f, 0.62f)).Brackets = true;
        // Names and captions are paired by index, so add or move entries in both arrays. Five rows
        // fill the panel: the last starts at 0.19 + 4 × 0.115 = 0.65 and ends at 0.74, with the
        // panel ending at 0.78.
        string[] names = [MenuNames.StartButton, MenuNames.HangarButton, MenuNames.OptionsButton, MenuNames.ServerInfoButton, MenuNames.ExitButton];
        string[] captions = ["PLAY", "HANGAR", "OPTIONS", "LEADERBOARD", "EXIT"];
        for (int i = 0; i < names.Length; i++)
            Button(scene, main, names[i], R(0.055f, 0.19f + i * 0.115f, 0.21f, 0.09f), captions[i], i == 0 ? 26 : 22, primary: i == 0);

        // The pilot's card.
        Panel(scene, main, "Pilot_Card", R(0.66f, 0.16f, 0.31f, 0.36f));
        Label(scene, main, "Pilot_Title", R(0.68f, 0.175f, 0.27f, 0.045f), "PILOT", 15, colour: Quiet, bold: true);
        // No texture is given here. The frame is square at 16:9, about 90 × 90 pixels at 1280 ×
        // 720.
        scene.CreateObject(MenuNames.ImageDegrees, main).AddBehaviour(new Image { Anchor = R(0.68f, 0.235f, 0.0703f, 0.125f) });
        // This label and the three below start empty; they are found by name and filled once the
        // pilot's data is known.
        Label(scene, main, MenuNames.TextDegrees, R(0.76f, 0.235f, 0.20f, 0.125f), "", 19, bold: true);
        Label(scene, main, MenuNames.TextSKills, R(0.68f, 0.375f, 0.28f, 0.04f), "", 16);
        Label(scene, main, MenuNames.TextBestScore, R(0.68f, 0.415f, 0.28f, 0.04f), "", 16);
        Label(scene, main, MenuNames.TextAirForceName, R(0.68f, 0.455f, 0.28f, 0.04f), "", 16, colour: Quiet);
        Button(scene, main, MenuNames.ConvertToScoreButton, R(0.68f, 0.53f, 0.27f, 0.06f), "CONVERT GOLD TO SCORE", 14);

        // Notification line, links and the small print.
        Label(scene, main, "Notify_Text", R(0.30f, 0.80f, 0.5f, 0.05f), "", 16, TextAlignment.MiddleLeft, new Color32(170, 220, 255));
        var notify = Button(scene, main, "notification_btn", R(0.80f, 0.80f, 0.17f, 0.05f), "OPEN", 14);
        // The button is both hidden and disabled, so whatever shows it must also make it
        // interactable before it can be clicked.
        notify.Interactable = false;
        notify.Object.SetActive(false);
        Label(scene, main, MenuNames.TextWarnings, R(0.035f, 0.84f, 0.5f, 0.04f), "", 15, colour: new Color32(255, 150, 110));
        Label(scene, main, MenuNames.TextAppVersion, R(0.035f, 0.945f, 0.3f, 0.04f), "", 13, colour: Quiet);
        // Paired by index with the captions below. The fourth button ends at 0.555 + 3 × 0.105 +
        // 0.095 = 0.965, so a fifth would run off the screen.
        string[] links = [MenuNames.WebPageButton, MenuNames.TelegramButton, MenuNames.InstagramButton, MenuNames.CommentToUsButton];
        string[] linkCaptions = ["OUR GAMES", "TELEGRAM", "INSTAGRAM", "RATE US"];
        for (int i = 0; i < links.Length; i++)
            Button(scene, main, links[i], R(0.555f + i * 0.105f, 0.925f, 0.095f, 0.05f), linkCaptions[i], 13);
    }

    private static void BuildMissions(Scene scene, Menu menu)
    {
        var screen = Screen(scene, MenuNames.CanvasMissions, 20).Object;
        Label(scene, screen, "Missions_Title", R(0f, 0.11f, 1f, 0.07f), "SELECT MISSION", 30, TextAlignment.MiddleCenter, Amber, bold: true);
        var strip = scene.CreateObject("MissionStrip", screen).AddBehaviour(new MissionStrip { Anchor = R(0f, 0.27f, 1f, 0.36f), Menu = menu });
        var centre = scene.CreateObject(MenuNames.CenterPoint, screen);
        // The point is given in the strip's canvas units, not in fractions. Its height of 0.45 is
        // the middle of the strip's band, 0.27 + 0.36 / 2, so the two must change together.
        centre.Position = new Vector3(MissionStrip.CanvasWidth / 2f, 0.45f * MissionStrip.CanvasHeight, 0f);
        strip.Centre = centre;
        var buttons = new List<SceneObject>();
        // Missions count from 1, so mission m lies at index m - 1 in the list given to the strip.
        for (int m = 1; m <= MenuTables.MissionCount; m++)
        {
            // One string serves as the object's name, its caption and the argument of
            // StartMission. Being declared inside the loop, it is a separate variable for each
            // click handler; capturing m instead would give them all the final value.
            string name = m.ToString(CultureInfo.InvariantCulture);
            // All the buttons get the same rectangle here; their real places are left to the
            // strip.
            var b = Button(scene, screen, name, R(0, 0, 0.1f, 0.1f), name, 30);
            b.Navigable = false;
            b.Object.Tag = MenuNames.MissionButtonTag;
            b.Clicked += () => menu.StartMission(name);
            buttons.Add(b.Object);
        }
        // Handed over only when complete, in mission order.
        strip.Buttons = buttons;
        var caption = scene.CreateObject("MissionCaption", screen).AddBehaviour(new MissionCaption { Anchor = R(0.15f, 0.645f, 0.7f, 0.1f), Strip = strip });
        _ = caption;
        var bar = scene.CreateObject(MenuNames.ScrollbarMissions, screen).AddBehaviour(new ScrollBar { Anchor = R(0.2f, 0.78f, 0.6f, 0.025f), Vertical = false });
        strip.Bar = bar;
        var prev = Button(scene, screen, "missionPrev_btn", R(0.02f, 0.40f, 0.05f, 0.1f), "<", 30);
        var next = Button(scene, screen, "missionNext_btn", R(0.93f, 0.40f, 0.05f, 0.1f), ">", 30);
        prev.Navigable = next.Navigable = false;
        // The target is worked out at the click, from the mission centred at that moment. Nothing
        // is clamped here, so keeping within the first and last mission is up to ScrollTo.
        prev.Clicked += () => strip.ScrollTo(strip.CentredMission - 1);
        next.Clicked += () => strip.ScrollTo(strip.CentredMission + 1);
        Button(scene, screen, MenuNames.MissionsServerInfoButton, R(0.41f, 0.85f, 0.18f, 0.07f), "LEADERBOARD", 18);
        // Hidden last, once all its parts are in place; the Menu opens it by name.
        screen.SetActive(false);
    }

    /// <summary>
    /// Builds the jet screen with its hangar tabs and returns the store, which Build passes on to
    /// the gold label, the gold message and the adverts.
    /// </summary>
    private static InAppStore BuildJetScreen(Scene scene, Menu menu)
    {
        var screen = Screen(scene, MenuNames.CanvasSelectJet, 20).Object;

        // Over the jet: its name, the arrows and, while locked, the padlock with the price.
        Panel(scene, screen, "JetName_Plate", R(0.02f, 0.11f, 0.36f, 0.13f));
        Label(scene, screen, MenuNames.JetNameText, R(0.035f, 0.115f, 0.34f, 0.08f), "", 34, colour: Amber, bold: true);
        Label(scene, screen, "Jet_Hint", R(0.035f, 0.19f, 0.34f, 0.04f), "< >  or  Q / E: change jet", 14, colour: Quiet);
        var prev = Button(scene, screen, MenuNames.PrevJetButton, R(0.03f, 0.80f, 0.06f, 0.1f), "<", 30);
        var next = Button(scene, screen, MenuNames.NextJetButton, R(0.48f, 0.80f, 0.06f, 0.1f), ">", 30);
        _ = prev; _ = next;
        // The plate, padlock, price and buy button hang under this one object, so a single switch
        // shows or hides the locked state.
        var locked = scene.CreateObject(MenuNames.LockedJetImage, screen);
        Panel(scene, locked, "Locked_Plate", R(0.15f, 0.70f, 0.25f, 0.23f));
        locked.AddBehaviour(new Image { Anchor = R(0.257f, 0.715f, 0.036f, 0.064f), Texture = MenuArt.Padlock });
        Label(scene, locked, MenuNames.TextJetValue, R(0.10f, 0.79f, 0.37f, 0.05f), "", 20, TextAlignment.MiddleCenter, Amber, bold: true);
        var buy = Button(scene, locked, MenuNames.BuyJetButton, R(0.20f, 0.85f, 0.145f, 0.065f), "BUY JET", 18, primary: true);

        // The hangar: three tabs on the right.
        Panel(scene, screen, "Hangar_Panel", R(0.56f, 0.11f, 0.42f, 0.66f));
        var tabs = new[] { (MenuNames.TabEq, "JET"), (MenuNames.TabEs, "HELPERS"), (MenuNames.TabWeapons, "UPGRADES") };
        // Each tab starts 0.135 after the last and is 0.125 wide, so the third ends at 0.965,
        // inside the panel's edge at 0.98.
        for (int i = 0; i < tabs.Length; i++) Button(scene, screen, tabs[i].Item1, R(0.57f + i * 0.135f, 0.125f, 0.125f, 0.06f), tabs[i].Item2, 16);

        // The three tab panels are plain parents without a frame of their own; they share the area
        // under the tabs, so only one is readable at a time.
        var jetTab = scene.CreateObject(MenuNames.PanelBuyEq, screen);
        string[] bars = [MenuNames.SliderRadar, MenuNames.SliderStealth, MenuNames.SliderManouver, MenuNames.SliderSpeed];
        string[] barNames = ["RADAR", "STEALTH", "MANOEUVRE", "SPEED"];
        for (int i = 0; i < bars.Length; i++)
        {
            // The rows start at 0.23, 0.315, 0.40 and 0.485, which leaves the space from 0.58 down
            // for the note and the advert button.
            float y = 0.23f + i * 0.085f;
            Label(scene, jetTab, bars[i] + "_Name", R(0.58f, y, 0.12f, 0.05f), barNames[i], 15, colour: Quiet, bold: true);
            // A slider used as a gauge: it takes no input, cannot be reached by navigation and has
            // no handle.
            var slider = scene.CreateObject(bars[i], jetTab).AddBehaviour(new Slider
            {
                Anchor = R(0.70f, y + 0.012f, 0.20f, 0.026f), MinValue = 0, MaxValue = 100, Interactable = false, Navigable = false, HandleSize = 0f,
            });
            scene.CreateObject(bars[i] + "_Value", jetTab).AddBehaviour(new BoundValue { Anchor = R(0.91f, y, 0.06f, 0.05f), Source = slider });
        }
        Label(scene, jetTab, "Jet_Store_Note", R(0.58f, 0.58f, 0.38f, 0.1f),
            "F5 Tiger, F4 Phantom and Mig 29 fly from the start; the others are bought with gold won in missions.", 14, colour: Quiet);

        var helpers = scene.CreateObject(MenuNames.PanelBuyEs, screen);
        var upgrades = scene.CreateObject(MenuNames.PanelBuyWeapons, screen);
        // The position in InAppStore.Items decides where a card goes: the first three are helpers,
        // the rest upgrades. Putting a new item among the first three would push a helper onto the
        // other tab.
        for (int i = 0; i < InAppStore.Items.Count; i++)
        {
            var item = InAppStore.Items[i];
            bool helper = i < 3;
            int slot = helper ? i : i - 3;
            // Helpers take a full row each, upgrades go two to a row. Item 6 has slot 3, so column
            // 3 % 2 = 1 and row 3 / 2 = 1, at x 0.773 and y 0.39. Three rows end at 0.73 within
            // the panel, so six upgrades fit; a seventh would reach the start buttons.
            var anchor = helper ? R(0.575f, 0.21f + slot * 0.18f, 0.39f, 0.16f)
                : R(0.575f + slot % 2 * 0.198f, 0.21f + slot / 2 * 0.18f, 0.19f, 0.16f);
            ItemCard(scene, helper ? helpers : upgrades, item, anchor);
        }

        StartButtons(scene, screen);

        // The store's object lies outside the screen, so it stays active when the screen is
        // hidden.
        var storeObject = scene.CreateObject(InAppStore.ObjectName);
        storeObject.AddBehaviour(new AudioSource());
        var store = storeObject.AddBehaviour(new InAppStore
        {
            menu = menu, buy_fx = MenuSounds.Buy, chainFall_fx = MenuSounds.ChainFall, click1_fx = MenuSounds.Click,
        });
        // The button was made long before the store, so its handler can only be attached here.
        buy.Clicked += () => store.purchaseJets();
        screen.SetActive(false);
        return store;
    }

    private static void StartButtons(Scene scene, SceneObject screen)
    {
        Button(scene, screen, MenuNames.StartGameButton, R(0.56f, 0.80f, 0.24f, 0.1f), "FLY MISSION", 24, primary: true);
        Button(scene, screen, MenuNames.StartFreeGameButton, R(0.81f, 0.80f, 0.17f, 0.1f), "DOGFIGHT", 20);
    }

    /// <summary>A buy button: the price (its first text, which the hangar turns into the owned label), the title and what it does.</summary>
    private static void ItemCard(Scene scene, SceneObject parent, StoreItem item, RectF a)
    {
        // The object takes the item's own button name, and its caption stays empty because the
        // three labels below fill the card.
        var button = Button(scene, parent, item.Button, a, "", 14);
        // This must stay the first label made under the button, although it is drawn at the
        // bottom. Putting the title first would make the hangar overwrite the title instead of the
        // price.
        var price = Label(scene, button.Object, item.Button + "_Price", R(a.X + a.Width * 0.05f, a.Y + a.Height * 0.66f, a.Width * 0.9f, a.Height * 0.28f),
            item.Price.ToString("N0", CultureInfo.InvariantCulture) + " coins", 16, colour: Amber, bold: true);
        _ = price;
        Label(scene, button.Object, item.Button + "_Title", R(a.X + a.Width * 0.05f, a.Y + a.Height * 0.06f, a.Width * 0.9f, a.Height * 0.3f), item.Title, 18, bold: true);
        Label(scene, button.Object, item.Button + "_What", R(a.X + a.Width * 0.05f, a.Y + a.Height * 0.34f, a.Width * 0.9f, a.Height * 0.32f), item.What, 13, colour: Quiet);
    }

    /// <summary>
    /// Creates the widgets only; their handlers are attached in BindOptions, once GameSetting
    /// exists. The screen stays active until then.
    /// </summary>
    private static void BuildOptionsWidgets(Scene scene, SceneObject screen)
    {
        Label(scene, screen, "Options_Title", R(0f, 0.10f, 1f, 0.07f), "OPTIONS", 30, TextAlignment.MiddleCenter, Amber, bold: true);
        Panel(scene, screen, "Options_Graphics", R(0.04f, 0.19f, 0.44f, 0.72f));
        Panel(scene, screen, "Options_Play", R(0.52f, 0.19f, 0.44f, 0.72f));

        Label(scene, screen, "Graphics_Head", R(0.06f, 0.2f, 0.4f, 0.05f), "GRAPHICS", 16, colour: Quiet, bold: true);
        Label(scene, screen, "Quality_Name", R(0.06f, 0.26f, 0.14f, 0.05f), "Quality", 17);
        // Whole steps from 0 to 3, each an index into QualityNames, so the maximum and the list
        // must change together.
        var slider = scene.CreateObject(GameSetting.SceneNames.SliderGraphic, screen).AddBehaviour(new Slider
        {
            Anchor = R(0.20f, 0.27f, 0.17f, 0.035f), MinValue = 0, MaxValue = 3, WholeNumbers = true,
        });
        scene.CreateObject("Quality_Value", screen).AddBehaviour(new BoundValue { Anchor = R(0.38f, 0.26f, 0.09f, 0.05f), Source = slider, Names = QualityNames });
        Label(scene, screen, "AA_Name", R(0.06f, 0.33f, 0.14f, 0.05f), "Anti-aliasing", 17);
        // The dropdowns on this screen get no entries here; only their name and place are fixed.
        scene.CreateObject(GameSetting.SceneNames.DropdownAA, screen).AddBehaviour(new Dropdown { Anchor = R(0.20f, 0.33f, 0.17f, 0.05f), FontSize = 16 });
        Label(scene, screen, "Flag_Name", R(0.06f, 0.40f, 0.14f, 0.05f), "Flag", 17);
        scene.CreateObject(GameSetting.SceneNames.DropdownCountryName, screen).AddBehaviour(new Dropdown { Anchor = R(0.20f, 0.40f, 0.17f, 0.05f), FontSize = 16 });
        Label(scene, screen, "AA_When", R(0.38f, 0.33f, 0.09f, 0.05f), "next start", 12, colour: Quiet);
        Label(scene, screen, "Window_Name", R(0.06f, 0.47f, 0.14f, 0.05f), "Window", 17);
        var size = scene.CreateObject(MenuNames.DropdownWindowSize, screen).AddBehaviour(new Dropdown { Anchor = R(0.20f, 0.47f, 0.17f, 0.05f), FontSize = 16 });
        var fullscreen = scene.CreateObject(MenuNames.ToggleFullscreen, screen).AddBehaviour(new Toggle { Anchor = R(0.06f, 0.535f, 0.31f, 0.05f), Caption = "Fullscreen", FontSize = 17 });
        // WindowOptions receives its two widgets directly, so unlike the graphics widgets above
        // they need no handler in BindOptions.
        scene.CreateObject("WindowOptions", screen).AddBehaviour(new WindowOptions { Size = size, Fullscreen = fullscreen });
        Label(scene, screen, "Device_Head", R(0.06f, 0.61f, 0.4f, 0.05f), "THIS MACHINE", 16, colour: Quiet, bold: true);
        Label(scene, screen, GameSetting.SceneNames.TextGetAPI, R(0.06f, 0.66f, 0.40f, 0.24f), "", 14, TextAlignment.UpperLeft, Quiet);

        Label(scene, screen, "Play_Head", R(0.54f, 0.2f, 0.4f, 0.05f), "CONTROLS", 16, colour: Quiet, bold: true);
        Label(scene, screen, "Scheme_Name", R(0.54f, 0.26f, 0.14f, 0.05f), "Scheme", 17);
        scene.CreateObject(GameSetting.SceneNames.DropdownControlSystem, screen).AddBehaviour(new Dropdown { Anchor = R(0.68f, 0.26f, 0.20f, 0.05f), FontSize = 16 });
        Button(scene, screen, MenuNames.ControlsButton, R(0.54f, 0.33f, 0.34f, 0.06f), "KEYS, BUTTONS AND AXES", 16);
        Label(scene, screen, "Sound_Head", R(0.54f, 0.43f, 0.4f, 0.05f), "SOUND AND MORE", 16, colour: Quiet, bold: true);
        // Paired by index with the captions. The four rows start at 0.49, 0.56, 0.63 and 0.70; the
        // next place, 0.77, is taken by the house adverts toggle from BuildAdverts.
        string[] toggles = [MenuNames.ToggleSound, MenuNames.ToggleMusic, MenuNames.ToggleNotifications, MenuNames.ToggleVsync];
        string[] captions = ["Sound", "Music", "Notifications", "Wait for the display's refresh"];
        for (int i = 0; i < toggles.Length; i++)
            scene.CreateObject(toggles[i], screen).AddBehaviour(new Toggle { Anchor = R(0.54f, 0.49f + i * 0.07f, 0.40f, 0.05f), Caption = captions[i], FontSize = 17 });
    }

    private static readonly string[] QualityNames = ["Low", "Medium", "High", "Ultra"];

    /// <summary>
    /// Connects the widgets to GameSetting and then hides the options screen. The handlers drop the
    /// event's new value and only tell GameSetting which setting changed.
    /// </summary>
    private static void BindOptions(Scene scene, SceneObject screen, GameSetting setting, Menu menu)
    {
        // The exclamation marks assert that the widget exists: with a wrong name Build fails here
        // at once, instead of leaving a control that does nothing.
        var slider = scene.FindIncludingInactive(GameSetting.SceneNames.SliderGraphic)!.GetBehaviour<Slider>()!;
        slider.ValueChanged += _ => setting.ChangeGraphicQuality();
        scene.FindIncludingInactive(GameSetting.SceneNames.DropdownAA)!.GetBehaviour<Dropdown>()!.ValueChanged += _ => setting.dropdownAA_Changed();
        scene.FindIncludingInactive(GameSetting.SceneNames.DropdownCountryName)!.GetBehaviour<Dropdown>()!.ValueChanged += _ => setting.dropdownCountry_Changed();
        scene.FindIncludingInactive(GameSetting.SceneNames.DropdownControlSystem)!.GetBehaviour<Dropdown>()!.ValueChanged += _ => setting.dropdown_ControlSystem_Changed();
        _ = menu;
        screen.SetActive(false);
    }

    /// <summary>The controls screen: every rebindable line in two columns, the status line and the reset.</summary>
    private static void BuildControls(Scene scene, Menu menu)
    {
        var screen = Screen(scene, MenuNames.CanvasControls, 20).Object;
        Label(scene, screen, "Controls_Title", R(0f, 0.10f, 1f, 0.07f), "KEYS, BUTTONS AND AXES", 28, TextAlignment.MiddleCenter, Amber, bold: true);
        // Without a PlayerActions service the screen still works, but on a fresh set of bindings
        // that no PlayerActions holds.
        var bindings = scene.Services.Get<PlayerActions>()?.Bindings ?? new ControlBindings();
        // The rows, the status line and the reset share this one editor, so a change made through
        // one is seen by the others.
        var editor = new ControlsEditor(bindings, Engine.Diagnostics.Log.Write);
        var lines = ControlsEditor.Lines;
        // Rounds up, so with an odd count the left column gets the extra line: 23 lines give 12
        // and 11. With no lines the loop never runs and the division by zero is not reached.
        int perColumn = (lines.Count + 1) / 2;
        for (int i = 0; i < lines.Count; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            // While a row listens for a new key it sets the Menu's BackHeld, and clears it
            // afterwards, so the key being bound is not also taken as a wish to go back.
            scene.CreateObject("Binding_" + i.ToString(CultureInfo.InvariantCulture), screen).AddBehaviour(new BindingRow
            {
                Anchor = R(0.03f + col * 0.48f, 0.185f + row * 0.055f, 0.46f, 0.048f),
                Editor = editor, Line = lines[i], Listening = on => menu.BackHeld = on,
            });
        }
        scene.CreateObject("Controls_Status", screen).AddBehaviour(new ControlsStatus { Anchor = R(0.03f, 0.855f, 0.94f, 0.04f), Editor = editor });
        var reset = Button(scene, screen, "controlsReset_btn", R(0.40f, 0.905f, 0.2f, 0.06f), "RESET TO DEFAULTS", 15);
        reset.Clicked += editor.ResetAll;
        Label(scene, screen, "Controls_Where", R(0.62f, 0.905f, 0.35f, 0.06f), "Saved to controls.json; the mouse axes and dead zones are edited there.", 12, colour: Quiet);
        screen.SetActive(false);
    }

    /// <summary>The leaderboard screen: the top table, the player's rank, the connection lines and the pilot's details.</summary>
    private static void BuildLeaderboard(Scene scene, SceneObject controller)
    {
        var screen = Screen(scene, MenuNames.CanvasServerInfo, 20).Object;
        Label(scene, screen, "Leaderboard_Title", R(0f, 0.10f, 1f, 0.07f), "LEADERBOARD", 30, TextAlignment.MiddleCenter, Amber, bold: true);
        // Lives on the controller rather than on this screen, and the table below reads from it
        // through Source.
        var table = controller.AddBehaviour(new HighScoreTest());
        scene.CreateObject("ServerListView", screen).AddBehaviour(new LeaderboardTable { Anchor = R(0.05f, 0.19f, 0.62f, 0.66f), Source = table });
        // Lies across the middle of the table's area, so it should be empty while rows are shown.
        Label(scene, screen, "Text_Connecting", R(0.05f, 0.45f, 0.62f, 0.06f), "", 20, TextAlignment.MiddleCenter, Quiet);
        Panel(scene, screen, "Leaderboard_Side", R(0.70f, 0.19f, 0.26f, 0.66f));
        Label(scene, screen, "Text_YourScore", R(0.72f, 0.21f, 0.23f, 0.06f), "", 20, colour: Amber, bold: true);
        Label(scene, screen, "Text_ServerErrors", R(0.72f, 0.28f, 0.23f, 0.2f), "", 13, TextAlignment.UpperLeft, new Color32(255, 140, 110));
        Label(scene, screen, "Pilot_Hint", R(0.72f, 0.50f, 0.23f, 0.14f),
            "Give a pilot name and an e-mail to post your best score, rank and flag.", 14, TextAlignment.UpperLeft, Quiet);
        Button(scene, screen, MenuNames.ShowInfoButton, R(0.72f, 0.66f, 0.22f, 0.07f), "PILOT DETAILS", 16);
        // Groups the panel, both inputs and the DONE button, so the whole form opens and closes as
        // one object.
        var info = scene.CreateObject(MenuNames.ImageInsertInfo, screen);
        Panel(scene, info, "Info_Panel", R(0.30f, 0.30f, 0.40f, 0.40f), DeepGlass).Brackets = true;
        Label(scene, info, "Info_Name", R(0.33f, 0.34f, 0.34f, 0.05f), "Pilot name", 16, colour: Quiet, bold: true);
        scene.CreateObject(MenuNames.InputYourName, info).AddBehaviour(new TextInput { Anchor = R(0.33f, 0.39f, 0.34f, 0.06f), Placeholder = "Maverick", CharacterLimit = 32, FontSize = 18 });
        Label(scene, info, "Info_Mail", R(0.33f, 0.47f, 0.34f, 0.05f), "E-mail (your id on the leaderboard)", 16, colour: Quiet, bold: true);
        scene.CreateObject(MenuNames.InputYourEmail, info).AddBehaviour(new TextInput { Anchor = R(0.33f, 0.52f, 0.34f, 0.06f), Placeholder = "pilot@example.com", CharacterLimit = 96, FontSize = 18 });
        Button(scene, info, MenuNames.ExitInfoButton, R(0.42f, 0.61f, 0.16f, 0.065f), "DONE", 18, primary: true);
        // Added after the two inputs, so they can already be found by name when it comes to life.
        controller.AddBehaviour(new HighscoreSaver());
        screen.SetActive(false);
    }

    private static void BuildLoading(Scene scene)
    {
        var screen = Screen(scene, MenuNames.CanvasLoadingGame, 60).Object;
        // Alpha 255 makes this backdrop opaque, so nothing of the menu shows through during
        // loading.
        screen.GetBehaviour<WidgetScreen>()!.Background = new Color32(6, 10, 18, 255);
        var operation = Label(scene, screen, MenuNames.OperationText, R(0f, 0.36f, 1f, 0.1f), "OPERATION UNDER WAY", 34, TextAlignment.MiddleCenter, Amber, bold: true);
        scene.CreateObject("operation_Image", operation.Object).AddBehaviour(new Image { Anchor = R(0.47f, 0.22f, 0.06f, 0.107f), Texture = MenuArt.GoldCoin });
        // The bar runs from 0 to 1, so it takes a fraction and not a percentage.
        var bar = scene.CreateObject(MenuNames.LoadingSlider, screen).AddBehaviour(new Slider
        {
            Anchor = R(0.25f, 0.58f, 0.5f, 0.03f), MinValue = 0, MaxValue = 1, Interactable = false, Navigable = false, HandleSize = 0f,
        });
        _ = bar;
        Label(scene, screen, MenuNames.LoadingText, R(0.25f, 0.62f, 0.5f, 0.06f), "", 18, TextAlignment.MiddleCenter);
        screen.SetActive(false);
    }

    /// <summary>Our house adverts: the service's full-screen show over everything, the every-second-visit video, the
    /// hangar's rewarded button and the option that switches house adverts off.</summary>
    private static void BuildAdverts(Scene scene, InAppStore store, SceneObject options)
    {
        // This screen is not hidden here; it stays active with the service that lives on it.
        var screen = Screen(scene, "Canvas_Adverts", 80, canvas: false).Object;
        var service = scene.CreateObject("AdvertService", screen).AddBehaviour(new AdvertService());
        scene.CreateObject("AdsManager").AddBehaviour(new BannerAdScript { Service = service, inAppStore = store });
        // The jet screen is already hidden by now, so a search of active objects alone would miss
        // this panel.
        var panel = scene.FindIncludingInactive(MenuNames.PanelBuyEq)!;
        var button = Button(scene, panel, "rewarded_btn", R(0.58f, 0.69f, 0.38f, 0.06f), "WATCH AN ADVERT  ·  +1000 COINS", 15);
        button.Object.AddBehaviour(new RewardedAdsButton { Service = service, inAppStore = store, myButton = button });
        var toggle = scene.CreateObject("Toggle_Adverts", options).AddBehaviour(new Toggle { Anchor = R(0.54f, 0.77f, 0.40f, 0.05f), Caption = "House adverts", FontSize = 17 });
        var setting = scene.FindBehaviour<GameSetting>()!;
        // Stored as 1 or 0. AdvertOption reads the same setting back when the menu starts.
        toggle.ValueChanged += on => setting.Store.SetInt(BannerAdScript.OptionKey, on ? 1 : 0);
        scene.CreateObject("AdvertOption").AddBehaviour(new AdvertOption { Toggle = toggle });
    }

    /// <summary>Where the gold message drops to: between the main screen's buttons and the pilot's card, and on the jet
    /// screen between the jet's name plate and the hangar's tabs, so that it covers no control on either.</summary>
    public static readonly RectF GoldMessageArea = R(0.295f, 0.12f, 0.26f, 0.09f);

    private static void BuildGoldMessage(Scene scene, InAppStore store)
    {
        var screen = Screen(scene, "Canvas_GoldState", 50, canvas: false).Object;
        var panel = scene.CreateObject("GoldState_Panel", screen);
        // The panel and its label are separate widgets with the same area; DropPanel moves both,
        // so they must start from the same rectangle.
        var drop = panel.AddBehaviour(new DropPanel { Anchor = GoldMessageArea });
        var label = Label(scene, panel, MenuNames.TextGoldsState, GoldMessageArea, "", 22, TextAlignment.MiddleCenter, Amber, bold: true);
        drop.Label = label;
        // The store and the panel share this controller: the store sets the state, the panel
        // follows it.
        var anim = panel.AddBehaviour(new AnimationController());
        drop.Animation = anim;
        store.Text_goldsState = label;
        store.goldStateAnim = anim;
        // A missing back button leaves null here instead of failing, unlike the other lookups.
        store.back_btn = scene.FindIncludingInactive(MenuNames.BackButton)?.GetBehaviour<Button>();
    }
}

/// <summary>Shows the stored house-advert option on its toggle when the menu starts.</summary>
public sealed class AdvertOption : Behaviour
{
    public Toggle? Toggle { get; set; }

    /// <summary>
    /// Set without notifying, because the toggle's handler writes to the store and merely showing
    /// the value would save it again.
    /// </summary>
    protected override void OnStart() => Toggle?.SetIsOnWithoutNotify(BannerAdScript.AdvertsOn(GameSetting.Instance));
}

/// <summary>The number (or name) a slider stands at, beside it.</summary>
public sealed class BoundValue : Widget
{
    /// <summary>
    /// NaN differs from every number, so the first draw always builds the text.
    /// </summary>
    private float _shown = float.NaN;
    private string _text = "";

    public Slider? Source { get; set; }
    public string[]? Names { get; set; }
    public override bool BlocksPointer => false;

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (Source is null) return;
        float v = Source.Value;
        // An exact comparison is enough, as it only asks whether the value moved. It saves making
        // a new string for each frame.
        if (v != _shown)
        {
            _shown = v;
            int i = (int)MathF.Round(v);
            // A value with a name shows the name, so 2 on the quality slider gives "High". Without
            // names, or outside their range, the rounded number appears: 72.4 gives "72".
            _text = Names is { } n && i >= 0 && i < n.Length ? n[i] : i.ToString(CultureInfo.InvariantCulture);
        }
        layer.Label(rect, _text, new TextStyle(WidgetTheme.Scale(16, layer.ScreenHeight), MenuWidgets.Text, TextAlignment.MiddleLeft, Bold: true));
    }
}

/// <summary>Shows the top bar's back button whenever a screen other than the main one is up.</summary>
public sealed class BackButtonShower : Behaviour
{
    public Button? Back { get; set; }

    protected override void OnFrame()
    {
        if (Back is null || Menu.Instance is not { } menu) return;
        // The pattern is also false when canvas_Main is null, so the button stays hidden until the
        // main screen is known, and while a mission loads.
        bool show = menu.canvas_Main is { ActiveSelf: false } && !menu.Loading;
        if (Back.Object.ActiveSelf != show) Back.Object.SetActive(show);
    }
}

/// <summary>The gold message's panel: it drops in while its animation's "state" is 1 and rises out at 0.</summary>
public sealed class DropPanel : Widget
{
    /// <summary>
    /// How far the panel is down, from 0 (risen and clear) to 1 (in place). It only moves between
    /// these two, which keeps the alpha casts below within a byte.
    /// </summary>
    private float _shown;

    public TextLabel? Label { get; set; }
    public AnimationController? Animation { get; set; }
    public override bool BlocksPointer => false;

    protected override void OnWidgetUpdate(Engine.Input.InputState? input, float deltaSeconds)
    {
        float target = Animation?.GetInteger(InAppStore.AnimState) == 1 ? 1f : 0f;
        // Covers a share of the remaining way that depends on the time passed, so the speed is the
        // same at any frame rate: about 15% in a 1/60 s frame and 63% after 0.1 s.
        _shown += (target - _shown) * (1f - MathF.Exp(-10f * deltaSeconds));
        if (Label is not null)
        {
            // Worked out afresh from the panel's own anchor each time, so the offsets never add
            // up.
            Label.Anchor = Anchor with { Y = Anchor.Y - 0.2f * (1f - _shown) };
            Label.Color = Label.Color with { A = (byte)(255 * _shown) };
        }
    }

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        // The easing only creeps towards 0, so the last 2% is treated as gone.
        if (_shown < 0.02f) return;
        // The same shift as the label's, but in pixels, because rect is: 0.2 of 720 lines is 144.
        // Change both together or the text leaves its panel.
        var r = rect with { Y = rect.Y - 0.2f * layer.ScreenHeight * (1f - _shown) };
        layer.FillRect(r, new Color32(10, 18, 30, (byte)(230 * _shown)));
        layer.DrawFrame(r, MathF.Max(1f, layer.ScreenHeight / 720f), MenuWidgets.Amber with { A = (byte)(220 * _shown) });
    }
}
