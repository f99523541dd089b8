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

    /// <summary>Lit meshes; with INSTANCED defined, each copy's transform comes as a vertex input and mvp is the view and projection only.</summary>
    private const string LitBody = """

        uniform vec4 surface;     // unlit, double-sided, emissive, fogged
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        out vec4 fragColor;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 normalMatrix = mat3(instanceTransform);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            mat3 normalMatrix = mat3(matNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec4 base = vertexColor * colDiffuse;
            vec3 toEye = viewPos - world.xyz;
            vec3 rgb = base.rgb;
            if (surface.x < 0.5 && surface.z < 0.5)
            {
                vec3 n = normalize(normalMatrix * vertexNormal);
                // A two-sided face seen from behind is lit as the side the eye sees.
                if (surface.y > 0.5 && dot(n, toEye) < 0.0) n = -n;
                float diffuse = max(dot(n, -sunDir), 0.0);
                rgb = base.rgb * (ambient + sunColor * diffuse);
            }
            float vis = surface.w > 0.5 ? visibility(length(toEye)) : 1.0;
            if (surface.z > 0.5) vis = sqrt(vis);
            fragColor = vec4(mix(fogColor, rgb, vis), base.a);
        }
        """;

    public const string LitVertex = "#version 330\n" + FogFunction + LitInputs + LitBody;
    public const string LitInstancedVertex = "#version 330\n#define INSTANCED 1\n" + FogFunction + LitInputs + LitBody;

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
        uniform vec3 toSun;      // unit vector towards the sun
        uniform vec3 sunGlow;    // light the air scatters round the sun (black: none)
        out vec4 fragColor;
        void main()
        {
            vec3 dir = normalize(vertexPosition);
            float up = clamp(dir.y, 0.0, 1.0);
            // Most of the change happens in the lowest tens of degrees, as in a real sky.
            float t = pow(up, 0.55);
            vec3 rgb = mix(horizon, zenith, t);
            // A broad warm halo round the sun, and a warmer band along the horizon under it; the ring
            // on the horizon itself stays the fog colour, so distant ground still meets the sky.
            float s = max(dot(dir, toSun), 0.0);
            vec2 level = normalize(dir.xz + vec2(1e-5));
            vec2 sunFlat = normalize(toSun.xz + vec2(1e-5));
            float bearing = max(dot(level, sunFlat), 0.0);
            float band = bearing * bearing * (1.0 - t) * clamp(dir.y * 12.0, 0.0, 1.0);
            rgb += sunGlow * (0.55 * s * s * s * s + 0.35 * band);
            fragColor = vec4(rgb, 1.0);
            // On the far plane: drawn after the ground, the sky fills only what nothing else covers.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
        }
        """;

    /// <summary>The sun's disc and glow: a textured quad on the far plane, added to the sky behind it.</summary>
    public const string SunVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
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
    /// Terrain: every piece is drawn from a flat grid whose vertices find their height in the height
    /// texture (texture1, water level included); the colour map (texture2) holds each sample's colour already lit, so however
    /// coarse the grid, the ground keeps the colours and shading of its full sample grid. Fog and the
    /// fade of the fine detail are worked out per vertex.
    /// </summary>
    public const string TerrainVertex = "#version 330\n" + FogFunction + """

        in vec3 vertexPosition;   // x, z: samples from the piece's first; y: 0 on top, -1 on skirts
        uniform mat4 matModel;    // to the piece's first sample; scale: cell, skirt depth, cell
        uniform mat4 viewProj;
        uniform sampler2D texture1;
        uniform vec4 terrainOrigin; // world position of sample (0, 0); w: 1 / cell size
        uniform vec4 terrainGrid;   // last sample along x and z; 1 / samples along x and z
        uniform vec2 heightRange;   // lowest drawn height and the span of the 16-bit heights
        out vec2 mapUv;
        out vec2 groundPos;
        out float fogVisibility;
        out float detailWeight;
        void main()
        {
            vec3 w = (matModel * vec4(vertexPosition.x, 0.0, vertexPosition.z, 1.0)).xyz;
            vec2 s = clamp(floor((w.xz - terrainOrigin.xz) * terrainOrigin.w + 0.5), vec2(0.0), terrainGrid.xy);
            vec4 code = texelFetch(texture1, ivec2(s), 0);
            float h = heightRange.x + (code.r * 65280.0 + code.a * 255.0) * (heightRange.y / 65535.0);
            w.y = terrainOrigin.y + h + vertexPosition.y * matModel[1][1];
            float d = length(viewPos - w);
            fogVisibility = visibility(d);
            detailWeight = clamp(1.0 - d / 3000.0, 0.0, 1.0);
            groundPos = w.xz;
            mapUv = (s + 0.5) * terrainGrid.zw;
            gl_Position = viewProj * vec4(w, 1.0);
        }
        """;

    /// <summary>
    /// Ground: the lit colour map, and near the eye (with GRAIN defined) a tiling grain that breaks it
    /// up (texture0) as much as the map's alpha lets it. Where the map says water (alpha below one),
    /// the near form also moves waves across it (the grain read twice, drifting two ways) and lets the
    /// sun glitter on their crests. With ROADS defined the near forms also paint the roads (texture3, see TerrainRoads): a
    /// dark paved way where the side distance is within one half-width and a lighter verge beside it, both
    /// tinted from the lit ground under them so they take its light, edges smoothed over a pixel and
    /// fading out towards the end of the grain's reach. Far ground reads one texture a pixel instead of three.
    /// </summary>
    private const string TerrainFragmentBody = """

        in vec2 mapUv;
        in vec2 groundPos;
        in float fogVisibility;
        in float detailWeight;
        uniform sampler2D texture0;
        uniform sampler2D texture2;
        uniform sampler2D texture3;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float colourScale;
        uniform vec4 waterSun;    // xyz: towards the sun; w: seconds, for the waves
        uniform vec4 waterEye;    // xyz: the eye; w: water level (world)
        uniform vec3 glitterColor;
        out vec4 finalColor;
        #ifdef ROADS
        vec3 road(vec3 lit)
        {
            vec2 r = texture(texture3, mapUv).ra;
            float across = abs(r.x - 0.50196) * 16.063;
            float soft = fwidth(across) + 0.04;
            // 0.45: TerrainRoads.ShownPresence, below which a piece is drawn without this.
            float there = smoothstep(0.45, 0.8, r.y) * clamp(2.2 * detailWeight, 0.0, 1.0);
            float paved = clamp((1.0 - across) / soft + 0.5, 0.0, 1.0) * there;
            float verge = clamp((1.7 - across) / soft + 0.5, 0.0, 1.0) * there - paved;
            float grey = dot(lit, vec3(0.3, 0.5, 0.2));
            lit = mix(lit, grey * vec3(1.22, 1.12, 0.9), verge * 0.55);
            return mix(lit, grey * vec3(0.6, 0.6, 0.62), paved);
        }
        #endif
        void main()
        {
            vec4 map = texture(texture2, mapUv);
            vec3 lit = map.rgb * (colourScale * colDiffuse.rgb);
        #if defined(GRAIN) && !defined(WAVES)
            float fine = texture(texture0, groundPos * (1.0 / 67.0)).r;
            lit *= 1.0 + detailWeight * map.a * 0.484 * (fine - 0.5);
        #ifdef ROADS
            lit = road(lit);
        #endif
        #endif
        #ifdef WAVES
            if (map.a > 0.95)
            {
                // The grain fades out across the wet beach, where the map's share falls towards 0.95.
                float fine = texture(texture0, groundPos * (1.0 / 67.0)).r;
                lit *= 1.0 + detailWeight * smoothstep(0.95, 1.0, map.a) * 0.484 * (fine - 0.5);
        #ifdef ROADS
                lit = road(lit);
        #endif
            }
            else
            {
                float wet = 1.0 - map.a;
                float t = waterSun.w;
                float a = texture(texture0, groundPos * (1.0 / 53.0) + t * vec2(0.011, 0.006)).r;
                float b = texture(texture0, groundPos * (1.0 / 31.0) + t * vec2(-0.009, 0.014)).r;
                float wave = a + b - 1.0;
                vec3 toEye = normalize(waterEye.xyz - vec3(groundPos.x, waterEye.w, groundPos.y));
                vec3 n = normalize(vec3(wave * 0.16, 1.0, (a - b) * 0.16));
                float glint = max(dot(reflect(-toEye, n), waterSun.xyz), 0.0);
                glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint; glint *= glint;
                lit *= 1.0 + wet * 0.45 * wave;
                lit += glitterColor * (wet * detailWeight * glint);
            }
        #endif
            finalColor = vec4(mix(fogColor, lit, fogVisibility), 1.0);
        }
        """;

    public const string TerrainWaveFragment = "#version 330\n#define WAVES 1\n#define ROADS 1\n" + TerrainFragmentBody;
    public const string TerrainFragment = "#version 330\n#define GRAIN 1\n#define ROADS 1\n" + TerrainFragmentBody;
    public const string TerrainGrainFragment = "#version 330\n#define GRAIN 1\n" + TerrainFragmentBody;
    public const string TerrainFarFragment = "#version 330\n" + TerrainFragmentBody;
}
