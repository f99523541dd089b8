using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>
/// A built jet: its hull mesh in the jet's own frame (nose along +z, right wing along +x, up +y, origin
/// near the centre of gravity), the material it is drawn with (its painted texture at the higher detail
/// steps), the local positions of the child points the jet needs and the shape of each engine exit.
/// The mesh and material are shared by every copy of the jet: draw them, do not change them.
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
    /// <summary>The hull's look: a plain lit white at the lowest detail, else the painted, glossy texture.</summary>
    public Material Material { get; init; } = new(Color32.White);

    /// <summary>The engine exits, one per exhaust point and in the same order.</summary>
    public IReadOnlyList<NozzleExit> Nozzles { get; init; } = [];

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
