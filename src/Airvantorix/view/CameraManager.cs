using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.View;

/// <summary>
/// The mission's camera rig: which of the views shows (chase, cockpit, down, the target's view, the ground
/// spotter, the pilot's look-at), the rear-view mirror over them, the fog colour that clears with height, the
/// target camera's flight beside the radar's target, the speed streaks, and after the jet's death the views that
/// take turns on the wreck. Every change of view is recorded in the event log as "camera".
/// </summary>
public sealed class CameraManager : Behaviour
{
    /// <summary>The full-screen views; the pilot's key steps through them in this order.</summary>
    public enum CameraState { mainCam, frontCam, downCam, enemyCam, groundCam, lookAtCam }

    public const string LookAtCameraName = "Camera-LookAt", DownShowName = "Camera_downshow";
    public const string SpeedEffectPath = "SpeedEffect";
    public const string CameraChangeButton = "CameraChange_btn", EnemyShowButton = "EnemyShow_btn",
        BackShowButton = "CameraBackShow_btn", GroundShowButton = "CameraGroundShow_btn";
    /// <summary>Where the target camera sits from its target.</summary>
    public static readonly Vector3 EnemyOffset = new(27f, 27f, 10f);
    /// <summary>After the jet's death the views change every this many seconds.</summary>
    public const float EndViewPeriod = 6f;

    public static CameraManager? Instance { get; private set; }

    public float mainCameraFar = 4000f;
    /// <summary>The fog's colour at height 0 and at height 800 (unset: the scene's fog and a clearer, bluer one).</summary>
    public Color32[]? fogsFade;
    public SceneObject? mainCamera, frontCamera, downCamera, enemyCamera, Camera_backshow, Camera_Ground, lookAtCamera;
    public Quaternion frontCameraFrotation = Quaternion.Identity, downCameraFrotation = Quaternion.Identity;
    public CameraState camState = CameraState.mainCam;
    public bool isEnemyShow = true;
    public IRadar? radar;
    public SceneObject? Player;
    public IAirPlane? iAirPlane;
    public SceneObject? target;
    public float dist;
    public SceneObject? speedEffect_1;
    public ParticleEmitter? speedEffect_2;
    public float endCameraChangeT;
    public bool isDead;

    private MoveAirBase? _jet;
    private PlayerActions? _actions;
    private RenderEnvironment? _environment;
    private SceneObject?[] _cameras = [];
    private float _graphicQuality = 1f;

    protected override void OnCreate()
    {
        Instance = this;
        _environment = RenderEnvironment.Of(Scene);
        _environment.FogEnabled = true;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        mainCamera ??= Scene.FindIncludingInactive(SceneNames.MainCameraObject);
        frontCamera ??= Scene.FindIncludingInactive(SceneNames.CameraFront);
        downCamera ??= Scene.FindIncludingInactive(SceneNames.CameraDown);
        enemyCamera ??= Scene.FindIncludingInactive(SceneNames.EnemyCamera);
        Camera_backshow ??= Scene.FindIncludingInactive(SceneNames.CameraBackshow);
        Camera_Ground ??= Scene.FindIncludingInactive(SceneNames.CameraGround);
        lookAtCamera ??= Scene.FindIncludingInactive(LookAtCameraName);
        _cameras = [mainCamera, frontCamera, downCamera, enemyCamera, Camera_backshow, Camera_Ground, lookAtCamera, Scene.FindIncludingInactive(DownShowName)];

        Player = Scene.FindWithTag(Tags.Player);
        _jet = Player?.GetBehaviour<MoveAirBase>();
        // The jet tells the rig of its crash and death.
        if (_jet is not null) _jet.CameraManager = Object;
        // The views carried by the jet ride with it; the rear view looks back from above the cockpit.
        if (Player is not null)
        {
            foreach (var onBoard in new[] { frontCamera, downCamera, lookAtCamera })
                if (onBoard is { Parent: null }) onBoard.SetParent(Player, keepWorldPose: false);
            if (Camera_backshow is { } back)
            {
                back.SetParent(Player, keepWorldPose: false);
                back.LocalPosition = new Vector3(0f, 1.5f, 2f);
                back.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            }
        }
        if (frontCamera is not null) frontCameraFrotation = frontCamera.LocalRotation;
        if (downCamera is not null) downCameraFrotation = downCamera.LocalRotation;

        foreach (var c in _cameras)
            if (c?.GetBehaviourInChildren<Camera>(includeInactive: true) is { } camera) camera.FarClip = mainCameraFar;
        mainCamera?.SetActive(true);
        disableCameras(mainCamera);

        BindButton(CameraChangeButton, CameraChange);
        BindButton(EnemyShowButton, EnemyCamera);
        BindButton(BackShowButton, BackShowCamera);
        BindButton(GroundShowButton, GroundShowCamera);
        iAirPlane = Contract.Get<IAirPlane>(Player);
        radar = Contract.Get<IRadar>(Scene.Find(SceneNames.Radar));
        _actions = PlayerActions.Of(Scene);

        if (_environment is not null && fogsFade is not { Length: >= 2 })
        {
            var low = _environment.FogColor;
            fogsFade = [low, Color32.Lerp(low, _environment.SkyZenith, 0.35f)];
        }

        _graphicQuality = Scene.FindBehaviour<GameSetting>()?.GraphicQuality ?? 1f;
        if (_graphicQuality >= 1f && mainCamera is not null && Scene.Templates.Load(SpeedEffectPath) is { } streaks)
        {
            speedEffect_1 = Scene.Instantiate(streaks, mainCamera.Position, mainCamera.Rotation);
            speedEffect_2 = speedEffect_1.GetBehaviourInChildren<ParticleEmitter>();
            SpeedEffect();
        }
        Camera_backshow?.SetActive(false);
        Camera_Ground?.SetActive(false);
    }

