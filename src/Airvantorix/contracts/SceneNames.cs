namespace Airvantorix.Contracts;

/// <summary>Scene objects that several subsystems look up by exact name, and the camera object names.</summary>
public static class SceneNames
{
    /// <summary>Centre of the mission region; its height is the reference for ceilings.</summary>
    public const string MiddleOfTerrain = "MiddleOfTerrain";
    public const string Radar = "Radar";
    public const string VariableJoystick = "Variable Joystick";
    public const string CanvasWin = "Canvas_win";
    public const string CanvasFailed = "Canvas_failed";
    public const string CanvasMain = "Canvas_Main";
    public const string ReFuelBtn = "reFuel_btn";
    public const string CameraGround = "Camera_Ground";
    public const string CameraBackshow = "Camera_backshow";

    /// <summary>The chase camera.</summary>
    public const string MainCameraObject = "Main-Camera";
    public const string CameraFront = "Camera-Front";
    public const string CameraDown = "Camera-Down";
    /// <summary>The camera that looks from the target.</summary>
    public const string EnemyCamera = "Enemy-Camera";
}
