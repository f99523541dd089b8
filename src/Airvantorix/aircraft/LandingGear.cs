using System.Collections;
using System.Numerics;
using Airvantorix.Base;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;

namespace Airvantorix.Aircraft;

/// <summary>
/// The landing gear: whether it is down or going down, its travel in degrees, the gear parts it turns,
/// and the flag that tells every other subsystem the jet is airborne. Raising waits 2.5 s, then turns
/// the parts one degree per frame until they are hidden; only then does the jet count as airborne.
/// Lowering clears that flag at once.
/// </summary>
public sealed class LandingGear
{
    /// <summary>The gear is down or going down.</summary>
    public bool openClose = true;
    /// <summary>The gear is fully retracted: airborne for every other subsystem.</summary>
    public bool IsTackOff;
    /// <summary>Gear position in degrees.</summary>
    public int counter;
    /// <summary>The touch-down skid has been played (re-armed by a touch-and-go or an airborne start).</summary>
    public bool isLandingSkid = true;
    /// <summary>Gear parts turned when the gear moves: nose, left, right (slots may be empty).</summary>
    public SceneObject?[] wheelsOpenClose = new SceneObject?[3];
    /// <summary>The wheel contacts: nose (steerable), left, right (slots may be empty).</summary>
    public SceneObject?[] wheelColliders = new SceneObject?[3];
    /// <summary>The visible wheels, placed on their contacts' poses while the jet rolls (slots may be empty).</summary>
    public SceneObject?[] wheel3D = new SceneObject?[3];

    private WeelCollider_F?[]? _sensors;

    /// <summary>The wheel sensors of <see cref="wheelColliders"/>, slot by slot (found once, on first use).</summary>
    public ReadOnlySpan<WeelCollider_F?> Sensors => _sensors ?? FindSensors();

    /// <summary>Start-up: the wheels find each other.</summary>
    public void Bind() => FindSensors();

    private WeelCollider_F?[] FindSensors()
    {
        _sensors = Array.ConvertAll(wheelColliders, w => w?.GetBehaviour<WeelCollider_F>());
        foreach (var sensor in _sensors) sensor?.JoinGear(_sensors);
        return _sensors;
    }

    /// <summary>Called as the gear locks up (true) or starts down (false).</summary>
    public Action<bool>? Moved;
    /// <summary>The gear's sounds: folding away, coming down; the tyres' squeal at touch-down.</summary>
    public AudioClip? wheelsClose_fx, wheelsOpen_fx, LandingSkid_fx;
    /// <summary>The tyre smoke left at the main wheels at touch-down.</summary>
    public Template? SmokeTier;
    /// <summary>Plays a sound of the gear on the jet.</summary>
    public Action<AudioClip>? Play;

    /// <summary>The same gear on a copy of the jet: its own parts and wheels.</summary>
    public LandingGear CopyFor(TemplateCopy copy)
    {
        var own = (LandingGear)MemberwiseClone();
        own.wheelsOpenClose = Array.ConvertAll(wheelsOpenClose, copy.CopyOf);
        own.wheelColliders = Array.ConvertAll(wheelColliders, copy.CopyOf);
        own.wheel3D = Array.ConvertAll(wheel3D, copy.CopyOf);
        own._sensors = null;
        own.Moved = null;
        own.Play = null;
        return own;
    }

    /// <summary>The routine that raises (true) or lowers (false) the gear; each runs to its own end.</summary>
    public IEnumerator Move(bool up) => up ? Retract() : Extend();

    /// <summary>The stall lowers the gear when it is up; flying speed raises it when it is down.
    /// Returns the routine to run, or none when the gear is already where it is wanted.</summary>
    public IEnumerator? Command(bool up)
    {
        if (up == !openClose) return null;
        openClose = !up;
        return Move(up);
    }

    /// <summary>Whether <paramref name="o"/> is one of this gear's wheel contacts.</summary>
    public bool IsWheel(SceneObject? o) => o is not null && Array.IndexOf(wheelColliders, o) >= 0;

    private IEnumerator Retract()
    {
        yield return RetractWait;
        SetContacts(false);
        if (wheelsClose_fx is not null) Play?.Invoke(wheelsClose_fx);
        while (true)
        {
            if (counter > 90)
            {
                SetPartsActive(false);
                IsTackOff = true;
                Moved?.Invoke(true);
                yield break;
            }
            TurnParts(-1f);
            counter++;
            yield return Wait.Frame;
        }
    }

    private IEnumerator Extend()
    {
        IsTackOff = false;
        Moved?.Invoke(false);
        if (wheelsOpen_fx is not null) Play?.Invoke(wheelsOpen_fx);
        SetPartsActive(true);
        while (counter >= 0)
        {
            TurnParts(1f);
            counter--;
            yield return Wait.Frame;
        }
        SetContacts(true);
    }

    private static readonly WaitSeconds RetractWait = Wait.Seconds(2.5f);

    /// <summary>Switches every wheel's contact with the ground on or off.</summary>
    public void SetContacts(bool on)
    {
        foreach (var sensor in Sensors) sensor?.SetContact(on);
    }

    /// <summary>The wheels roll over <paramref name="distance"/>; the nose wheel steers by <paramref name="steerAngle"/>
    /// degrees; each wheel model takes its contact's pose.</summary>
    public void ApplyToVisuals(float distance, float steerAngle)
    {
        var sensors = Sensors;
        for (int i = 0; i < sensors.Length; i++)
        {
            if (sensors[i] is not { } wheel) continue;
            wheel.Roll(distance);
            if (i == 0) wheel.SteerAngle = steerAngle;
            if (i < wheel3D.Length && wheel3D[i] is { } model) model.SetPose(wheel.Object.Position, wheel.WheelRotation);
        }
    }

    private void TurnParts(float sign)
    {
        if (wheelsOpenClose.Length > 0 && wheelsOpenClose[0] is { } nose) nose.Rotate(new Vector3(sign, 0f, 0f), Space.Self);
        if (wheelsOpenClose.Length > 1 && wheelsOpenClose[1] is { } left) left.Rotate(new Vector3(0f, sign, 0f), Space.Self);
        if (wheelsOpenClose.Length > 2 && wheelsOpenClose[2] is { } right) right.Rotate(new Vector3(0f, -sign, 0f), Space.Self);
    }

    private void SetPartsActive(bool active)
    {
        foreach (var part in wheelsOpenClose) part?.SetActive(active);
    }
}