    private void BindButton(string name, Action action)
    {
        if (Scene.FindIncludingInactive(name)?.GetBehaviour<Button>() is { } button) button.Clicked += action;
    }

    /// <summary>Deactivates every view but <paramref name="keep"/>; the rear view and the down view are left as they are.</summary>
    public void disableCameras(SceneObject? keep)
    {
        foreach (var c in _cameras)
        {
            if (c is null || c == keep || c.Name == SceneNames.CameraBackshow || c.Name == DownShowName) continue;
            c.SetActive(false);
        }
    }

    /// <summary>The streaks ride ahead of the view now showing, flying at it.</summary>
    public void SpeedEffect()
    {
        if (speedEffect_1 is null || _graphicQuality < 1f) return;
        var showing = Scene.MainCamera?.Object ?? mainCamera;
        if (showing is null) return;
        speedEffect_1.SetParent(showing, keepWorldPose: false);
        speedEffect_1.LocalPosition = new Vector3(0f, 0f, 50f);
        speedEffect_1.LocalEulerAngles = new Vector3(0f, 180f, 0f);
    }

    // ----- switching -----

    private bool Show(SceneObject? view, CameraState state, bool mainView)
    {
        // A view the scene lacks changes nothing: the one showing stays.
        if (view is null) return false;
        view.SetActive(true);
        disableCameras(view);
        camState = state;
        if (_jet is not null) _jet.isMainCamera = mainView;
        Scene.Events.Record(EventTypes.Camera, view);
        return true;
    }

    /// <summary>The camera button: between the chase and the cockpit views (from any other view back to the chase).</summary>
    public void CameraChange()
    {
        if (camState == CameraState.mainCam)
        {
            if (Show(frontCamera, CameraState.frontCam, true)) RestoreFront();
            SpeedEffect();
        }
        else
        {
            bool streaks = camState == CameraState.frontCam;
            Show(mainCamera, CameraState.mainCam, true);
            if (streaks) SpeedEffect();
        }
        Click();
    }

    /// <summary>The pilot's view key: the next view in turn, past any the scene lacks.</summary>
    public void NextView()
    {
        if (iAirPlane is not null) iAirPlane.IsDogFight = false;
        int count = Enum.GetValues<CameraState>().Length;
        for (int step = 1; step <= count; step++)
        {
            var next = (CameraState)(((int)camState + step) % count);
            if (ShowState(next)) break;
        }
        Click();
    }

    /// <summary>Shows a view by its state (false when the scene lacks it).</summary>
    public bool ShowState(CameraState state)
    {
        switch (state)
        {
            case CameraState.mainCam: return MainCamera();
            case CameraState.frontCam: return FrontCamera();
            case CameraState.downCam: return DownCamera();
            case CameraState.enemyCam: return Show(enemyCamera, CameraState.enemyCam, false);
            case CameraState.groundCam: return Show(Camera_Ground, CameraState.groundCam, true);
            default: return Show(lookAtCamera, CameraState.lookAtCam, true);
        }
    }

    public bool MainCamera()
    {
        bool shown = Show(mainCamera, CameraState.mainCam, true);
        if (shown) SpeedEffect();
        return shown;
    }

    public bool FrontCamera()
    {
        if (!Show(frontCamera, CameraState.frontCam, true)) return false;
        RestoreFront();
        SpeedEffect();
        return true;
    }

