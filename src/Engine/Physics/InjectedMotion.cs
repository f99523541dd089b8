using System.Numerics;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// The arithmetic of MoveTo. The requested motion is given to the solver as extra velocity for one step
/// and taken back out afterwards; what the contacts did to it has to be split between "held back the
/// requested motion" (forgotten: the game asks again next step) and "pushed the body" (kept as physical
/// velocity).
/// </summary>
internal static class InjectedMotion
{
    /// <summary>At most this many contact normals of a body are looked at.</summary>
    public const int MaxNormals = 8;

    /// <summary>World angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f) return axis * (2f / dt);
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / (sinHalf * dt));
    }

    /// <summary>
    /// The part of a contact velocity change that only cancelled injected motion. Along each contact normal
    /// (pointing from the other surface towards the body) the push that stopped the requested approach is
    /// absorbed; then whatever still opposes the remaining requested motion (friction, a head-on stop) is
    /// absorbed up to that motion's speed. Pushes from other directions stay physical.
    /// </summary>
    public static Vector3 AbsorbedLinear(Vector3 change, Vector3 injected, ReadOnlySpan<Vector3> normals)
    {
        Vector3 remaining = change;
        Vector3 requested = injected;
        foreach (Vector3 n in normals)
        {
            float approach = Vector3.Dot(requested, n);
            if (approach >= 0f) continue;
            float push = Vector3.Dot(remaining, n);
            if (push <= 0f) continue;
            float absorbed = MathF.Min(-approach, push);
            remaining -= n * absorbed;
            requested += n * absorbed;
        }
        remaining = AbsorbOpposing(remaining, requested);
        return change - remaining;
    }

    /// <summary>The part of an angular velocity change that only opposed the requested turn.</summary>
    public static Vector3 AbsorbedAngular(Vector3 change, Vector3 injected) => change - AbsorbOpposing(change, injected);

    private static Vector3 AbsorbOpposing(Vector3 change, Vector3 requested)
    {
        float speed = requested.Length();
        if (speed <= 0f) return change;
        Vector3 along = requested / speed;
        float opposing = Vector3.Dot(change, along);
        return opposing < 0f ? change - along * MathF.Max(opposing, -speed) : change;
    }
}
