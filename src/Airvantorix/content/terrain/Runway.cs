using System.Numerics;

namespace Airvantorix.Content.Terrain;

/// <summary>
/// A runway strip on the map. <see cref="HeadingDegrees"/> is the yaw of a jet rolling from
/// <see cref="StartThreshold"/> to <see cref="EndThreshold"/> (0 = along +z, 90 = along +x), the same
/// sense as an object's Euler y. <see cref="Centre"/> lies on the asphalt surface.
/// </summary>
public sealed record Runway(string Name, Vector3 Centre, float HeadingDegrees, float Length, float Width)
{
    /// <summary>Horizontal unit vector along the take-off direction.</summary>
    public Vector3 Direction
    {
        get
        {
            float h = HeadingDegrees * MathF.PI / 180f;
            return new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
        }
    }

    /// <summary>Horizontal unit vector to the right of <see cref="Direction"/>.</summary>
    public Vector3 Right
    {
        get
        {
            float h = HeadingDegrees * MathF.PI / 180f;
            return new Vector3(MathF.Cos(h), 0f, -MathF.Sin(h));
        }
    }

    public Vector3 StartThreshold => Centre - Direction * (Length * 0.5f);
    public Vector3 EndThreshold => Centre + Direction * (Length * 0.5f);

    /// <summary>A point in the runway's own frame: metres along the strip from its centre, to the right of
    /// the centreline, and above the surface.</summary>
    public Vector3 ToWorld(float along, float right, float up = 0f) =>
        Centre + Direction * along + Right * right + new Vector3(0f, up, 0f);

    /// <summary>The inverse of <see cref="ToWorld"/> for the horizontal part: (along, right).</summary>
    public Vector2 ToLocal(float x, float z)
    {
        var d = new Vector3(x - Centre.X, 0f, z - Centre.Z);
        return new Vector2(Vector3.Dot(d, Direction), Vector3.Dot(d, Right));
    }
}
