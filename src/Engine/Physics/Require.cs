using System.Numerics;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// Argument checks for the physics API. A NaN or infinity that reaches the solver spreads to every body it
/// touches, so bad numbers are refused at the door with the name of the argument.
/// </summary>
internal static class Require
{
    public static void Finite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentException($"{name} must be a finite vector, got {value}.", name);
    }

    public static void Finite(float value, string name)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"{name} must be a finite number, got {value}.", name);
    }

    /// <summary>Returns the rotation as given when it is (nearly) unit length, otherwise normalised.</summary>
    public static Quaternion Rotation(Quaternion value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            throw new ArgumentException($"{name} must be a finite quaternion, got {value}.", name);
        float lengthSquared = value.LengthSquared();
        if (lengthSquared < 1e-12f)
            throw new ArgumentException($"{name} must not be a zero quaternion.", name);
        // Keep the caller's exact numbers when they are already a rotation, so poses read back bit for bit.
        return MathF.Abs(lengthSquared - 1f) < 1e-4f ? value : Quaternion.Normalize(value);
    }

    public static float Positive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive finite number.");
        return value;
    }

    public static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be zero or a positive finite number.");
        return value;
    }

    public static Vector3 PositiveComponents(Vector3 value, string name)
    {
        Finite(value, name);
        if (!(value.X > 0f) || !(value.Y > 0f) || !(value.Z > 0f))
            throw new ArgumentOutOfRangeException(name, value, $"every component of {name} must be positive.");
        return value;
    }
}
