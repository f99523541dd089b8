using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.View;
using Airvantorix.Weapons;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// The cockpit view of a mission scene: the head-up display and the camera rig, that is the manager, the chase view, the views the jet carries (cockpit, down,
/// the pilot's look-at, the rear-view mirror in the top-right corner), the target's view, the ground spotter
/// with a hand-held camera, the speed streaks and the camera buttons. The on-board views are placed from the jet's nose point, so they suit every jet.
/// </summary>
public static class CameraRigBuilder
{
    /// <summary>The rear-view mirror's place on the screen (x, y from the bottom-left, width, height).</summary>
    public static readonly Vector4 MirrorViewport = new(0.775f, 0.79f, 0.2f, 0.18f);

    public const string GroundLensName = "Camera_Ground_Lens", GroundLeadName = "Camera_Ground_Lead";

    /// <summary>How far the spotter's hands turn the camera from where the spotter faces (degrees up-down, left-right):
    /// enough to catch a jet the turning spotter lags behind.</summary>
    public static readonly Vector2 SpotterReach = new(12f, 16f);

    public static CameraManager Build(Scene scene, SceneObject? jet, Vector3 start, Quaternion heading, float farClip)
    {
        if (scene.Find(SceneNames.CanvasMain) is { } canvas) CameraButtons.Build(scene, canvas);
        RegisterSpeedEffect(scene);
        var manager = scene.CreateObject("CameraManager").AddBehaviour(new CameraManager { mainCameraFar = farClip });
        scene.CreateObject(HeadUpDisplay.ObjectName).AddBehaviour<HeadUpDisplay>();

        // At rest the chase view is as wide as the gun leaves it once a burst's zoom has eased off.
        var chase = View(scene, SceneNames.MainCameraObject, GunBase.RestFieldOfView, 0.5f, farClip);
        chase.Position = jet is null ? start : jet.Position - jet.Forward * 20f + Vector3.UnitY * 6f;
        chase.Rotation = heading;
        chase.AddBehaviour<ChaseCamera>();

        // The cockpit sits about halfway from the centre to the nose, a little above the hull's centre line.
        float nose = jet?.FindChild("Front_Pos")?.LocalPosition.Z ?? 8f;
        var cockpit = new Vector3(0f, 1.15f, 0.5f * nose);
        var front = View(scene, SceneNames.CameraFront, 70f, 0.3f, farClip);
        front.LocalPosition = cockpit;

        var down = View(scene, SceneNames.CameraDown, 62f, 0.3f, farClip);
        down.LocalPosition = new Vector3(0f, -1.4f, 0.35f * nose);
        // Down and ahead, with the horizon across the top of the picture.
        down.LocalEulerAngles = new Vector3(40f, 0f, 0f);

        var lookAt = View(scene, CameraManager.LookAtCameraName, 63f, 0.3f, farClip);
        lookAt.LocalPosition = cockpit + new Vector3(0f, 0.25f, 0f);
        lookAt.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        lookAt.AddBehaviour<SmoothLookAt>();

        var enemy = View(scene, SceneNames.EnemyCamera, 50f, 0.5f, farClip);
        enemy.Position = start;

        // The ground spotter turns to follow the jet; the camera in the spotter's hands leads it a little (it aims at a
        // point just ahead of the nose) and never holds quite still.
        var ground = scene.CreateObject(SceneNames.CameraGround);
        ground.AddBehaviour<GroundCamera>();
        var lead = scene.CreateObject(GroundLeadName);
        lead.AddBehaviour<ppp>();
        var lens = View(scene, GroundLensName, 65f, 1f, farClip);
        lens.SetParent(ground, keepWorldPose: false);
        lens.AddBehaviour(new HandHeldCam_AM { m_Target = lead, m_RotationRange = SpotterReach });

        var mirror = scene.CreateObject(SceneNames.CameraBackshow);
        mirror.AddBehaviour(new Camera { FieldOfView = 55f, NearClip = 0.5f, FarClip = farClip, Viewport = MirrorViewport, Depth = 1f });
        return manager;
    }

    /// <summary>A full-screen view: tagged as the main camera, so whichever one is switched on is the one the game
    /// reads, and shaken by explosions like the others.</summary>
    private static SceneObject View(Scene scene, string name, float fov, float near, float far)
    {
        var o = scene.CreateObject(name);
        o.Tag = Camera.MainCameraTag;
        o.AddBehaviour(new Camera { FieldOfView = fov, NearClip = near, FarClip = far });
        o.AddBehaviour<CameraShake>();
        return o;
    }

    /// <summary>Faint specks the view flies through, thicker in white as the jet goes faster.</summary>
    private static void RegisterSpeedEffect(Scene scene)
    {
        if (scene.Templates.Load(CameraManager.SpeedEffectPath) is not null) return;
        scene.Templates.Register(CameraManager.SpeedEffectPath, root => root.AddBehaviour(new ParticleEmitter
        {
            StartSize = 0.09f, EndSizeFactor = 1f, StartLifetime = 1.4f, Variation = 0.3f, StartSpeed = 6f, SpreadAngle = 25f,
            ShapeRadius = 14f, EmissionRate = 60f, MaxParticles = 120, WorldSpace = true,
            StartColor = new Color32(255, 255, 255, 0), Blend = BlendKind.Additive, Emissive = true,
        }));
    }
}
