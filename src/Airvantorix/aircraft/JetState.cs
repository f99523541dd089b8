using System.Numerics;

namespace Airvantorix.Aircraft;

/// <summary>One physics step's state of the jet, as a trace records it. Filled in place, no allocation.</summary>
public struct JetState
{
    public MoveAirBase.AirPlaneState airPlaneState;
    public float speed, minSpeed, maxSpeed, throttle, fuel, health, handling, baseHandling, gforce, tacckOffTimer;
    public bool IsTackOff;
    /// <summary>An evasive manoeuvre is being flown.</summary>
    public bool IsManeuver;
    public Vector3 position;
    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 euler;
}
