using System.Collections;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Menu;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Mission;

/// <summary>
/// The flow of a mission scene: the pause (Esc, P or the gamepad's Start, or whatever "controls.json" binds
/// to Pause) with its screen, the Continue, Restart and Leave actions of the pause, win and failed screens,
/// the first mission's help panels and the dog-fight hint, and the mission's loss. Pausing keeps the time
/// scale it stopped, so a pause in slow motion resumes in slow motion.
/// </summary>
public sealed class GameManager_AM : Behaviour
{
    public const string CanvasPause = "Canvas_pause";
    /// <summary>Integer parameter of a help panel's animation: 1 plays it.</summary>
    public const string HelpAnimParameter = "help_UI";
    /// <summary>When the first mission's help starts, and how long each panel stays, in game seconds.</summary>
    public const float HelpDelay = 35f, HelpPanelSeconds = 7.5f;
    /// <summary>Between a click and its effect, in real seconds: the click is heard and the button seen pressed.</summary>
    public const float ActionDelay = 0.5f;
    /// <summary>The help panel of the dog-fight assist.</summary>
    public const int DogFightHelpPanel = 2;
    public const string AirForceTitle = " Air Force ";

    private static readonly string[] HelpTopics = ["flying", "weapons", "dogfight"];

    /// <summary>The manager of the scene loaded last.</summary>
    public static GameManager_AM? Instance { get; private set; }

    /// <summary>Help panels in the order they are shown; panel 2 is the dog-fight hint.</summary>
    public readonly SceneObject?[] help_UI = new SceneObject?[3];
    /// <summary>Click of the Exit, Restart and Continue actions.</summary>
    public AudioClip? mainMenu_fx;
    public SceneObject? Canvas_pause, Canvas_win;
    public TextLabel? Air_Force_Text, Air_Force2_Text;
    public float globalMaxHeight = 3000f;
    /// <summary>The button that takes the keyboard and gamepad focus when the pause screen opens.</summary>
    public Widget? PauseFocus;

    private AudioSource? _click;
    private PlayerActions? _actions;
    private float _scaleBeforePause = 1f;
    private int _pauseCount;
    private bool _lossToRecord;

    public float GlobalMaxHeight => globalMaxHeight;
    /// <summary>The pause screen is up and time stands still.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>The player's jet has died: the mission is lost.</summary>
    public bool IsLost { get; private set; }
    /// <summary>A Restart or Leave is on its way: further clicks do nothing.</summary>
    public bool IsLeaving { get; private set; }

    protected override void OnCreate()
    {
        if (Instance is { IsDestroyed: false } other && other != this && other.Scene == Scene)
        {
            Scene.Destroy(this); // one manager per scene
            return;
        }
        Instance = this;
        Clock.TimeScale = 1f;
        SetAudioPaused(false);
        _click = GetBehaviour<AudioSource>();
    }

    protected override void OnStart()
    {
        if (Scene.Index == 0) return;
        _actions = PlayerActions.Of(Scene);
        Canvas_pause ??= Scene.FindIncludingInactive(CanvasPause);
        Canvas_win ??= Scene.FindIncludingInactive(SceneNames.CanvasWin);
        Canvas_pause?.SetActive(false);
        if (Air_Force_Text is not null) Air_Force_Text.Text = AirForceTitle;
        if (Air_Force2_Text is not null) Air_Force2_Text.Text = AirForceTitle;
        var settings = Scene.FindBehaviour<GameSetting>();
        int mission = settings?.MissionNumber ?? 1;
        if (help_UI[0] is not null && mission <= 1) StartRoutine(Help_Anim());
    }

    protected override void OnFrame()
    {
        if (_lossToRecord) RecordLoss();
        if (Scene.Index == 0 || IsLeaving || _actions is null) return;
        if (!_actions.WasPressed(PlayerAction.Pause)) return;
        if (IsPaused) ContinueGame();
        else PauseGame();
    }

    /// <summary>Shows the pause screen, stops time and sound. A second pause while paused does nothing.</summary>
    public void PauseGame()
    {
        if (IsPaused || IsLeaving) return;
        IsPaused = true;
        _pauseCount++;
        _scaleBeforePause = Clock.TimeScale > 0f ? Clock.TimeScale : 1f;
        Canvas_pause?.SetActive(true);
        if (PauseFocus is not null) Scene.Services.Get<WidgetSystem>()?.SetFocus(PauseFocus);
        Clock.TimeScale = 0f;
        SetAudioPaused(true);
        if (Scene.Services.Get<InputState>() is { } input) input.PointerCaptured = false; // the pointer works the buttons
        Scene.Events.Record(EventTypes.Pause, (string?)null, value: _scaleBeforePause);
    }

