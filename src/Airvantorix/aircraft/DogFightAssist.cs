using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Aircraft;

/// <summary>
/// The dog-fight assist: while the pilot holds it, the view goes to the cockpit-front camera and the jet banks
/// and turns onto the radar target, at first gently and then harder (the turn rate ramps up over two seconds),
/// easing off the throttle when it closes within 250. Decoys are never chased. The assist never gives slow
/// motion; only the first manoeuvre does.
/// </summary>
public sealed class DogFightAssist
{
    /// <summary>The ramp's value at rest.</summary>
    public const float Idle = 0.5f;
    public const float RampEnd = 2.6f;

    public float disToTarget;
    /// <summary>The step of the last call, so a let-go can be told from a hold.</summary>
    private long _lastStep = long.MinValue;

    /// <summary>Held in this step or the one before (whoever calls it may run before or after the jet's step).</summary>
    public bool Active { get; private set; }

    /// <summary>Whether the assist has not been called since the step before <paramref name="step"/>: it was let go.
    /// Returns true once per let-go.</summary>
    public bool LetGo(long step)
    {
        if (!Active || _lastStep >= step - 1) return false;
        Active = false;
        return true;
    }

    /// <summary>One step of the assist. Returns whether it took hold in this call (it was not held before) and the
    /// target it turned to, or none.</summary>
    public (bool TookHold, SceneObject? Target) Step(MoveAirBase jet, float dt, long step)
    {
        var flight = jet.Flight;
        if (flight.IsDeadState) return (false, null);
        bool tookHold = !Active;
        Active = true;
        _lastStep = step;
        return (tookHold, Turn(jet, flight, dt));
    }

    private SceneObject? Turn(MoveAirBase jet, FlightModel flight, float dt)
    {
        if (jet.MainCameraName != SceneNames.CameraFront)
        {
            Messages.Send(jet.CameraManager, MessageNames.FrontCamera);
            flight.isDogFight = true;
        }
        var target = jet.radar?.SelectedTarget;
        if (target is { IsDestroyed: false } && flight.airPlaneState is AirPlaneState.Fly or AirPlaneState.Crash)
        {
            if (Contract.IsFlare(target)) return null;
            if (flight.smoothDogFightTimer < RampEnd) flight.smoothDogFightTimer += dt;
            disToTarget = Vector3.Distance(target.Position, flight.Position);
            // Below the handling of 4.7 the gain's cap is negative: the cap wins, as a clamp that tests its low end first gives.
            float near = 30f / disToTarget;
            float gain = near < 0f ? 0f : near > flight.dogFighHandling ? flight.dogFighHandling : near;
            float dump = gain + flight.smoothDogFightTimer * 0.25f;
            flight.SmoothLookAt(target.Position, dump, dt);
            if (disToTarget < 250f && jet.Throttle.Value > flight.minSpeed + 1f) jet.Throttle.Value -= 0.5f;
            return target;
        }
        flight.smoothDogFightTimer = Idle;
        return null;
    }
}
