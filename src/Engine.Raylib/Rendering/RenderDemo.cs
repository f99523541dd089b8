/*
 * Builds a deterministic flying scene in code and can run it in a desktop window. The scene
 * builder samples layered value noise into a height array, from which the terrain takes both
 * heights and colours, then adds a sea plane, the jets and a camera. One procedural jet mesh is
 * shared by all the jets, and each gets its own orbit, smoke emitter and two wing-tip trails.
 * While the scene runs, DemoOrbit moves each jet along its circle and DemoChase reads the lead
 * jet's pose to place the camera. Running the demo wraps the builder in a scene director and game
 * loop, loads scene 0 and hands the loop to the window host.
 */
using System.Numerics;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.RaylibBackend.Window;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// A self-contained test scene for measuring and eyeballing the renderer: a 1025 × 1025-sample
/// terrain 24 km across with hills, a coast and sea, twelve low-poly jets circling (each with its
/// right wing red and its left wing green, so mirroring shows at a glance), smoke from every jet
/// (about 500 particles) and wing-tip trails, seen from a chase camera or from high above.
/// </summary>
public static class RenderDemo
{
    /// <summary>
    /// LowChase uses the same camera as Chase; it differs only in putting the lead jet's orbit at
    /// 420 instead of 900.
    /// </summary>
    public enum View { Chase, Overview, LowChase }

    public static Scene BuildScene(View view = View.Chase, int seed = 1, int chunkCells = TerrainRenderer.DefaultChunkCells)
    {
        var scene = new Scene(0, "RenderDemo", seed);
        var env = RenderEnvironment.Of(scene);
        env.FogColor = new Color32(176, 192, 210);
        env.SkyZenith = new Color32(62, 110, 182);
        env.FogDensity = 0.00011f;

        var terrainObj = scene.CreateObject("Terrain");
        var terrain = terrainObj.AddBehaviour<TerrainRenderer>();
        terrain.ChunkCells = chunkCells;
        const int samples = 1025;
        const float cell = 24f;
        // Centres the terrain on the world origin: 1025 samples make 1024 cells of 24 m, so it
        // runs from -12288 to +12288 on both axes.
        var origin = new Vector3(-(samples - 1) * cell * 0.5f, 0f, -(samples - 1) * cell * 0.5f);
        // Heights are worked out once, row by row along x, because the colour of a sample also
        // needs its neighbours' heights. DemoColour uses the same iz * samples + ix layout, so the
        // two must change together.
        var heights = new float[samples * samples];
        for (int iz = 0; iz < samples; iz++)
            for (int ix = 0; ix < samples; ix++)
                heights[iz * samples + ix] = DemoHeight(origin.X + ix * cell, origin.Z + iz * cell, seed);
        terrain.Build(samples, samples, cell, origin, (ix, iz) => heights[iz * samples + ix], (ix, iz) => DemoColour(heights, samples, ix, iz, cell));

        var sea = scene.CreateObject("Sea");
        // Lies at height 0 over the same extent as the terrain, so ground below 0 is under water.
        // Its 48 cells are 512 m wide.
        sea.AddBehaviour<MeshRenderer>().Mesh = Grid((samples - 1) * cell, 48, new Color32(38, 84, 120));

        var jetMesh = JetMesh();
        SceneObject? lead = null;
        for (int i = 0; i < 12; i++)
        {
            var jet = scene.CreateObject($"Jet{i}");
            jet.AddBehaviour<MeshRenderer>().Mesh = jetMesh;
            var orbit = jet.AddBehaviour<DemoOrbit>();
            // Spreads the circles over a grid of four columns and three rows, 1500 m apart. i / 4
            // is integer division and picks the row: i = 6 gives column 2, row 1, so the centre is
            // (750, 0, 0).
            orbit.Centre = new Vector3((i % 4 - 1.5f) * 1500f, 0f, (i / 4 - 1f) * 1500f);
            orbit.Radius = 700f + 90f * i;
            orbit.Altitude = i == 0 && view == View.LowChase ? 420f : 900f + 40f * i;
            orbit.Speed = 140f;
            orbit.Phase = i * 0.7f;
            var smoke = scene.CreateObject("Smoke", jet);
            smoke.LocalPosition = new Vector3(0, 0, -6.5f);
            var e = smoke.AddBehaviour<ParticleEmitter>();
            // At 20 particles a second living 2.1 s, about 42 are alive at once, so a cap of 44
            // just leaves room. Raising the rate or the lifetime needs a higher cap.
            e.MaxParticles = 44;
            e.EmissionRate = 20f;
            e.StartLifetime = 2.1f;
            e.StartSize = 3f;
            e.EndSizeFactor = 3f;
            e.StartSpeed = 2f;
            e.LocalDirection = -Vector3.UnitZ;
            e.SpreadAngle = 25f;
            e.StartColor = new Color32(225, 225, 225, 150);
            foreach (float side in new[] { -1f, 1f })
            {
                var tip = scene.CreateObject("Tip", jet);
                // Just inside the wing tip that Wing builds, which ends at x = ±5.4 and spans z
                // from -2.2 to -3.8. Move this when the wing shape changes.
                tip.LocalPosition = new Vector3(side * 5.2f, 0f, -2.5f);
                var trail = tip.AddBehaviour<Trail>();
                trail.Width = 0.6f;
                trail.Lifetime = 1.5f;
                trail.MinVertexDistance = 6f;
                trail.Color = new Color32(255, 255, 255, 170);
            }
            // Keeps the first jet, the one whose altitude LowChase changes, as the camera's
            // target.
            lead ??= jet;
        }

        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddBehaviour<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 24000f;
        var follow = camObj.AddBehaviour<DemoChase>();
        follow.Target = lead;
        follow.Overview = view == View.Overview;
        return scene;
    }

