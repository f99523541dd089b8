namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Detailed surfaces (a texture, a glossy finish): the texture's alpha is a gloss mask, the highlight
/// is Phong's, and glossy faces seen edge-on pick up the sky (a Schlick Fresnel term) so paint and
/// glass read as hard, smooth materials. The ambient light is a little brighter from above than from
/// below, which models the sky and the ground and gives curved parts their roundness. Two forms: light
/// worked out per vertex and interpolated (cheap), or per pixel for the few objects seen up close.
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

        vec3 hemisphere(vec3 n) { return ambient * (0.92 + 0.22 * n.y); }
        vec3 skyAlong(vec3 r)
        {
            float up = r.y;
            return up >= 0.0 ? mix(skyHorizon, skyZenith, sqrt(up)) : mix(skyHorizon, skyHorizon * 0.45, min(-up * 3.0, 1.0));
        }
        vec3 glossy(vec3 n, vec3 v, float lit)
        {
            vec3 r = reflect(sunDir, n);
            float highlight = pow(max(dot(r, v), 0.0), gloss.y) * lit * (gloss.y + 8.0) * 0.04;
            float f = 1.0 - max(dot(n, v), 0.0);
            float fresnel = 0.05 + 0.95 * f * f * f * f * f;
            return gloss.x * (sunColor * highlight + skyAlong(reflect(-v, n)) * fresnel);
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
                fragGloss = glossy(n, v, lit > 0.0 ? 1.0 : 0.0);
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

    public const string SurfacePixelVertex = "#version 330\n" + FogFunction + LitInputs + TexCoordInput + SurfaceUniforms + """

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragToEye;
        out float fragVisibility;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragToEye = viewPos - world.xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            float vis = surface.w > 0.5 ? visibility(length(fragToEye)) : 1.0;
            if (surface.z > 0.5) vis = sqrt(vis);
            fragVisibility = vis;
            fragColor = vertexColor * colDiffuse;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfacePixelFragment = "#version 330\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragToEye;
        in float fragVisibility;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        """ + SurfaceUniforms + SurfaceLight + """

        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            vec3 rgb = t.rgb * fragColor.rgb;
            if (surface.x < 0.5 && surface.z < 0.5)
            {
                vec3 v = normalize(fragToEye);
                vec3 n = normalize(fragNormal);
                if (surface.y > 0.5 && dot(n, v) < 0.0) n = -n;
                float lit = max(dot(n, -sunDir), 0.0);
                rgb = rgb * (hemisphere(n) + sunColor * lit) + glossy(n, v, lit > 0.0 ? 1.0 : 0.0) * t.a;
            }
            finalColor = vec4(mix(fogColor, rgb, fragVisibility), fragColor.a);
        }
        """;
}
