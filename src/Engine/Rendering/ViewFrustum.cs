using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume in world space, normals pointing inwards, for culling
/// spheres and boxes. A plain value: building one allocates nothing.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    public ViewFrustum(Vector3 eye, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        float tanV = MathF.Tan(Math.Clamp(verticalFovDegrees, 0.1f, 179f) * 0.5f * MathF.PI / 180f);
        float tanH = tanV * (aspect > 0f ? aspect : 1f);
        _left = Through(eye, r + f * tanH);
        _right = Through(eye, -r + f * tanH);
        _bottom = Through(eye, u + f * tanV);
        _top = Through(eye, -u + f * tanV);
        _near = new Plane(f, -Vector3.Dot(f, eye) - near);
        _far = new Plane(-f, Vector3.Dot(f, eye) + far);
        Eye = eye;
        Forward = f;
        Far = far;
        TanHalfVertical = tanV;
    }

    public static ViewFrustum FromCamera(Camera camera, float aspect) =>
        new(camera.Object.Position, camera.Object.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

    public Vector3 Eye { get; }
    public Vector3 Forward { get; }
    public float Far { get; }
    /// <summary>Tangent of half the vertical field of view.</summary>
    public float TanHalfVertical { get; }

    private static Plane Through(Vector3 point, Vector3 inward)
    {
        var n = Vector3.Normalize(inward);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    public bool IntersectsSphere(Vector3 centre, float radius) =>
        Side(_left, centre) >= -radius && Side(_right, centre) >= -radius &&
        Side(_bottom, centre) >= -radius && Side(_top, centre) >= -radius &&
        Side(_near, centre) >= -radius && Side(_far, centre) >= -radius;

    /// <summary>False only when the box lies wholly outside one plane (conservative near the corners).</summary>
    public bool IntersectsBox(Vector3 min, Vector3 max) =>
        Inside(_left, min, max) && Inside(_right, min, max) && Inside(_bottom, min, max) &&
        Inside(_top, min, max) && Inside(_near, min, max) && Inside(_far, min, max);

    private static float Side(in Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;

    private static bool Inside(in Plane p, Vector3 min, Vector3 max)
    {
        // The corner furthest along the normal decides.
        var n = p.Normal;
        var corner = new Vector3(n.X >= 0 ? max.X : min.X, n.Y >= 0 ? max.Y : min.Y, n.Z >= 0 ? max.Z : min.Z);
        return Vector3.Dot(n, corner) + p.D >= 0f;
    }
}