    /// <summary>Opens a window, shows the demo for the options' frame count and reports the frame rate.</summary>
    public static DesktopRunResult Run(DesktopOptions options, View view = View.Chase)
    {
        // The loader ignores the index it is given, so whatever scene is asked for is this demo
        // with the chosen view.
        var director = new SceneDirector(_ => BuildScene(view));
        var loop = new GameLoop(director);
        director.Load(0);
        using var host = new DesktopHost(loop, options);
        return host.Run();
    }

    // ----- content -----

    private static float DemoHeight(float x, float z, int seed)
    {
        // Six octaves, each with 0.48 of the last one's amplitude. The amplitudes add up to about
        // 798, so after the 0.8 factor below the noise stays within about ±638 m. The finest
        // octave has a lattice spacing of about 88 m, still several 24 m terrain cells.
        float h = 0f, amp = 420f, freq = 1f / 3200f;
        for (int o = 0; o < 6; o++)
        {
            // Maps noise from 0..1 to -1..1 so that each octave can lower the ground as well as
            // raise it; the seed offset gives each octave its own pattern.
            h += amp * (ValueNoise(x * freq, z * freq, seed + o) * 2f - 1f);
            amp *= 0.48f;
            freq *= 2.05f;
        }
        // A mountain range to the north-east, sea to the south-west.
        float ridge = MathF.Exp(-MathF.Pow((x - z * 0.6f - 4000f) / 2600f, 2f)) * 1500f;
        // Runs from -1 where x + z is -14000 or less to +1 from -4000 upwards. With the constant
        // 40 this shifts the ground by -120 m on the sea side and by +200 m inland.
        float coast = Math.Clamp((x + z + 9000f) / 5000f, -1f, 1f);
        return h * 0.8f + ridge + coast * 160f + 40f;
    }

    /// <summary>
    /// Picks a colour by the first test that matches, so the order matters: sand below 2 m whatever
    /// the slope, then snow, then rock, then grass blended by height. A rise of 12 m along x and 9
    /// m along z over a 24 m cell is a slope of 0.625, which is snow above 1250 m but rock below
    /// it.
    /// </summary>
    private static Color32 DemoColour(float[] heights, int samples, int ix, int iz, float cell)
    {
        float h = heights[iz * samples + ix];
        // On the last column or row the neighbour index is clamped to the sample itself, so that
        // difference is 0 and the read stays inside the array.
        float hx = heights[iz * samples + Math.Min(ix + 1, samples - 1)] - h;
        float hz = heights[Math.Min(iz + 1, samples - 1) * samples + ix] - h;
        float slope = MathF.Sqrt(hx * hx + hz * hz) / cell;
        if (h < 2f) return new Color32(194, 178, 128);
        if (h > 1250f && slope < 0.7f) return new Color32(240, 242, 246);
        if (slope > 0.55f) return new Color32(120, 114, 106);
        float t = Math.Clamp(h / 900f, 0f, 1f);
        return Color32.Lerp(new Color32(84, 132, 62), new Color32(118, 124, 76), t);
    }

