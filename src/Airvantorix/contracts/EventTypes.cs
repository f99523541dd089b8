namespace Airvantorix.Contracts;

/// <summary>The kinds of event the game records in its event log, and the details some of them carry.</summary>
public static class EventTypes
{
    /// <summary>A radar selected a target: subject the radar's unit, other the target.</summary>
    public const string Lock = "lock";
    /// <summary>A radar's selection moved away from a target or its target vanished.</summary>
    public const string Unlock = "unlock";
}