    /// <summary>
    /// Continue, from the pause or the win screen: time runs again at once (in slow motion when the pause
    /// stopped one), sound resumes, and half a second later the screens go. A pause opened again within that
    /// half second keeps its screen.
    /// </summary>
    public void ContinueGame()
    {
        if (IsLeaving) return;
        bool wasPaused = IsPaused;
        Scene.Events.Record(EventTypes.Continue, (string?)null, detail: wasPaused ? EventTypes.FromPause : EventTypes.FromWin);
        Click_Fx(mainMenu_fx);
        if (wasPaused)
        {
            IsPaused = false;
            Clock.TimeScale = _scaleBeforePause;
            Scene.Events.Record(EventTypes.Resume, (string?)null, value: _scaleBeforePause);
        }
        else Clock.TimeScale = Clock.TimeScale > 0f ? Clock.TimeScale : 1f;
        SetAudioPaused(false);
        StartRoutine(HideScreensSoon(_pauseCount));
    }

    private IEnumerator HideScreensSoon(int pause)
    {
        yield return Wait.RealSeconds(ActionDelay);
        Canvas_win?.SetActive(false);
        if (!IsPaused || _pauseCount != pause) Canvas_pause?.SetActive(IsPaused);
    }

    /// <summary>Flies the mission again from its start: the scene is loaded anew half a second after the click.</summary>
    public void RestartGame()
    {
        if (IsLeaving) return;
        BeginLeaving();
        Scene.Events.Record(EventTypes.Restart, (string?)null, value: Scene.Index);
        StartRoutine(AfterDelay(() => Scene.Services.Get<SceneLoader>()?.Load(Scene.Index)));
    }

    /// <summary>Leaves the mission (see <see cref="MissionExit"/>) half a second after the click, with time and sound stopped.</summary>
    public void ExitGame()
    {
        if (IsLeaving) return;
        BeginLeaving();
        Scene.Events.Record(EventTypes.Leave, (string?)null, value: Scene.Index);
        StartRoutine(AfterDelay(() =>
        {
            SetAudioPaused(true);
            Clock.TimeScale = 0f;
            MissionExit.Leave(Scene);
        }));
    }

    private void BeginLeaving()
    {
        IsLeaving = true;
        IsPaused = false;
        Clock.TimeScale = 1f;
        SetAudioPaused(false);
        Click_Fx(mainMenu_fx);
    }

    private static IEnumerator AfterDelay(Action then)
    {
        yield return Wait.RealSeconds(ActionDelay);
        then();
    }

    /// <summary>Plays a click once on the manager's own source, when there is a clip and a source.</summary>
    public void Click_Fx(AudioClip? Au)
    {
        if (Au is null || _click is null) return;
        _click.PlayOneShot(Au);
    }

    /// <summary>The player's jet died (a message from the jet): the mission is lost.</summary>
    public void IsDead()
    {
        if (IsLost) return;
        IsLost = true;
        _lossToRecord = true; // after the death itself, which the jet records once its messages are out
    }

    private void RecordLoss()
    {
        _lossToRecord = false;
        var jet = Scene.FindWithTag(Tags.Dead);
        Scene.Events.Record(EventTypes.Loss, jet?.Name, value: Scene.FindBehaviour<GameSetting>()?.ScoreCurrent ?? 0f);
    }

    /// <summary>Shows the dog-fight hint (asked for by a computer aircraft that closes in).</summary>
    public void DogFightHelp()
    {
        if (help_UI[DogFightHelpPanel] is not { } panel || panel.ActiveSelf) return;
        ShowHelp(DogFightHelpPanel);
    }

    /// <summary>The first mission's help: 35 s in, each panel in turn for 7.5 s.</summary>
    public IEnumerator Help_Anim()
    {
        yield return Wait.Seconds(HelpDelay);
        for (int i = 0; i < help_UI.Length; i++)
        {
            if (help_UI[i] is null)
            {
                yield return Wait.Seconds(HelpPanelSeconds);
                yield break;
            }
            ShowHelp(i);
            yield return Wait.Seconds(HelpPanelSeconds);
            help_UI[i]?.SetActive(false);
        }
    }

    private void ShowHelp(int index)
    {
        var panel = help_UI[index]!;
        panel.SetActive(true);
        panel.GetBehaviour<AnimationController>()?.SetInteger(HelpAnimParameter, 1);
        Scene.Events.Record(EventTypes.Help, (string?)null, value: index, detail: HelpTopics[index]);
    }

    private void SetAudioPaused(bool paused)
    {
        if (Scene.Services.Get<AudioSystem>() is { } audio) audio.Paused = paused;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>Where leaving a mission goes: the menu, or out of the game when the host brought no scene loader.</summary>
public static class MissionExit
{
    /// <summary>What the leave buttons say.</summary>
    public const string Caption = "Leave to menu";

    public static void Leave(Scene scene)
    {
        if (!SceneLoader.LoadMenu(scene)) scene.Services.Get<Engine.Device.IDeviceActions>()?.Quit();
    }
}
