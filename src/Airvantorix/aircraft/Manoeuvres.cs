using System.Collections;
using System.Numerics;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Content.Jets;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Widgets;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Aircraft;

/// <summary>
/// The two evasive manoeuvres a well-handling jet can fly from its buttons. The first ("cobra") pulls the nose
/// up ever faster for 2.5 s while the jet sheds speed, then lets it sink back slowly; close to the radar target
/// it tells the target and may give one moment of slow motion. The second, for the most agile jets only, bleeds
/// the speed to a crawl and pitches the jet over by angular impulses on its body; it ends only once the pilot has
/// brought the speed back to about 36. Each button comes back 25 s after its manoeuvre began, if the jet still
/// flies then. Both show the vapour cone round the jet while they pull hard.
/// </summary>
public sealed class Manoeuvres
{
    /// <summary>The second manoeuvre's clock; like the first one's (on the flight model) it starts at 1.</summary>
    public float cobraManoverTimer_2 = 1f;
    /// <summary>Length of the first manoeuvre's pull-up phase (set on every step of it).</summary>
    public float maneuverTime = 3.5f;
    /// <summary>Length of the second manoeuvre's active phase.</summary>
    public float maneuverTime_2 = 5.75f;
    /// <summary>Pitch-down rate of the first manoeuvre's recovery, degrees per second.</summary>
    public float smoothManoverEnd;
    /// <summary>Torque budget of the second manoeuvre.</summary>
    public float manuver_2Smooth = ManoeuvreBudget;
    /// <summary>The slow-motion moment has been used in this life.</summary>
    public bool isSlowMotion;
    /// <summary>The radar target lay inside the main camera's view at the last look.</summary>
    public bool onScreen;
    public float disToTarget;
    /// <summary>The scene's buttons "CobraManover_btn" and "CobraManover_2_btn" (none: the manoeuvre keys alone).</summary>
    public Button? cobraManover, cobraManover_2;

    public const string FirstButtonName = "CobraManover_btn";
    public const string SecondButtonName = "CobraManover_2_btn";
    public const float ManoeuvreBudget = 31f;
    /// <summary>The first manoeuvre's clock value that ends it.</summary>
    public const float FirstEnd = 10f;
    /// <summary>Seconds after a start until its button comes back.</summary>
    public const float RearmSeconds = 25f;
    /// <summary>Length of the slow motion the first manoeuvre may give.</summary>
    public const float SlowMotionSeconds = 2.5f;

    private readonly bool[] _shown = new bool[2];
    private readonly bool[] _offered = new bool[2];

    /// <summary>Whether a manoeuvre's button is shown (its manoeuvre can be started); 0 first, 1 second.</summary>
    public bool IsShown(int which) => _shown[which];

    /// <summary>Start-up: each button starts its manoeuvre when clicked and shows only when the jet handles well enough for it.</summary>
    public void Bind(Button? first, Button? second, float baseHandling, Action startFirst, Action startSecond)
    {
        cobraManover = first;
        cobraManover_2 = second;
        _offered[0] = baseHandling >= JetTemplate.FirstManoeuvreHandling;
        _offered[1] = baseHandling >= JetTemplate.SecondManoeuvreHandling;
        if (first is not null) first.Clicked += startFirst;
        if (second is not null) second.Clicked += startSecond;
        Show(0, _offered[0]);
        Show(1, _offered[1]);
    }

    private void Show(int which, bool shown)
    {
        _shown[which] = shown;
        (which == 0 ? cobraManover : cobraManover_2)?.Object.SetActive(shown);
    }

    /// <summary>The routine of a button press (first manoeuvre 0, second 1), or none when it may not start:
    /// not flying, the gear not up, the other manoeuvre running, or its button not shown.</summary>
    public IEnumerator? Begin(int which, MoveAirBase jet, Action<int> began, Action rearm)
    {
        var flight = jet.Flight;
        bool otherRuns = which == 0 ? flight.isManeuver_2 : flight.isManeuver;
        if (flight.airPlaneState != AirPlaneState.Fly || !jet.IsTackOff || otherRuns || !_shown[which]) return null;
        Show(which, false);
        if (which == 0)
        {
            smoothManoverEnd = 5f;
            flight.isManeuver = true;
        }
        else flight.isManeuver_2 = true;
        began(which);
        return Rearm(rearm);
    }

    private static IEnumerator Rearm(Action rearm)
    {
        yield return Wait.Seconds(RearmSeconds);
        rearm();
    }

    /// <summary>The button comes back if the jet still flies; not while the other manoeuvre runs.</summary>
    public void Reset(int which, FlightModel flight)
    {
        if (flight.airPlaneState != AirPlaneState.Fly) return;
        if (which == 0)
        {
            flight.cobraManoverTimer = 1f;
            if (!flight.isManeuver_2) Show(0, _offered[0]);
        }
        else
        {
            cobraManoverTimer_2 = 1f;
            if (!flight.isManeuver) Show(1, _offered[1]);
        }
    }

