/*
 * Builds the drawable jet model from a draft: normals first, then, for a textured form, markings,
 * atlas and painter, and last the mesh. Build runs the steps in that order because each feeds the
 * next: the atlas layout needs the normals and the groups that carry lettering, and those groups
 * are known only once PlaceMarkings has put the decals on the hull. PlaceMarkings finds its spots
 * by casting rays at the hull faces with Hit and turns each hit into a decal with Make. Normals
 * and texture coordinates are flat arrays with three entries per face, in face order, which ToMesh
 * relies on.
 */
using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>
/// Turns a finished design into what is drawn: shading normals welded within each part's crease angle,
/// the texture layout and the painted atlas with the scheme's markings placed on the hull, and one
/// indexed mesh whose corners share vertices wherever position, normal, colour and texture coordinate
/// agree.
/// </summary>
internal static class JetAssembly
{
    /// <summary>The paint job of a textured jet: the atlas, the markings as placed, and (once painted) the texels each landed on.</summary>
    internal sealed class PaintJob
    {
        public required JetAtlas Atlas { get; init; }
        /// <summary>
        /// The same list the painter was built with, in the order PlaceMarkings added them.
        /// </summary>
        public required IReadOnlyList<Decal> Decals { get; init; }
        public required JetPainter Painter { get; init; }
    }

    /// <summary>
    /// The job comes back null when the form is untextured; the mesh then carries the scheme's flat
    /// colours and no texture coordinates.
    /// </summary>
    public static JetModel Build(JetDraft draft, JetForm form, out PaintJob? job)
    {
        var shapes = draft.Shapes;
        var faces = shapes.Faces;
        var normals = CreaseNormals.Compute(faces, shapes.GroupCrease);
        job = null;
        Vector2[]? uv = null;
        var material = new Material(Color32.White);
        if (form.Textured)
        {
            var (noseZ, tailZ) = Extent(faces);
            var decals = PlaceMarkings(draft, noseZ, tailZ);
            var atlas = JetAtlas.Layout(faces, normals, form.AtlasSize, Lettered(faces, decals));
            var painter = new JetPainter(draft.Scheme, draft, decals, atlas.TexelSize, noseZ, tailZ);
            job = new PaintJob { Atlas = atlas, Decals = decals, Painter = painter };
            uv = atlas.CornerUv;
            // The alpha channel carries gloss, not opacity: a gloss of 0.5 is stored as 70. Gloss
            // must stay below about 1.8 to fit a byte.
            var background = JetPainter.Camouflage(draft.Scheme, Vector3.Zero, Vector3.UnitY, 1f) with { A = (byte)(draft.Scheme.Gloss * 140f) };
            var roles = shapes.Parts;
            // The painting is passed as a function, so it runs when TextureData calls it; until
            // then it keeps the atlas, the painter and the parts list alive.
            material.Texture = new TextureData(atlas.Size, atlas.Size, () => atlas.Paint(painter, roles, background));
            material.Specular = 1f;
            material.Shininess = 48f;
            material.PixelLighting = form.PixelLighting;
        }
        return draft.Complete(ToMesh(faces, normals, uv, draft.Scheme), material);
    }

    /// <summary>The right-hand smoothing groups of mirrored pairs that carry lettering on either side.</summary>
    private static HashSet<int> Lettered(IReadOnlyList<HullFace> faces, IReadOnlyList<Decal> decals)
    {
        // Clearing the lowest bit gives both groups of a pair the same even number: 6 and 7 both
        // add 6. This relies on mirrored groups being numbered as an even number and the next odd
        // one.
        var groups = new HashSet<int>();
        foreach (var d in decals)
        {
            if (d.Image is not Mark.Text) continue;
            foreach (var f in faces)
                for (int k = 0; k < 4; k++)
                {
                    // The fourth point is the face's centre, which catches a large face whose
                    // corners all lie outside the mark.
                    var p = k < 3 ? f.Corner(k) : (f.A + f.B + f.C) / 3f;
                    // The mark itself spans 0 to 1; the margin of 0.2 also takes in faces just
                    // beside it, so a point at uv.X = -0.15 counts.
                    if (d.Locate(p, f.Normal) is { } uv && uv.X > -0.2f && uv.X < 1.2f && uv.Y > -0.2f && uv.Y < 1.2f)
                    {
                        groups.Add(f.Group & ~1);
                        break;
                    }
                }
        }
        return groups;
    }

    private static (float Nose, float Tail) Extent(IReadOnlyList<HullFace> faces)
    {
        // The nose is the largest z and the tail the smallest, hence the crossed starting values.
        // Without faces those values are returned as they are, so the hull must not be empty.
        float nose = float.MinValue, tail = float.MaxValue;
        foreach (var f in faces)
            for (int k = 0; k < 3; k++)
            {
                nose = MathF.Max(nose, f.Corner(k).Z);
                tail = MathF.Min(tail, f.Corner(k).Z);
            }
        return (nose, tail);
    }

    private static MeshData ToMesh(IReadOnlyList<HullFace> faces, Vector3[] normals, Vector2[]? uv, JetScheme scheme)
    {
        var mesh = new MeshData();
        // Matching is exact. A flat quad of two triangles in one colour shares two corners and
        // gets four vertices, while a hard edge gets separate ones because its normals differ.
        var index = new Dictionary<(Vector3, Vector3, Vector2, Color32), int>();
        Span<int> corner = stackalloc int[3];
        for (int f = 0; f < faces.Count; f++)
        {
            var face = faces[f];
            // Textured, the atlas carries every colour; untextured, each face takes its scheme colour.
            var colour = uv is null ? scheme.FlatColour(face) : Color32.White;
            for (int k = 0; k < 3; k++)
            {
                // The index f * 3 + k is the one CreaseNormals fills. Untextured corners all use a
                // zero coordinate, so it never splits a vertex.
                var key = (face.Corner(k), normals[f * 3 + k], uv?[f * 3 + k] ?? Vector2.Zero, colour);
                if (!index.TryGetValue(key, out int i))
                {
                    i = uv is null ? mesh.AddVertex(key.Item1, key.Item2, colour) : mesh.AddVertex(key.Item1, key.Item2, colour, key.Item3);
                    index[key] = i;
                }
                corner[k] = i;
            }
            mesh.AddIndices(corner[0], corner[1], corner[2]);
        }
        return mesh;
    }

