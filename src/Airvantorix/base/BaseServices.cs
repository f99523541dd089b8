using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Base;

/// <summary>
/// The air base's services as the player's jet meets them: a "healthR" volume repairs the jet to its starting
/// health, a "weaponR" volume fills its stores again, and inside a "fuelR" volume (at the base, or the one the
/// tanker trails) the tank fills by 0.17 % a step up to full, resuming only once it has dropped below 90 %.
/// The jet touches a volume with more than one of its shapes, so each volume is counted in once and its
/// fuel is taken once a step.
/// </summary>
public sealed class BaseServices
{
    public const string FuelIndicatorName = "Image_fuel";
    /// <summary>The refuel indicator's animation parameter: 1 while it shows fuel flowing, 0 at rest.</summary>
    public const string IndicatorState = "state";
    /// <summary>Fuel taken in each physics step inside a fuel volume, percent.</summary>
    public const float FuelPerStep = 0.17f;
    /// <summary>Below this a full tank starts filling again.</summary>
    public const float RefillBelow = 90f;

    public AudioClip? healthR_fx, fuelR_fx, weaponR_fx;
    /// <summary>Refuelling reached 100 % in the current fuel volume.</summary>
    public bool isRefuelingDone;
    /// <summary>The in-game refuel indicator "Image_fuel", when the scene has one.</summary>
    public AnimationController? FuelIndicator;

    private const int MaxVolumes = 4;
    private readonly Collider?[] _volumes = new Collider?[MaxVolumes];
    private readonly int[] _touches = new int[MaxVolumes];
    private long _fuelledStep = -1;

    /// <summary>A copy of the jet gets services of its own.</summary>
    public BaseServices CopyFor() => new() { healthR_fx = healthR_fx, fuelR_fx = fuelR_fx, weaponR_fx = weaponR_fx };

    /// <summary>One of the jet's shapes entered a trigger volume. Returns the service's tag when the jet has just
    /// come into a service volume (not for its second shape in the same one), otherwise null.</summary>
    public string? Enter(Collider volume)
    {
        if (ServiceTag(volume) is not { } tag) return null;
        int slot = Slot(volume, add: true);
        if (slot < 0) return null;
        return ++_touches[slot] == 1 ? tag : null;
    }

    /// <summary>One of the jet's shapes left a trigger volume.</summary>
    public void Exit(Collider volume)
    {
        int slot = Slot(volume, add: false);
        if (slot < 0 || --_touches[slot] > 0) return;
        _touches[slot] = 0;
        _volumes[slot] = null;
    }

    /// <summary>Whether this overlap is a fuel volume's first of the step <paramref name="step"/> (the jet's second
    /// shape in the same volume takes no more).</summary>
    public bool FuelStep(Collider volume, long step)
    {
        if (ServiceTag(volume) != Tags.fuelR || step == _fuelledStep) return false;
        _fuelledStep = step;
        return true;
    }

    /// <summary>One step of refuelling: the tank fills until it is full and then waits until it has dropped below
    /// 90 %. Returns true in the step the tank became full.</summary>
    public bool Refuel(FuelTank tank)
    {
        if (tank.fuel < RefillBelow) isRefuelingDone = false;
        if (isRefuelingDone) return false;
        // Full is 100 %: the last step tops it up to exactly that rather than past it.
        tank.fuel = MathF.Min(100f, tank.fuel + FuelPerStep);
        if (tank.fuel < 100f) return false;
        isRefuelingDone = true;
        return true;
    }

    /// <summary>The tag of a service volume (its object's tag), or null for any other volume.</summary>
    public static string? ServiceTag(Collider volume) =>
        volume.Owner is SceneObject o && (o.CompareTag(Tags.healthR) || o.CompareTag(Tags.fuelR) || o.CompareTag(Tags.weaponR)) ? o.Tag : null;

    private int Slot(Collider volume, bool add)
    {
        int free = -1;
        for (int i = 0; i < MaxVolumes; i++)
        {
            if (ReferenceEquals(_volumes[i], volume)) return i;
            if (free < 0 && _volumes[i] is null) free = i;
        }
        if (!add || free < 0) return -1;
        _volumes[free] = volume;
        _touches[free] = 0;
        return free;
    }
}
