using System.Numerics;
using Airvantorix.Contracts;

namespace Airvantorix.Weapons;

/// <summary>
/// The chase of the radar-guided kinds (beyond-visual-range and ground-to-air): a slowly tightening turn
/// (lead pursuit in the later missions), a test for having passed the target, one roll against a target
/// that manoeuvres inside 150 m, and the missile warning inside 1000 m. They never re-target, so flares
/// do not decoy them.
/// </summary>
public abstract class RadarGuidedMissile : MissileBase
{
    /// <summary>Result of the roll against a manoeuvring target; 0 = not rolled.</summary>
    public float rndHitNum;

    /// <summary>Whether the chase ends in a miss when the target is lost.</summary>
    protected abstract bool MissWithoutTarget { get; }
    /// <summary>How long the chase must run before passing the target ends it.</summary>
    protected abstract float PassTestAfter { get; }
    protected abstract bool OffAxisGiveUp { get; }
    protected abstract bool AlertSound { get; }

    protected override void Chase()
    {
        float dt = Clock.DeltaTime;
        Object.Translate(new Vector3(0f, 0f, (speed + targetSpeed) * dt));
        if (Target is not { } t)
        {
            if (MissWithoutTarget) EnterMiss();
            return;
        }
        float d = Vector3.Distance(Object.Position, t.Position);
        float k = timerMove <= 3f ? 0.25f : timerMove <= 6f ? 0.5f : 1f;
        if (isSmartState) SmoothLookAt_Smart(t, lookAtDump * k);
        else SmoothLookAt(t, lookAtDump * k);

        if (d > tempDistance && timerMove >= PassTestAfter)
        {
            if (d > 1f && d < 50f)
            {
                ApplyForceDamage();
                Explotion(0f);
            }
            EnterMiss();
        }
        if (isDead) return;
        if (timerMove > destroyTime - 15f) EnterMiss();
        if (d < 150f && rndHitNum == 0f)
        {
            if (Contract.Get<IAirPlane>(t) is { IsManeuver: true })
            {
                rndHitNum = Scene.Random.Range(2, 10);
                if (rndHitNum >= 4f) EnterMiss();
            }
            if (OffAxisGiveUp)
            {
                DegreeToTarget(out float av, out float ah);
                if (av > limitHitAngel && ah > limitHitAngel)
                {
                    EnterMiss();
                    return;
                }
            }
        }
        if (!isEnemyMissileAlert && tempDistance < 1000f && d < tempDistance) Alert(AlertSound);
    }
}

/// <summary>
/// The beyond-visual-range missile: it drops clear of the launcher for 0.3 s, motor idling, then chases;
/// it gives up off axis inside 150 m and misses when its target is lost.
/// </summary>
public sealed class BVRmissile : RadarGuidedMissile
{
    protected override bool MissWithoutTarget => true;
    protected override float PassTestAfter => 3f;
    protected override bool OffAxisGiveUp => true;
    protected override bool AlertSound => true;

    protected override void Release()
    {
        float dt = Clock.DeltaTime;
        speed /= 1.5f;
        if (Target is null) targetSpeed = 40f;
        if (Contract.Get<IAirPlane>(Object.Root) is { } plane) speed = plane.Speed;
        Object.Translate(new Vector3(0f, -5f * dt, 0f));
        Object.Translate(new Vector3(0f, 0f, (targetSpeed + speed * 0.5f) * dt));
        UseGravity = true;
        if (timerMove <= 0.3f) return;
        if (Target is not null) BeginChase();
        else EnterMiss();
    }
}