    // ----- markings -----

    private static List<Decal> PlaceMarkings(JetDraft draft, float noseZ, float tailZ)
    {
        var decals = new List<Decal>();
        var faces = draft.Shapes.Faces;
        foreach (var m in draft.Scheme.Markings)
        {
            // A marking without an image of its own shows the scheme's national insignia.
            var image = m.What ?? new Mark.National(draft.Scheme.Insignia);
            // Aspect is width over height: a height of 1 with aspect 1.5 gives half sizes 0.5 and
            // 0.75.
            float halfH = m.Height * 0.5f, halfW = halfH * image.Aspect;
            switch (m.Place)
            {
                case MarkPlace.FuselageSide:
                {
                    // U runs from 0 at the nose to 1 at the tail: with the nose at 8, the tail at
                    // -7 and U = 0.4, z is 2.
                    float z = noseZ - m.U * (noseZ - tailZ);
                    foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                    {
                        var n = new Vector3(side, 0f, 0f);
                        // The ray starts 30 units out and comes inwards, so it stops at the outer
                        // skin. Where it misses, that side gets no mark.
                        if (Hit(faces, new Vector3(side * 30f, m.V, z), -n) is { } p)
                            decals.Add(Make(p, n, Vector3.UnitY, halfW, halfH, image));
                    }
                    break;
                }
                case MarkPlace.WingTop or MarkPlace.WingBottom:
                {
                    // Leaves the switch only; a design without a main wing skips this marking and
                    // goes on to the next.
                    if (draft.MainWing is not { } wing) break;
                    var n = m.Place == MarkPlace.WingTop ? Vector3.UnitY : -Vector3.UnitY;
                    var at = wing.At(m.U, m.V);
                    foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                    {
                        var q = at with { X = at.X * side };
                        if (Hit(faces, q + n * 30f, -n) is { } p)
                            decals.Add(Make(p, n, Vector3.UnitZ, halfW, halfH, image));
                    }
                    break;
                }
                case MarkPlace.Fin:
                    foreach (var (plan, twin) in draft.Fins)
                    {
                        var at = plan.At(m.U, m.V);
                        var span = Vector3.Normalize(plan.TipLead - plan.RootLead);
                        // Perpendicular to the span and level with the z axis: an upright span (0,
                        // 1, 0) gives (1, 0, 0). The span must not run along z, or there is no
                        // direction to normalise. The sign is then set so that it points to +x.
                        var outward = Vector3.Normalize(Vector3.Cross(span, Vector3.UnitZ));
                        if (outward.X < 0f) outward = -outward;
                        if (twin)
                        {
                            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                            {
                                // Mirrors both the point and the normal, so each fin of the pair
                                // gets one mark, on opposite faces.
                                var mirror = new Vector3(side, 1f, 1f);
                                var n = outward * mirror;
                                if (Hit(faces, at * mirror + n * 30f, -n) is { } p)
                                    decals.Add(Make(p, n, Vector3.UnitY, halfW, halfH, image));
                            }
                        }
                        else
                        {
                            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                            {
                                // A single fin keeps its point and flips just the normal, which
                                // marks both of its faces.
                                var n = outward * side;
                                if (Hit(faces, at + n * 30f, -n) is { } p)
                                    decals.Add(Make(p, n, Vector3.UnitY, halfW, halfH, image));
                            }
                        }
                    }
                    break;
            }
        }
        return decals;
    }

    private static Decal Make(Vector3 centre, Vector3 normal, Vector3 upHint, float halfW, float halfH, Mark image)
    {
        // Removes the part of the hint along the normal, so the mark lies flat on the skin. For
        // normal (0.8, 0.6, 0) and hint y this gives (-0.6, 0.8, 0). The hint must not be parallel
        // to the normal.
        var up = Vector3.Normalize(upHint - normal * Vector3.Dot(upHint, normal));
        // Seen from outside along −normal with this up, the reader's right hand (a left-handed frame).
        var right = Vector3.Cross(up, -normal);
        return new Decal(centre, normal, right, up, halfW, halfH, image);
    }

    /// <summary>The first point of the hull a ray meets, or null.</summary>
    private static Vector3? Hit(IReadOnlyList<HullFace> faces, Vector3 origin, Vector3 direction)
    {
        float best = float.MaxValue;
        foreach (var f in faces)
        {
            var e1 = f.B - f.A;
            var e2 = f.C - f.A;
            var pv = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, pv);
            // A determinant near zero means the ray runs along the face or the face has no area.
            // Taking the absolute value lets faces count whichever way they are wound.
            if (MathF.Abs(det) < 1e-9f) continue;
            var tv = origin - f.A;
            float u = Vector3.Dot(tv, pv) / det;
            if (u < 0f || u > 1f) continue;
            var qv = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(direction, qv) / det;
            if (v < 0f || u + v > 1f) continue;
            float t = Vector3.Dot(e2, qv) / det;
            // Hits behind the origin are ignored, and the nearest of the rest wins.
            if (t > 0f && t < best) best = t;
        }
        return best < float.MaxValue ? origin + direction * best : null;
    }
}
