using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Base;

/// <summary>
/// Joining up behind the friendly tanker while the pilot holds the refuel button: the jet turns towards the
/// tanker's refuelling point when it is in view and matches its speed, faster the further behind it is, easing
/// off to just above the tanker's speed once close. The fuel itself flows in the fuel volume the tanker trails
/// (<see cref="BaseServices"/>). The button goes away once the tank is over 90 %.
/// </summary>
public sealed class AerialRefuelling
{
    /// <summary>The tanker's refuelling point, looked up by this name.</summary>
    public const string PointName = "airReFuelingObj";
    /// <summary>Closer than this the jet no longer speeds up towards the point.</summary>
    public const float CloseIn = 16f;
    /// <summary>Within this the throttle comes back to just above the tanker's speed.</summary>
    public const float EaseOffWithin = 700f;
    /// <summary>How far above the tanker's speed the jet keeps creeping in.</summary>
    public const float Overtake = 1.5f;

    /// <summary>The tanker's refuelling point (found again when the tanker that carried it is gone).</summary>
    public SceneObject? airReFuelingObj;
    /// <summary>The pilot's refuel hold-button "reFuel_btn".</summary>
    public SceneObject? reFuel_btn;
    /// <summary>Last distance to the refuelling point.</summary>
    public float tempairReFuelingPos;

    /// <summary>Start-up: the point, and the button hidden until a tanker offers it.</summary>
    public void Bind(Scene scene)
    {
        airReFuelingObj = scene.Find(PointName);
        reFuel_btn = scene.FindIncludingInactive(SceneNames.ReFuelBtn);
        reFuel_btn?.SetActive(false);
    }

    /// <summary>One step while the button is held.</summary>
    public void Step(MoveAirBase jet)
    {
        if (jet.IsDead || jet.Flight.IsDeadState) return;
        if (airReFuelingObj is null || airReFuelingObj.IsDestroyed || !airReFuelingObj.ActiveInHierarchy) airReFuelingObj = jet.Scene.Find(PointName);
        if (airReFuelingObj is not { } point) return;
        if (jet.airPlaneState is not (AirPlaneState.Fly or AirPlaneState.Crash)) return;

        float d = System.Numerics.Vector3.Distance(jet.Object.Position, point.Position);
        tempairReFuelingPos = d;
        if (jet.Scene.MainCamera is not null)
        {
            var v = jet.Scene.WorldToViewportPoint(point.Position);
            if (v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f) jet.SmoothLookAt(point, 0.5f);
        }

        float s = point.GetBehaviourInParent<IAirPlane>()?.Speed ?? 0f;
        var throttle = jet.Throttle;
        if (d > CloseIn && throttle.Value <= s + Math.Clamp(d / 10f, 10f, 50f))
        {
            if (jet.speed > 0f) throttle.Value += s / jet.speed;
        }
        else if (d < EaseOffWithin && throttle.Value > s + Overtake) throttle.Value -= 0.1f;

        if (jet.fuel > BaseServices.RefillBelow) reFuel_btn?.SetActive(false);
    }
}