    /// <summary>One flight step of whichever manoeuvre runs; returns the manoeuvre that ended in it (1, 2) or 0.</summary>
    public int Step(MoveAirBase jet, float dt)
    {
        var flight = jet.Flight;
        int ended = 0;
        if (flight.isManeuver && FirstStep(jet, dt)) ended = 1;
        if (flight.isManeuver_2 && SecondStep(jet, dt)) ended = 2;
        return ended;
    }

    private bool FirstStep(MoveAirBase jet, float dt)
    {
        var flight = jet.Flight;
        var throttle = jet.Throttle;
        var cone = jet.Effects;
        float min = flight.minSpeed;
        Show(1, false);
        maneuverTime = 3.5f;
        float t = flight.cobraManoverTimer += dt;
        var target = jet.radar?.SelectedTarget;
        if (target is { IsDestroyed: true }) target = null;

        if (t < maneuverTime)
        {
            flight.Turn(new Vector3(t * -33f * dt, 0f, 0f));
            flight.smoothDogFightTimer = 0.5f;
            if (throttle.Value > min + 10f)
            {
                throttle.Value -= 2f;
                if (flight.speed > min + 10f) flight.speed -= 1.5f;
            }
            else throttle.Value = min + 10f;
            cone.ShowCone(Easing.SmoothStep(cone.ConeSize, flight.Template.ManuverEffectStartSize, 0.1f));
        }
        else if (t <= FirstEnd)
        {
            if (smoothManoverEnd > 0f) smoothManoverEnd -= dt;
            flight.Turn(new Vector3(smoothManoverEnd * dt, 0f, 0f));
            if (jet.Pilot.ControlSystem == CONTROLSYSTEM.arrowControl) flight.BackTofirstRotation_Z(0.7f, dt);
            if (target is not null)
            {
                disToTarget = Vector3.Distance(target.Position, flight.Position);
                if (disToTarget < 450f && throttle.Value > min + 1f) throttle.Value -= 1f;
                if (disToTarget < 400f && Contract.Get<IVehicle>(target) is { } unit) unit.TargetOnManover = true;
            }
            if (t >= maneuverTime + 1.35f) cone.HideCone();
            cone.ConeSize = Easing.SmoothStep(cone.ConeSize * 0.5f, 0.01f, 0.1f);
        }

        bool ended = false;
        if (t > FirstEnd)
        {
            flight.isManeuver = false;
            flight.smoothDogFightTimer = 0.5f;
            if (flight.baseHandling >= JetTemplate.SecondManoeuvreHandling) Show(1, _offered[1]);
            ended = true;
        }

        if (!isSlowMotion && target is not null && SlowMotionMoment(jet.Scene.WorldToViewportPoint(target.Position),
                Vector3.Distance(target.Position, flight.Position), flight.DegreeToTarget(target.Position)))
        {
            isSlowMotion = true;
            jet.RequestSlowMotion(SlowMotionSeconds, target);
        }
        flight.isOnManeuver = flight.isManeuver;
        return ended;
    }

    /// <summary>The moment of slow motion: the target on screen, between 60 and 300 away and within 20° of the nose axis.</summary>
    private bool SlowMotionMoment(Vector3 viewport, float distance, Vector2 offAxis)
    {
        disToTarget = distance;
        onScreen = viewport.X > 0f && viewport.X < 1f && viewport.Y > 0f && viewport.Y < 1f && viewport.Z > 0f;
        return onScreen && distance > 60f && distance < 300f && offAxis.X < 20f && offAxis.Y < 20f;
    }

    private bool SecondStep(MoveAirBase jet, float dt)
    {
        var flight = jet.Flight;
        var throttle = jet.Throttle;
        var cone = jet.Effects;
        if (flight.speed >= 37f && manuver_2Smooth > 0f)
        {
            throttle.Value -= 1f;
            if (flight.speed > 1f) flight.speed -= 0.5f;
            jet.PitchImpulse(-30f * 43f);
        }
        Show(0, false);

        bool ended = false;
        if (flight.speed < 37f)
        {
            float t = cobraManoverTimer_2 += dt;
            if (t < maneuverTime_2)
            {
                if (throttle.Value > 1f)
                {
                    throttle.Value -= 2f;
                    if (flight.speed > 7f) flight.speed -= 1f;
                }
                if (manuver_2Smooth > 0f && flight.speed < 12f)
                {
                    manuver_2Smooth -= 0.3f;
                    jet.PitchImpulse(manuver_2Smooth * -10000f / MathF.Abs(manuver_2Smooth + 1f));
                    cone.ShowCone(Easing.SmoothStep(cone.ConeSize, flight.Template.ManuverEffectStartSize, 0.1f));
                }
                else
                {
                    manuver_2Smooth -= 0.21f;
                    throttle.Value = flight.minSpeed + 1f;
                    jet.PitchImpulse(manuver_2Smooth * -800f);
                    cone.ConeSize = Easing.SmoothStep(cone.ConeSize * 0.9f, 0.01f, 0.1f);
                }
            }
            else if (t > maneuverTime_2 + 1f && flight.speed > 35f)
            {
                flight.isManeuver_2 = false;
                manuver_2Smooth = ManoeuvreBudget;
                Show(0, _offered[0]);
                ended = true;
            }
        }
        flight.isOnManeuver = flight.isManeuver_2;
        return ended;
    }
}
