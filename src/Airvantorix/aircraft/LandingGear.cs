using System.Collections;
using System.Numerics;
using Airvantorix.Engine;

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

    /// <summary>Called as the gear locks up (true) or starts down (false).</summary>
    public Action<bool>? Moved;

    /// <summary>The same gear on a copy of the jet: its own parts and wheels.</summary>
    public LandingGear CopyFor(TemplateCopy copy)
    {
        var own = (LandingGear)MemberwiseClone();
        own.wheelsOpenClose = Array.ConvertAll(wheelsOpenClose, copy.CopyOf);
        own.wheelColliders = Array.ConvertAll(wheelColliders, copy.CopyOf);
        own.Moved = null;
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
        yield return Wait.Seconds(2.5f);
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
        SetPartsActive(true);
        while (counter >= 0)
        {
            TurnParts(1f);
            counter--;
            yield return Wait.Frame;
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
