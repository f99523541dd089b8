using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>
/// A built jet: its hull mesh in the jet's own frame (nose along +z, right wing along +x, up +y, origin
/// near the centre of gravity) and the local positions of the child points the jet needs.
/// </summary>
public sealed record JetModel(
    string Name,
    MeshData Mesh,
    IReadOnlyList<Vector3> ExhaustPoints,
    Vector3 LeftWingTip,
    Vector3 RightWingTip,
    Vector3 FrontPos,
    Vector3 CameraPosition,
    Vector3 NoseWheel,
    Vector3 LeftWheel,
    Vector3 RightWheel,
    float WheelRadius)
{
    /// <summary>Nose-to-tail length of the hull.</summary>
    public float Length
    {
        get
        {
            var (min, max) = Mesh.Bounds();
            return max.Z - min.Z;
        }
    }
}
