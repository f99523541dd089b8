namespace Airvantorix.Contracts;

/// <summary>The kinds of event the game records in its event log, and the details some of them carry.</summary>
public static class EventTypes
{
    /// <summary>A jet or unit entered the game.</summary>
    public const string Spawn = "spawn";
    /// <summary>The jet left the runway and flies.</summary>
    public const string TakeOff = "takeoff";
    /// <summary>The landing gear locked up or started down; detail <see cref="Up"/> or <see cref="Down"/>.</summary>
    public const string Gear = "gear";
    /// <summary>An aircraft began to fall.</summary>
    public const string Crash = "crash";
    /// <summary>An aircraft was destroyed; detail <see cref="InWater"/> when it ended in the sea.</summary>
    public const string Death = "death";
    /// <summary>A radar selected a target: subject the radar's unit, other the target.</summary>
    public const string Lock = "lock";
    /// <summary>A radar's selection moved away from a target or its target vanished.</summary>
    public const string Unlock = "unlock";

    public const string Up = "up";
    public const string Down = "down";
    public const string InWater = "water";
}