    private static float ValueNoise(float x, float z, int seed)
    {
        // Floor rather than a plain cast, which rounds towards zero: x = -0.25 must fall in cell
        // -1 with fraction 0.75, or the pattern would break at the axes.
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        // Smoothstep easing flattens the blend at both ends of a cell, so slopes meet without
        // creases at lattice lines; 0.25 becomes about 0.156.
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Hash(x0, z0, seed), b = Hash(x0 + 1, z0, seed), c = Hash(x0, z0 + 1, seed), d = Hash(x0 + 1, z0 + 1, seed);
        // Bilinear blend of the four corners, multiplied out: fx = fz = 1 leaves exactly d.
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>
    /// Same inputs, same value, which keeps the terrain repeatable for a seed. The products are
    /// meant to wrap on overflow, so this needs unchecked arithmetic. The low 24 bits are kept and
    /// divided by 2^24 - 1, giving 0 to 1 with both ends included.
    /// </summary>
    private static float Hash(int x, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    /// <summary>A flat grid at height 0 (fine enough that per-vertex fog reads right across it).</summary>
    private static MeshData Grid(float size, int cells, Color32 colour)
    {
        var m = new MeshData();
        float step = size / cells, start = -size * 0.5f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                m.AddVertex(new Vector3(start + x * step, 0f, start + z * step), Vector3.UnitY, colour);
        // Vertices per row, one more than the cells, and so the index step to the next row.
        int w = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * w + x;
                // With w = 49 the first cell gives 0, 49, 1 and 1, 49, 50. Both triangles wind the
                // same way, with the cross product of their edges pointing up like the vertex
                // normals.
                m.AddIndices(a, a + w, a + 1);
                m.AddIndices(a + 1, a + w, a + w + 1);
            }
        return m;
    }

    /// <summary>A delta-wing jet about 13 m long: grey body, red right wing, green left wing, dark canopy.</summary>
    public static MeshData JetMesh()
    {
        var m = new MeshData();
        var body = new Color32(150, 156, 166);
        Box(m, new Vector3(0, 0, 0), new Vector3(1.3f, 1.2f, 10f), body);
        // Nose cone.
        var tip = new Vector3(0, 0, 8f);
        // The base corners match the front face of the body box, 1.3 by 1.2 at z = 5, so the nose
        // joins without a gap.
        Vector3 a = new(-0.65f, -0.6f, 5f), b = new(0.65f, -0.6f, 5f), c = new(0.65f, 0.6f, 5f), d = new(-0.65f, 0.6f, 5f);
        m.AddTriangle(a, b, tip, body, new Vector3(0, -1, 0.3f));
        m.AddTriangle(b, c, tip, body, new Vector3(1, 0, 0.3f));
        m.AddTriangle(c, d, tip, body, new Vector3(0, 1, 0.3f));
        m.AddTriangle(d, a, tip, body, new Vector3(-1, 0, 0.3f));
        Box(m, new Vector3(0, 0.75f, 2.5f), new Vector3(0.8f, 0.5f, 2.4f), new Color32(40, 50, 70));
        // Wings: swept slabs, right (+x) red, left (−x) green.
        Wing(m, 1f, new Color32(205, 40, 40));
        Wing(m, -1f, new Color32(40, 170, 60));
        // Fin.
        Box(m, new Vector3(0, 1.6f, -4f), new Vector3(0.2f, 2.2f, 1.8f), body);
        return m;
    }

    /// <summary>
    /// Builds one wing from five quads; side is +1 or -1 and mirrors the x coordinates. Mirroring
    /// also reverses the corner order, so each quad is given its outward direction explicitly.
    /// There is no root face, because the root at x = 0.6 lies inside the body, whose half-width is
    /// 0.65.
    /// </summary>
    private static void Wing(MeshData m, float side, Color32 colour)
    {
        // t is half the thickness: the slab reaches 0.12 above and below y.
        float y = 0f, t = 0.12f;
        var root0 = new Vector3(side * 0.6f, y, 1.5f);
        var root1 = new Vector3(side * 0.6f, y, -4.5f);
        var tip1 = new Vector3(side * 5.4f, y, -3.8f);
        var tip0 = new Vector3(side * 5.4f, y, -2.2f);
        var up = new Vector3(0, t, 0);
        m.AddQuad(root0 + up, root1 + up, tip1 + up, tip0 + up, colour, Vector3.UnitY);
        m.AddQuad(root0 - up, root1 - up, tip1 - up, tip0 - up, colour, -Vector3.UnitY);
        m.AddQuad(root0 + up, tip0 + up, tip0 - up, root0 - up, colour, new Vector3(0, 0, 1));
        m.AddQuad(tip0 + up, tip1 + up, tip1 - up, tip0 - up, colour, new Vector3(side, 0, 0));
        m.AddQuad(tip1 + up, root1 + up, root1 - up, tip1 - up, colour, new Vector3(0, 0, -1));
    }

    /// <summary>
    /// c is the centre and size the full extents. Opposite faces list their corners in the same
    /// order, so only the last argument tells which way each one faces outwards.
    /// </summary>
    private static void Box(MeshData m, Vector3 c, Vector3 size, Color32 colour)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        m.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), colour, Vector3.UnitZ);
        m.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), colour, -Vector3.UnitZ);
        m.AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), colour, Vector3.UnitX);
        m.AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), colour, -Vector3.UnitX);
        m.AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), colour, Vector3.UnitY);
        m.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), colour, -Vector3.UnitY);
    }
}

