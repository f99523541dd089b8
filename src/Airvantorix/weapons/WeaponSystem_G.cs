using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;

namespace Airvantorix.Weapons;

/// <summary>
/// The ground-to-air store of a ground unit or air-defence site: it launches when the unit's behaviour
/// broadcasts "ATGmissile", from its rails in turn (hiding each) or its launch point, and hands the unit's
/// current target and speed to the missile. No buttons, no airborne condition, never rearmed.
/// </summary>
public class WeaponSystem_G : Behaviour
{
    public string ResourcePath = WeaponPaths.Enemy;
    public float fireRate = 1f;
    public float nextFire = 1f;
    /// <summary>x = missiles left, y = index of the next rail model to hide.</summary>
    public Vector2 GTAMissileCountIndex;
    public float GTAMissileCountFirst;
    public List<SceneObject> GTAMissile_3D = [];
    public SceneObject? GTAMissile_pos;
    public SceneObject? RootParent;
    public SceneObject? projectileClone;
    public bool isDead;

    private string? _path;

    protected override void OnStart()
    {
        RootParent = Object.Root;
        GTAMissileCountFirst = GTAMissileCountIndex.X;
    }

    /// <summary>Launches one missile, at most one per <see cref="fireRate"/>.</summary>
    public void ATGmissile()
    {
        double now = Clock.Time;
        if (!(now > nextFire)) return;
        var pool = Scene.Pool(_path ??= ResourcePath + WeaponPaths.GTAmissile);
        if (pool is not null && !isDead && GTAMissileCountIndex.X > 0f)
        {
            int y = (int)GTAMissileCountIndex.Y;
            SceneObject point;
            if (GTAMissile_3D.Count > 0 && y < GTAMissile_3D.Count && GTAMissile_3D[y] is { } rail)
            {
                point = rail;
                rail.SetActive(false);
                GTAMissileCountIndex.Y += 1f;
            }
            else point = GTAMissile_pos ?? Object;
            projectileClone = pool.Take(point.Position, point.Rotation);
            GTAMissileCountIndex.X -= 1f;
            var root = RootParent ?? Object.Root;
            if (projectileClone.GetBehaviour<MissileBase>() is { } weapon) weapon.shooter = root;
            Scene.Events.Record(EventTypes.Missile, root, Contract.Get<IRadar>(root)?.SelectedTarget, GTAMissileCountIndex.X, projectileClone.Name);
        }
        HandOver();
        nextFire = (float)(now + fireRate);
    }

    /// <summary>A unit without the vehicle contract (a fixed site) hands nothing over: the missile finds its own target.</summary>
    private void HandOver()
    {
        var root = RootParent ?? Object.Root;
        if (Contract.Get<IRadar>(root)?.SelectedTarget is not { IsDestroyed: false } selected) return;
        if (projectileClone is not { IsDestroyed: false } clone || !clone.ActiveInHierarchy) return;
        if (Contract.Get<IVehicle>(root) is not { } vehicle) return;
        Contract.Get<IMissile>(clone)?.TargetInfo(selected, selected.Tag, vehicle.Speed);
    }

    /// <summary>Ground units are never rearmed.</summary>
    public void ReloadWeapons() { }

    public void UI_btns() { }

    public void IsDead() => isDead = true;
}
