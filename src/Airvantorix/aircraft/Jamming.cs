using System.Collections;
using Airvantorix.Engine;

namespace Airvantorix.Aircraft;

/// <summary>
/// The jet's stealth and the jamming upgrade: after 3 s the stealth gains a bonus for 30 s, then loses it,
/// and so on until the jet is dead. The stealth upgrade multiplies the stealth before the bonus is derived.
/// </summary>
public sealed class Jamming(float stealth)
{
    public float stealth = stealth;
    /// <summary>Stealth bonus while jamming: the stealth at start-up kept within [2000, 6000].</summary>
    public float tempStealth;
    /// <summary>Jamming label text (empty when not jamming).</summary>
    public string parazitState = "";

    public const string JammingOn = "jamming >> On";

    /// <summary>Start-up: the stealth upgrade, then the bonus it gives.</summary>
    public void StartUp(bool stealthPlus)
    {
        if (stealthPlus) stealth *= 1.5f;
        tempStealth = Math.Clamp(stealth, 2000f, 6000f);
    }

    /// <summary>The cycles; <paramref name="switched"/> hears each switch (true on, false off).</summary>
    public IEnumerator ParazitEnabeled(FlightModel flight, Action<bool>? switched = null)
    {
        var off = Wait.Seconds(3f);
        var on = Wait.Seconds(30f);
        while (true)
        {
            yield return off;
            stealth += tempStealth;
            parazitState = JammingOn;
            switched?.Invoke(true);
            yield return on;
            stealth -= tempStealth;
            parazitState = "";
            switched?.Invoke(false);
            if (flight.isDead) yield break;
        }
    }
}