    public bool DownCamera()
    {
        if (!Show(downCamera, CameraState.downCam, true)) return false;
        if (downCamera!.LocalRotation != downCameraFrotation) downCamera.LocalRotation = downCameraFrotation;
        return true;
    }

    /// <summary>The target's view on and off.</summary>
    public void EnemyCamera()
    {
        if (camState == CameraState.enemyCam) MainCamera();
        else Show(enemyCamera, CameraState.enemyCam, false);
        Click();
    }

    /// <summary>The rear-view mirror on and off; it stays over whatever view shows.</summary>
    public void BackShowCamera()
    {
        if (Camera_backshow is not { } back || isDead) return;
        bool on = !back.ActiveSelf;
        back.SetActive(on);
        Scene.Events.Record(EventTypes.Camera, back, detail: on ? EventTypes.On : EventTypes.Off);
        Click();
    }

    public void GroundShowCamera()
    {
        if (Camera_Ground is not { } ground) return;
        if (ground.ActiveSelf)
        {
            MainCamera();
            ground.SetActive(false);
        }
        else Show(ground, CameraState.groundCam, true);
    }

    /// <summary>The jet died: no more mirror, and the views start taking turns.</summary>
    public void IsDead()
    {
        isDead = true;
        Camera_backshow?.SetActive(false);
    }

    /// <summary>Turns the view to look at an object (the ground and look-at views' helpers use the same rule).</summary>
    public void SmoothLookAt(SceneObject? targetLookat, float dump)
    {
        var view = Scene.MainCamera?.Object;
        if (targetLookat is null || view is null) return;
        var to = targetLookat.Position - view.Position;
        if (to.LengthSquared() > 1e-6f) view.Rotation = Rotations.Slerp(view.Rotation, Rotations.LookRotation(to), Clock.DeltaTime * dump);
    }

    private void RestoreFront()
    {
        if (frontCamera is not null && frontCamera.LocalRotation != frontCameraFrotation) frontCamera.LocalRotation = frontCameraFrotation;
    }

    private void Click() => Messages.Send(Scene.Find(Audio.SoundManager.ObjectName), MessageNames.ButtonClickFx);

    // ----- each frame and each physics step -----

    protected override void OnFrame()
    {
        if (_actions is null) return;
        if (_actions.WasPressed(PlayerAction.CameraCycle)) NextView();
        if (_actions.WasPressed(PlayerAction.RearView)) BackShowCamera();
    }

    protected override void OnPhysicsStep()
    {
        if (mainCamera is null) return;
        try { Step(Clock.DeltaTime); }
        finally { RestoreFront(); }
    }

    private void Step(float dt)
    {
        var showing = Scene.MainCamera?.Object ?? mainCamera!;
        Object.Position = showing.Position;

        if (camState == CameraState.enemyCam && enemyCamera is not null) FlyTargetCamera(enemyCamera, dt);

        if (_environment is not null && fogsFade is { Length: >= 2 } fog)
            _environment.FogColor = Color32.Lerp(fog[0], fog[1], Math.Clamp(showing.Position.Y / 800f, 0f, 1f));

        if (isDead && target is not null)
        {
            endCameraChangeT += dt;
            if (endCameraChangeT > EndViewPeriod + 1f)
            {
                endCameraChangeT = 1f;
                if (camState != CameraState.mainCam) MainCamera();
                else Show(enemyCamera, CameraState.enemyCam, false);
            }
        }

        if (speedEffect_2 is not null)
        {
            float speed = iAirPlane?.Speed ?? 0f;
            speedEffect_2.StartColor = new Color32(255, 255, 255, (byte)Math.Clamp(speed / 700f * 255f, 0f, 255f));
        }
    }

    /// <summary>The target camera: beside the radar's target (or the jet, when there is none worth showing), closing
    /// in from afar in one jump and otherwise gliding, turning to look at it.</summary>
    private void FlyTargetCamera(SceneObject camera, float dt)
    {
        var selected = isEnemyShow ? radar?.SelectedTarget : null;
        target = selected is null || selected.IsDestroyed || selected.CompareTag(Tags.Dead) || selected.Name.Contains("Flare")
            ? Player ?? selected
            : selected;
        if (target is null) return;
        dist = Vector3.Distance(Object.Position, target.Position);
        var desired = target.Position + EnemyOffset;
        camera.Position = dist > 250f ? desired : Vector3.Lerp(Object.Position, desired, Math.Clamp(dist / 460f, 0.01f, 0.3f));
        var to = target.Position - camera.Position;
        if (to.LengthSquared() > 1e-6f) camera.Rotation = Rotations.Slerp(camera.Rotation, Rotations.LookRotation(to), dt);
    }
}
