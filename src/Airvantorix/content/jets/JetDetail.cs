namespace Airvantorix.Content.Jets;

/// <summary>How much of the jets' look is built: the graphics-quality steps pick one.</summary>
public enum JetDetail
{
    /// <summary>Coarser rings, flat wing plates, colours per face, plain per-vertex light: no texture, no highlight.</summary>
    Low,
    /// <summary>The full shape with its painted texture and a glossy finish, lit per vertex.</summary>
    Medium,
    /// <summary>As <see cref="Medium"/>, lit per pixel: crisp highlights and glass that gleams.</summary>
    High,
}

/// <summary>What each detail step builds.</summary>
internal readonly record struct JetForm(int RingSegments, bool Airfoils, int AtlasSize, bool PixelLighting)
{
    public bool Textured => AtlasSize > 0;

    public static JetForm Of(JetDetail detail) => detail switch
    {
        JetDetail.Low => new JetForm(10, false, 0, false),
        JetDetail.Medium => new JetForm(16, true, 512, false),
        _ => new JetForm(16, true, 512, true),
    };
}
