using System.Numerics;

namespace Airvantorix.Content.Jets;

/// <summary>
/// Shading normals for a hull: at each corner, the average of the faces of the same smoothing group
/// that meet there at less than the group's crease angle to this corner's face, each weighted by its
/// angle at the corner (so a quad split in two counts once, whichever way it was split). Curved
/// skins shade smoothly, folds (wing tips, box corners, caps) keep their hard edge, and a corner's normal
/// never leans further from its own face than the crease angle allows.
/// </summary>
internal static class CreaseNormals
{
    public static Vector3[] Compute(IReadOnlyList<HullFace> faces, IReadOnlyList<float> groupCrease)
    {
        var corners = new Dictionary<(int Group, long X, long Y, long Z), List<int>>();
        for (int f = 0; f < faces.Count; f++)
            for (int k = 0; k < 3; k++)
            {
                var key = Key(faces[f].Group, faces[f].Corner(k));
                if (!corners.TryGetValue(key, out var list)) corners[key] = list = [];
                list.Add(f * 3 + k);
            }

        var normals = new Vector3[faces.Count * 3];
        foreach (var list in corners.Values)
        {
            foreach (int corner in list)
            {
                var face = faces[corner / 3];
                float cos = MathF.Cos(groupCrease[face.Group] * MathF.PI / 180f);
                var sum = Vector3.Zero;
                foreach (int other in list)
                {
                    var o = faces[other / 3];
                    if (Vector3.Dot(o.Normal, face.Normal) >= cos - 1e-5f) sum += o.Normal * CornerAngle(o, other % 3);
                }
                normals[corner] = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : face.Normal;
            }
        }
        return normals;
    }

    private static float CornerAngle(in HullFace f, int k)
    {
        var p = f.Corner(k);
        var a = Vector3.Normalize(f.Corner((k + 1) % 3) - p);
        var b = Vector3.Normalize(f.Corner((k + 2) % 3) - p);
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
    }

    private static (int, long, long, long) Key(int group, Vector3 p) =>
        (group, (long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
}
