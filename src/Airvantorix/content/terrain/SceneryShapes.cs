using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Terrain;

/// <summary>Small mesh helpers for buildings and trees: boxes, gable roofs, arches and cones, every face
/// added with its outward direction.</summary>
internal static class SceneryShapes
{
    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static void Box(MeshData m, Vector3 min, Vector3 max, Color32 sides, Color32? top = null, bool bottom = false)
    {
        Vector3 P(float x, float y, float z) => new(x, y, z);
        m.AddQuad(P(min.X, max.Y, min.Z), P(max.X, max.Y, min.Z), P(max.X, max.Y, max.Z), P(min.X, max.Y, max.Z), top ?? sides, Vector3.UnitY);
        if (bottom) m.AddQuad(P(min.X, min.Y, min.Z), P(max.X, min.Y, min.Z), P(max.X, min.Y, max.Z), P(min.X, min.Y, max.Z), sides, -Vector3.UnitY);
        m.AddQuad(P(min.X, min.Y, min.Z), P(max.X, min.Y, min.Z), P(max.X, max.Y, min.Z), P(min.X, max.Y, min.Z), sides, -Vector3.UnitZ);
        m.AddQuad(P(min.X, min.Y, max.Z), P(max.X, min.Y, max.Z), P(max.X, max.Y, max.Z), P(min.X, max.Y, max.Z), sides, Vector3.UnitZ);
        m.AddQuad(P(min.X, min.Y, min.Z), P(min.X, min.Y, max.Z), P(min.X, max.Y, max.Z), P(min.X, max.Y, min.Z), sides, -Vector3.UnitX);
        m.AddQuad(P(max.X, min.Y, min.Z), P(max.X, min.Y, max.Z), P(max.X, max.Y, max.Z), P(max.X, max.Y, min.Z), sides, Vector3.UnitX);
    }

    /// <summary>A gable roof over a w × d footprint (ridge along z) from height <paramref name="eaves"/> to
    /// <paramref name="ridge"/>, with a small overhang.</summary>
    public static void GableRoof(MeshData m, float w, float d, float eaves, float ridge, Color32 roof, Color32 gable)
    {
        float hw = w * 0.5f + 0.4f, hd = d * 0.5f + 0.4f;
        var r0 = new Vector3(0f, ridge, -hd);
        var r1 = new Vector3(0f, ridge, hd);
        m.AddQuad(new Vector3(-hw, eaves, -hd), new Vector3(-hw, eaves, hd), r1, r0, roof, new Vector3(-(ridge - eaves), hw, 0f));
        m.AddQuad(new Vector3(hw, eaves, -hd), new Vector3(hw, eaves, hd), r1, r0, roof, new Vector3(ridge - eaves, hw, 0f));
        float gw = w * 0.5f, gd = d * 0.5f;
        m.AddTriangle(new Vector3(-gw, eaves, -gd), new Vector3(gw, eaves, -gd), new Vector3(0f, ridge, -gd), gable, -Vector3.UnitZ);
        m.AddTriangle(new Vector3(-gw, eaves, gd), new Vector3(gw, eaves, gd), new Vector3(0f, ridge, gd), gable, Vector3.UnitZ);
        // Underside of the overhang, so the roof does not vanish when seen from below.
        m.AddQuad(new Vector3(-hw, eaves, -hd), new Vector3(hw, eaves, -hd), new Vector3(hw, eaves, hd), new Vector3(-hw, eaves, hd), gable, -Vector3.UnitY);
    }

    /// <summary>A round-topped hangar: walls of height <paramref name="wall"/> and an arched roof up to
    /// <paramref name="height"/>, <paramref name="w"/> wide (x) and <paramref name="d"/> deep (z); the door is on +z.</summary>
    public static void Hangar(MeshData m, float w, float d, float wall, float height, Color32 roof, Color32 walls, Color32 door)
    {
        const int arc = 8;
        float hw = w * 0.5f, hd = d * 0.5f;
        Span<Vector2> prof = stackalloc Vector2[arc + 3];
        prof[0] = new Vector2(-hw, -1f);
        for (int i = 0; i <= arc; i++)
        {
            float t = MathF.PI * (1f - i / (float)arc);
            prof[i + 1] = new Vector2(hw * MathF.Cos(t), wall + (height - wall) * MathF.Sin(t));
        }
        prof[arc + 2] = new Vector2(hw, -1f);
        var centre = new Vector2(0f, wall * 0.5f);
        for (int i = 0; i + 1 < prof.Length; i++)
        {
            var a = prof[i]; var b = prof[i + 1];
            var mid = (a + b) * 0.5f - centre;
            var col = i == 0 || i + 2 == prof.Length ? walls : roof;
            m.AddQuad(new Vector3(a.X, a.Y, -hd), new Vector3(b.X, b.Y, -hd), new Vector3(b.X, b.Y, hd), new Vector3(a.X, a.Y, hd),
                      col, new Vector3(mid.X, mid.Y, 0f));
        }
        for (int s = -1; s <= 1; s += 2)
        {
            var c = new Vector3(0f, wall * 0.5f, s * hd);
            for (int i = 0; i + 1 < prof.Length; i++)
                m.AddTriangle(c, new Vector3(prof[i].X, prof[i].Y, s * hd), new Vector3(prof[i + 1].X, prof[i + 1].Y, s * hd), walls, new Vector3(0f, 0f, s));
            m.AddTriangle(c, new Vector3(prof[^1].X, prof[^1].Y, s * hd), new Vector3(prof[0].X, prof[0].Y, s * hd), walls, new Vector3(0f, 0f, s));
        }
        float dw = hw * 0.8f;
        m.AddQuad(new Vector3(-dw, 0f, hd + 0.1f), new Vector3(dw, 0f, hd + 0.1f), new Vector3(dw, wall * 0.95f, hd + 0.1f),
                  new Vector3(-dw, wall * 0.95f, hd + 0.1f), door, Vector3.UnitZ);
    }

    /// <summary>An upright cone (or frustum when <paramref name="topRadius"/> &gt; 0) with a flat base.</summary>
    public static void Cone(MeshData m, float y0, float y1, float radius, float topRadius, int sides, Color32 colour, Color32? baseColour = null)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var b0 = new Vector3(MathF.Sin(a0) * radius, y0, MathF.Cos(a0) * radius);
            var b1 = new Vector3(MathF.Sin(a1) * radius, y0, MathF.Cos(a1) * radius);
            var mid = new Vector3(MathF.Sin((a0 + a1) * 0.5f), 0.3f, MathF.Cos((a0 + a1) * 0.5f));
            if (topRadius <= 0f)
                m.AddTriangle(b0, b1, new Vector3(0f, y1, 0f), colour, mid);
            else
                m.AddQuad(b0, b1, new Vector3(MathF.Sin(a1) * topRadius, y1, MathF.Cos(a1) * topRadius),
                          new Vector3(MathF.Sin(a0) * topRadius, y1, MathF.Cos(a0) * topRadius), colour, mid);
            m.AddTriangle(b0, b1, new Vector3(0f, y0, 0f), baseColour ?? colour, -Vector3.UnitY);
        }
    }
}
