namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// GLSL 330 sources. Software rasterisers pay for every pixel, so all lighting and fog is worked out
/// once per vertex and the fragment stages only pass colours on (or multiply in one texture sample).
/// Fog mode codes: 0 off, 1 linear, 2 exponential, 3 exponential squared.
/// </summary>
internal static partial class Shaders
{
    private const string FogFunction = """
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams; // mode, density, start, end
        float visibility(float d)
        {
            if (fogParams.x < 0.5) return 1.0;
            if (fogParams.x < 1.5) return clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
            float k = fogParams.y * d;
            if (fogParams.x < 2.5) return exp(-k);
            return exp(-k * k);
        }
        """;

    /// <summary>Vertex inputs and light uniforms of every lit shader.</summary>
    private const string LitInputs = """

        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;      // the way sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        """;

    public const string LitVertex = "#version 330\n" + FogFunction + LitInputs + """

        uniform vec4 surface;     // unlit, double-sided, emissive, fogged
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec4 base = vertexColor * colDiffuse;
            vec3 toEye = viewPos - world.xyz;
            vec3 rgb = base.rgb;
            if (surface.x < 0.5 && surface.z < 0.5)
            {
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                // A two-sided face seen from behind is lit as the side the eye sees.
                if (surface.y > 0.5 && dot(n, toEye) < 0.0) n = -n;
                float diffuse = max(dot(n, -sunDir), 0.0);
                rgb = base.rgb * (ambient + sunColor * diffuse);
            }
            float vis = surface.w > 0.5 ? visibility(length(toEye)) : 1.0;
            if (surface.z > 0.5) vis = sqrt(vis);
            fragColor = vec4(mix(fogColor, rgb, vis), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ColourFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 zenith;
        uniform vec3 horizon;
        out vec4 fragColor;
        void main()
        {
            float up = clamp(normalize(vertexPosition).y, 0.0, 1.0);
            // Most of the change happens in the lowest tens of degrees, as in a real sky.
            float t = pow(up, 0.55);
            fragColor = vec4(mix(horizon, zenith, t), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Billboards and ribbons drawn through the batch: positions already in world space.</summary>
    public const string ParticleVertex = "#version 330\n" + FogFunction + """

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float additive;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            float vis = visibility(length(viewPos - vertexPosition));
            fragTexCoord = vertexTexCoord;
            // Added light fades to nothing in fog; blended smoke fades into the fog colour.
            fragColor = additive > 0.5
                ? vec4(vertexColor.rgb * vis, vertexColor.a)
                : vec4(mix(fogColor, vertexColor.rgb, vis), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    /// <summary>
    /// Terrain: lit and fogged per vertex like every mesh, with one extra: a tiling ground-detail
    /// texture sampled at two scales breaks up the smooth vertex colours near the eye, and fades out
    /// with distance, where it would only shimmer.
    /// </summary>
    public const string TerrainVertex = "#version 330\n" + FogFunction + LitInputs + """

        out vec3 litColor;
        out float fogVisibility;
        out vec2 groundPos;
        out float detailWeight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec3 base = (vertexColor * colDiffuse).rgb;
            litColor = base * (ambient + sunColor * max(dot(n, -sunDir), 0.0));
            float d = length(viewPos - world.xyz);
            fogVisibility = visibility(d);
            groundPos = world.xz;
            detailWeight = clamp(1.0 - d / 6000.0, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string TerrainFragment = """
        #version 330
        in vec3 litColor;
        in float fogVisibility;
        in vec2 groundPos;
        in float detailWeight;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            float fine = texture(texture0, groundPos * (1.0 / 67.0)).r;
            float broad = texture(texture0, groundPos * (1.0 / 563.0)).g;
            float k = mix(1.0, 0.56 + 0.88 * (fine * 0.55 + broad * 0.45), detailWeight);
            finalColor = vec4(mix(fogColor, litColor * k, fogVisibility), 1.0);
        }
        """;
}
