using System.Numerics;

namespace Airvantorix.Weapons;

/// <summary>
/// The ground-to-air missile, also flown as the player's air-to-ground missile: it coasts for 0.6 s (and
/// falls while it has no target), then chases as the radar-guided missile does, except that it keeps
/// flying straight when it loses its target, tests for passing it after 1 s, never gives up off axis
/// and warns without the fighting sound.
/// </summary>
public sealed class GTAmissile : RadarGuidedMissile
{
    protected override bool MissWithoutTarget => false;
    protected override float PassTestAfter => 1f;
    protected override bool OffAxisGiveUp => false;
    protected override bool AlertSound => false;

    protected override void Release()
    {
        Object.Translate(new Vector3(0f, 0f, (speed + targetSpeed) * Clock.DeltaTime));
        if (timerMove <= 0.6f) return;
        if (Target is not null) BeginChase();
        else UseGravity = true;
    }
}
