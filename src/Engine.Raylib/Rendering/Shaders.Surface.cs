namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Detailed surfaces (a texture, a glossy finish): the texture's alpha is a gloss mask, the highlight
/// is Phong's, and glossy faces seen edge-on pick up the sky (a Schlick Fresnel term) so paint and
/// glass read as hard, smooth materials. The ambient light is a little brighter from above than from
/// below, which models the sky and the ground and gives curved parts their roundness. Two forms: light
/// worked out per vertex and interpolated (cheap), or the sun's highlight per pixel (crisp on a coarse
/// mesh) over the diffuse light and the sky's sheen, which are smooth enough to interpolate.
/// </summary>
internal static partial class Shaders
{
    private const string SurfaceUniforms = """

        uniform vec4 surface;     // unlit, double-sided, emissive, fogged
        uniform vec2 gloss;       // specular strength, shininess
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        """;

    private const string TexCoordInput = "\nin vec2 vertexTexCoord;\n";

    /// <summary>Diffuse light and the glossy term for a unit normal n and unit direction to the eye v.</summary>
    private const string SurfaceLight = """

        vec3 hemisphere(vec3 n) { return ambient * (1.05 + 0.2 * n.y); }
        vec3 skyAlong(vec3 r)
        {
            float up = r.y;
            return up >= 0.0 ? mix(skyHorizon, skyZenith, sqrt(up)) : mix(skyHorizon, skyHorizon * 0.45, min(-up * 3.0, 1.0));
        }
        vec3 highlight(vec3 n, vec3 v, float lit)
        {
            float h = pow(max(dot(reflect(sunDir, n), v), 0.0), gloss.y) * lit * (gloss.y + 8.0) * 0.04;
            return sunColor * (gloss.x * h);
        }
        vec3 sheen(vec3 n, vec3 v)
        {
            float f = 1.0 - max(dot(n, v), 0.0);
            float fresnel = 0.05 + 0.95 * f * f * f * f * f;
            return skyAlong(reflect(-v, n)) * (gloss.x * fresnel);
        }
        """;

    public const string SurfaceVertex = "#version 330\n" + FogFunction + LitInputs + TexCoordInput + SurfaceUniforms + SurfaceLight + """

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragGloss;
        out float fragVisibility;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec4 base = vertexColor * colDiffuse;
            vec3 toEye = viewPos - world.xyz;
            float d = length(toEye);
            vec3 rgb = base.rgb;
            fragGloss = vec3(0.0);
            if (surface.x < 0.5 && surface.z < 0.5)
            {
                vec3 v = toEye / max(d, 1e-4);
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                if (surface.y > 0.5 && dot(n, v) < 0.0) n = -n;
                float lit = max(dot(n, -sunDir), 0.0);
                rgb = base.rgb * (hemisphere(n) + sunColor * lit);
                fragGloss = highlight(n, v, lit > 0.0 ? 1.0 : 0.0) + sheen(n, v);
            }
            float vis = surface.w > 0.5 ? visibility(d) : 1.0;
            if (surface.z > 0.5) vis = sqrt(vis);
            fragVisibility = vis;
            fragColor = vec4(rgb, base.a);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfaceFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragGloss;
        in float fragVisibility;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            vec3 rgb = t.rgb * fragColor.rgb + fragGloss * t.a;
            finalColor = vec4(mix(fogColor, rgb, fragVisibility), fragColor.a);
        }
        """;

    public const string SurfacePixelVertex = "#version 330\n" + FogFunction + LitInputs + TexCoordInput + SurfaceUniforms + SurfaceLight + """

        out vec2 fragTexCoord;
        out vec4 fragColor;       // vertex colour times the diffuse light
        out vec3 fragSheen;
        out vec3 fragNormal;
        out vec3 fragHalf;
        out float fragVisibility;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 toEye = viewPos - world.xyz;
            float d = length(toEye);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec3 v = toEye / max(d, 1e-4);
            if (surface.y > 0.5 && dot(n, v) < 0.0) n = -n;
            fragNormal = n;
            // Blinn's half-way vector: the highlight is where the normal meets it.
            fragHalf = normalize(v - sunDir);
            bool lit = surface.x < 0.5 && surface.z < 0.5;
            vec3 light = lit ? hemisphere(n) + sunColor * max(dot(n, -sunDir), 0.0) : vec3(1.0);
            fragSheen = lit ? sheen(n, v) : vec3(0.0);
            float vis = surface.w > 0.5 ? visibility(d) : 1.0;
            if (surface.z > 0.5) vis = sqrt(vis);
            fragVisibility = vis;
            vec4 base = vertexColor * colDiffuse;
            fragColor = vec4(base.rgb * light, base.a);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Per pixel only the highlight: Blinn's term with Schlick's cheap stand-in for the power
    /// (x / (k − k·x + x)), four times the Phong exponent so the spot keeps its size.</summary>
    public const string SurfacePixelFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragSheen;
        in vec3 fragNormal;
        in vec3 fragHalf;
        in float fragVisibility;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 surface;
        uniform vec2 gloss;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            vec3 rgb = t.rgb * fragColor.rgb + fragSheen * t.a;
            if (surface.x < 0.5 && surface.z < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float x = max(dot(n, normalize(fragHalf)), 0.0);
                float k = gloss.y * 4.0;
                float h = x / (k - k * x + x) * step(0.0, dot(n, -sunDir)) * (gloss.y + 8.0) * 0.04;
                rgb += sunColor * (gloss.x * h * t.a);
            }
            finalColor = vec4(mix(fogColor, rgb, fragVisibility), fragColor.a);
        }
        """;
}
