using Airvantorix.Weapons;

namespace Airvantorix.AI.Air;

/// <summary>
/// The fixed gun of a computer-controlled aircraft, firing along the nose. Its carrier starts each burst
/// (<see cref="GunBase.IsGunPlay"/>); it keeps the gun's construction cadence (14 rounds a burst, one every
/// 0.1 s), fires the computer's rounds, and leaves the player's camera, keys and buttons alone.
/// </summary>
public sealed class AirGun : GunBase
{
    public AirGun() => ResourcePath = WeaponPaths.Enemy;

    protected override void StartGun()
    {
        RootParent = Object.Root;
        firstRotation = Object.LocalRotation;
        gun_position ??= Object;
        bullets = Scene.Pool(ResourcePath + "\\" + ResourceName);
        FindFlash();
        if (gun_position != Object) gun_position.SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        if (isGunPlay && !isDead) Fire();
    }
}
