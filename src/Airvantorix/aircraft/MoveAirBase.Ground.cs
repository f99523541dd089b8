using System.Collections;
using System.Numerics;
using Airvantorix.Engine;

namespace Airvantorix.Aircraft;

/// <summary>
/// On the ground: the runway roll and take-off, touch-down and lift-off, and the landing gear that decides
/// when the jet counts as airborne. Wheel contacts, tyre smoke and gear sounds join with the landing work.
/// </summary>
public partial class MoveAirBase
{
    /// <summary>Runway roll, steering and take-off.</summary>
    public virtual void Landing()
    {
        float dt = Dt;
        centerOfMassTimer += dt;
        if (centerOfMassTimer < 5f && _body is not null) _body.AngularVelocity = Vector3.Zero;

        if (health <= 0f) airPlaneState = AirPlaneState.Dead;

        Object.Translate(new Vector3(0f, 0f, speed * dt), Space.Self);
        if (speed >= minSpeed)
            Object.Rotate(new Vector3(VerticalAxis * Math.Clamp(speed * 0.5f, 0f, 10f) * handling * 0.5f * MathF.Min(1f, dt), 0f, 0f), Space.Self);
        Object.Rotate(new Vector3(0f, HorizontalRudder * Math.Clamp(speed, 0f, 10f) * MathF.Min(1f, dt), 0f), Space.Self);
        float steer = speed > 2f ? 4.5f : Math.Clamp(speed, 0f, 3f);
        Object.Rotate(new Vector3(0f, HorizontalAxis * steer * handling * MathF.Min(1f, dt), 0f), Space.Self);

        if (_body is not null)
        {
            _body.Drag = speed >= minSpeed / 1.6f ? speed * 0.13f : speed < 0.1f ? 0.5f : speed * 0.07f;
        }

        if (speed > minSpeed && _throttle.Value > speed)
        {
            tacckOffTimer = 0f;
            if (_body is not null) _body.UseGravity = false;
            airPlaneState = AirPlaneState.Fly;
        }
        else if (_body is not null)
        {
            _body.UseGravity = true;
        }
    }

    /// <summary>A wheel touched (true) or left (false) the ground.</summary>
    public void IsLanding(bool isLanding)
    {
        bool alive = airPlaneState != AirPlaneState.Dead && !isDead;
        bool crashing = airPlaneState == AirPlaneState.Crash || isCrash;
        if (isLanding && speed < minSpeed + 3f && alive && !crashing && !isManeuver)
        {
            airPlaneState = AirPlaneState.Landing;
            isLandingSkid = true;
        }
        else if (alive && !crashing && speed >= minSpeed)
        {
            // A fast touch-down is a touch-and-go; a lift-off at flying speed returns to flight.
            isLandingSkid = false;
            airPlaneState = AirPlaneState.Fly;
        }
    }

    /// <summary>Starts the gear routine: true retracts, false extends. Each start runs to its own end.</summary>
    public void WheelsOpenClose(bool state) => StartRoutine(state ? RetractGear() : ExtendGear());

    private IEnumerator RetractGear()
    {
        yield return Wait.Seconds(2.5f);
        while (true)
        {
            if (counter > 90)
            {
                SetGearPartsActive(false);
                IsTackOff = true;
                yield break;
            }
            TurnGearParts(-1f);
            counter++;
            yield return Wait.Frame;
        }
    }

    private IEnumerator ExtendGear()
    {
        IsTackOff = false;
        SetGearPartsActive(true);
        while (counter >= 0)
        {
            TurnGearParts(1f);
            counter--;
            yield return Wait.Frame;
        }
    }

    private void TurnGearParts(float sign)
    {
        if (wheelsOpenClose.Length > 0 && wheelsOpenClose[0] is { } nose) nose.Rotate(new Vector3(sign, 0f, 0f), Space.Self);
        if (wheelsOpenClose.Length > 1 && wheelsOpenClose[1] is { } left) left.Rotate(new Vector3(0f, sign, 0f), Space.Self);
        if (wheelsOpenClose.Length > 2 && wheelsOpenClose[2] is { } right) right.Rotate(new Vector3(0f, -sign, 0f), Space.Self);
    }

    private void SetGearPartsActive(bool active)
    {
        foreach (var part in wheelsOpenClose) part?.SetActive(active);
    }
}
