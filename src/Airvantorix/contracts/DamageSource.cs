using Airvantorix.Engine;

namespace Airvantorix.Contracts;

/// <summary>
/// Who deals the damage a "Damage" message carries. The message itself is only an amount; a sender that
/// knows whose round, blast or airframe it is sends through <see cref="Send"/>, and the receiving
/// <c>Damage(float)</c> reads <see cref="By"/> while it runs, to name its killer in the event log.
/// Messages run on the game thread one inside another, so the sender is kept per thread and restored
/// after each send.
/// </summary>
public static class DamageSource
{
    [ThreadStatic] private static SceneObject? _by;

    /// <summary>The unit behind the "Damage" message being delivered now, or none.</summary>
    public static SceneObject? By => _by;

    /// <summary>Sends "Damage" with <paramref name="amount"/> to <paramref name="target"/> (no receiver
    /// required), naming <paramref name="by"/> as its source while it is received.</summary>
    public static void Send(SceneObject? target, float amount, SceneObject? by)
    {
        var outer = _by;
        _by = by;
        try { Messages.Send(target, MessageNames.Damage, amount); }
        finally { _by = outer; }
    }
}