/// <summary>Flies an object round a level circle, clockwise seen from above (turning right), banked into the turn.</summary>
public sealed class DemoOrbit : Behaviour
{
    public Vector3 Centre { get; set; }
    public float Radius { get; set; } = 800f;
    public float Altitude { get; set; } = 900f;
    public float Speed { get; set; } = 140f;
    public float Phase { get; set; }
    public float Bank { get; set; } = 35f;
    /// <summary>
    /// Radians travelled since the start, as Phase is in radians too; Bank is in degrees.
    /// </summary>
    private float _angle;

    protected override void OnStart() => Place();

    protected override void OnFrame()
    {
        // Speed over radius is the turn rate: 140 m/s on a 700 m circle is 0.2 rad/s, a lap in
        // about 31 s. Radius must not be 0.
        _angle += Speed / Radius * Clock.FrameDeltaTime;
        Place();
    }

    private void Place()
    {
        // At a = 0 the object is at +z from the centre, moving towards +x, which matches a heading
        // of 90°.
        float a = _angle + Phase;
        // Clockwise from above in a left-handed frame: x = sin, z = cos; heading = a + 90°, a right turn.
        Object.Position = Centre + new Vector3(MathF.Sin(a) * Radius, Altitude, MathF.Cos(a) * Radius);
        float heading = a * 180f / MathF.PI + 90f;
        // Rolling right is a negative z angle (positive z rolls left).
        Object.Rotation = Rotations.FromEuler(0f, heading, -Bank);
    }
}

/// <summary>Keeps the demo camera behind its target (level horizon, so the bank shows) or high above the map.</summary>
public sealed class DemoChase : Behaviour
{
    public SceneObject? Target { get; set; }
    public bool Overview { get; set; }

    /// <summary>
    /// Places the camera at start too, so it does not wait for the first frame update.
    /// </summary>
    protected override void OnStart() => OnFrame();

    protected override void OnFrame()
    {
        if (Overview)
        {
            Object.Position = new Vector3(-9000f, 4200f, -9000f);
            Object.LookAt(new Vector3(0f, 300f, 0f));
            return;
        }
        if (Target is null) return;
        var fwd = Target.Forward;
        // Dropping the vertical part keeps the camera level behind the target. A target pointing
        // straight up or down would leave a zero vector, which normalises to NaN; DemoOrbit avoids
        // this by keeping pitch at 0.
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z));
        Object.Position = Target.Position - flat * 32f + new Vector3(0f, 7f, 0f);
        // Aims 60 m ahead of the target rather than at it. From 32 m behind and 7 m up, that tilts
        // the view down by only about 4°.
        Object.LookAt(Target.Position + flat * 60f);
    }
}
