using Airvantorix.Engine;

namespace Airvantorix.Contracts;

/// <summary>What every flying combatant tells the others: airborne flag, speed, health, stealth,
/// handling, the dog-fight flag, G load and whether an evasive manoeuvre is being flown.</summary>
public interface IAirPlane
{
    /// <summary>Wheels retracted: the aircraft counts as airborne (weapons are released only then).</summary>
    bool IsTackOff { get; }
    /// <summary>Forward speed in m/s.</summary>
    float Speed { get; }
    float Health { get; }
    float Stealth { get; }
    float Handling { get; }
    bool IsDogFight { get; set; }
    float Gforce { get; }
    /// <summary>An evasive manoeuvre is being flown.</summary>
    bool IsManeuver { get; }
}

/// <summary>Anything that holds a current target.</summary>
public interface IRadar
{
    SceneObject? SelectedTarget { get; }
}

/// <summary>What computer-controlled units (air and ground) tell the others.</summary>
public interface IVehicle
{
    float Speed { get; }
    float Health { get; }
    float Handling { get; }
    /// <summary>The player is flying an evasive manoeuvre close to this unit.</summary>
    bool TargetOnManover { get; set; }
}

/// <summary>A freshly launched weapon learns its target, the tag it hunts and the launcher's speed.</summary>
public interface IMissile
{
    void TargetInfo(SceneObject? target, string targetTag, float targetSpeed);
}

/// <summary>The mission manager's one-time hint that a close dog fight is going badly for the player.</summary>
public interface IDogFightHelp
{
    void DogFightHelp();
}

/// <summary>A unit's line-of-sight probe: whether the first thing between it and the target wears the target's tag.</summary>
public interface ILineOfSight
{
    /// <summary>Looks at the target and casts a ray; without a target, or when nothing is hit, the last answer stands.</summary>
    bool FireRayCast(SceneObject? target);
}

/// <summary>A gun its carrier fires in bursts.</summary>
public interface IGunTrigger
{
    /// <summary>True starts a burst.</summary>
    bool IsGunPlay { set; }
}
