using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.Aircraft;

/// <summary>Smooth turning helpers used by the limits, the joystick aim, the dog-fight assist and refuelling.</summary>
public partial class MoveAirBase
{
    /// <summary>Turns smoothly towards a point (world up as the up hint), by the fraction Δt × <paramref name="dump"/>.</summary>
    public void SmoothLookAtPosition(Vector3 targetPos, float dump)
    {
        var dir = targetPos - Object.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Object.Rotation = Rotations.Slerp(Object.Rotation, Rotations.LookRotation(dir, Rotations.Up), Dt * dump);
    }

    /// <summary>Banks towards the object and turns towards it by the fraction Δt × <paramref name="dump"/>.</summary>
    public void SmoothLookAt(SceneObject? targetLookat, float dump)
    {
        if (targetLookat is null) return;
        var target = targetLookat.Position;
        var own = Object.Position;
        InViweFind(target, own);
        float bank = DegreeFind(target, own);
        if (blipX < 0f && blipY != 0f) Object.Rotate(new Vector3(0f, 0f, bank), Space.Self);
        else if (blipX > 0f && blipY != 0f) Object.Rotate(new Vector3(0f, 0f, -bank), Space.Self);

        var dir = target - Object.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Object.Rotation = Rotations.Slerp(Object.Rotation, Rotations.LookRotation(dir, Rotations.Up), Dt * dump);
    }

    /// <summary>Levels the wings, with a rate that grows with the roll command.</summary>
    public void BackTofirstRotation() =>
        BackTofirstRotation_Z(1f + MathF.Abs(HorizontalRotate + turnHorizontalJoyStick) * 0.6f);

    /// <summary>Levels the wings (Euler z towards 0) by the fraction Δt × <paramref name="dump"/>.</summary>
    public void BackTofirstRotation_Z(float dump)
    {
        var e = Object.EulerAngles;
        Object.Rotation = Rotations.Lerp(Object.Rotation, Rotations.FromEuler(e.X, e.Y, 0f), Dt * dump);
    }

    /// <summary>Levels the pitch (Euler x towards 0) by the fraction Δt × <paramref name="dump"/>.</summary>
    public void BackTofirstRotationX(float dump)
    {
        var e = Object.EulerAngles;
        Object.Rotation = Rotations.Lerp(Object.Rotation, Rotations.FromEuler(0f, e.Y, e.Z), Dt * dump);
    }

    /// <summary>Off-axis angles of a target: both are small when it lies near the jet's longitudinal axis.</summary>
    public Vector2 DegreeToTarget(SceneObject? target)
    {
        if (target is null) return returnDegreeToTarget;
        var d = target.Position - Object.Position;
        returnDegreeToTarget = new Vector2(
            MathF.Abs(Rotations.Angle(d, Object.Up) - 90f),
            MathF.Abs(Rotations.Angle(d, Object.Right) - 90f));
        return returnDegreeToTarget;
    }

    /// <summary>Bearing of <paramref name="to"/> seen from <paramref name="from"/> relative to the jet's heading,
    /// scaled by distance; stored in <see cref="blipX"/> and <see cref="blipY"/>.</summary>
    public void InViweFind(Vector3 from, Vector3 to)
    {
        float theta = BearingAngle(from, to);
        float s = Vector3.Distance(from, to) / -2000f;
        blipX = s * MathF.Cos(theta);
        blipY = s * MathF.Sin(theta);
    }

    /// <summary>|cos| of the same bearing angle: 1 abeam, 0 ahead or behind.</summary>
    public float DegreeFind(Vector3 from, Vector3 to) => MathF.Abs(MathF.Cos(BearingAngle(from, to)));

    private float BearingAngle(Vector3 from, Vector3 to) =>
        (MathF.Atan2(to.X - from.X, to.Z - from.Z) * Rotations.Rad2Deg - Object.EulerAngles.Y - 90f) * Rotations.Deg2Rad;
}
