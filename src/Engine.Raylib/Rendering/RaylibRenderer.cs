/*
 * Turns one scene into one finished frame through raylib and counts what that cost. Render clears
 * the target, then runs RenderCamera for each active camera, which sets viewport and matrices,
 * sends the frame's uniforms, has the queue sort the visible meshes into batches, and draws the
 * passes in a fixed order. The passes share rlgl's global state (cull face, depth writes, blend
 * mode, texture), so each one puts back what it changed before the next begins. The field _pass
 * names the pass under way, and draw calls, triangles and times are charged to it. Device
 * resources are made in the constructor and released by Dispose, and both need the window's
 * graphics context.
 */
using System.Diagnostics;
using System.Numerics;
using Airvantorix.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Airvantorix.Engine.Rendering.Camera;
using EngineMaterial = Airvantorix.Engine.Rendering.Material;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Draws a scene's 3D content with raylib: for every active camera in depth order, into its viewport,
/// the solid meshes nearest first (every copy of one mesh with one material in one instanced call),
/// the terrain chunks, the sky where nothing solid covers it, see-through meshes back to front, then
/// particles and trails. The game's world is left-handed (x right, y up, z forward) while OpenGL is
/// right-handed, so the view transform mirrors z and the culled face is swapped to match: meshes show
/// the right way round and outside out. Create it after the window is open; it owns device resources.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend
{
    /// <summary>
    /// The values rlgl takes for its cull face. As the view mirrors z, every triangle's winding
    /// arrives reversed, so CullFront is the normal setting while a scene is drawn. CullBack serves
    /// mirroring transforms and is what raylib gets back at the end of a camera.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// Distance of the dome from the eye in world units. The sun's distance and size are both
    /// multiples of it, so changing it leaves the sun's apparent size as it was.
    /// </summary>
    private const float SkyRadius = 100f;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly LitShader _lit;
    private readonly LitShader _litInstanced;
    private readonly Shader _sky;
    private readonly Shader _particle;
    private readonly Shader _sunShader;
    private readonly Texture2D _sunTexture;
    /// <summary>
    /// Sort keys and puff indices for one cloud layer, used side by side and grown together. Only
    /// the first n entries mean anything, and only until the next layer overwrites them.
    /// </summary>
    private float[] _cloudKeys = new float[256];
    private int[] _cloudOrder = new int[256];
    private readonly TerrainPass _terrainPass;
    private readonly Texture2D _groundDetail;
    private Raylib_cs.Material _skyMaterial;
    private readonly Mesh _skyDome;
    private readonly Texture2D _puff;
    private readonly int _skyZenithLoc, _skyHorizonLoc, _skyToSunLoc, _skyGlowLoc;
    private readonly int _pViewPos, _pFogColor, _pFogParams, _pAdditive;
    /// <summary>
    /// Device copies by mesh, made and freed through the two static methods below. They outlive a
    /// change of scene.
    /// </summary>
    private readonly MeshUploads<DeviceMesh> _meshes = new(Upload, Release);
    private readonly RenderQueue _queue = new();
    /// <summary>
    /// Scratch for the transposed transforms of one instanced draw. It only grows, so a steady
    /// scene stops allocating; entries past the current batch are left over from earlier ones.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private readonly SurfaceShading _surfaces;
    private readonly TerrainCache _terrains = new();
    private readonly List<TerrainChunkDraw> _chunkScratch = [];
    private readonly List<(float Distance, ParticleEmitter Emitter)> _emitterScratch = [];
    /// <summary>
    /// The scene drawn last, compared by reference to notice when another one is handed in.
    /// </summary>
    private Scene? _scene;
    private RenderStats _stats;
    private bool _disposed;

    internal readonly struct LitLocations
    {
        /// <summary>
        /// Uniform locations belong to the shader program they were looked up in, so each lit
        /// shader needs a set of its own. A name the program does not have gives -1, and OpenGL
        /// ignores values sent there.
        /// </summary>
        public readonly int ViewPos, FogColor, FogParams, SunDir, SunColor, Ambient, Surface;

        public LitLocations(Shader s)
        {
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogParams = Raylib.GetShaderLocation(s, "fogParams");
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            Ambient = Raylib.GetShaderLocation(s, "ambient");
            Surface = Raylib.GetShaderLocation(s, "surface");
        }

        /// <summary>The per-frame eye, fog and light uniforms every lit shader shares.</summary>
        public void SetFrame(Shader s, Vector3 eye, Vector3 fogColor, Vector4 fogParams, Vector3 sun, Vector3 sunColor, Vector3 ambient)
        {
            Raylib.SetShaderValue(s, ViewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, FogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, FogParams, fogParams, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, SunDir, sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, SunColor, sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>A mesh on the device: its pieces (one per 65 535 vertices) and its triangle count.</summary>
    private readonly record struct DeviceMesh(Mesh[] Pieces, int Triangles);

    /// <summary>
    /// C# evaluates arguments from left to right, so the upload has filled in triangles by the time
    /// the second argument reads it.
    /// </summary>
    private static DeviceMesh Upload(MeshData mesh) => new(GpuMesh.Upload(mesh, out int triangles), triangles);

    private static void Release(DeviceMesh mesh)
    {
        foreach (var m in mesh.Pieces) GpuMesh.Unload(m);
    }

    /// <summary>A lit shader with its settings and the material that draws with it.</summary>
    private sealed class LitShader
    {
        public readonly Shader Shader;
        public readonly LitLocations Loc;
        public Raylib_cs.Material Material;
        /// <summary>
        /// The flags last sent to this shader. Real flags are 0 or 1, so -1 matches none of them
        /// and forces the next Prepare to send.
        /// </summary>
        public Vector4 LastSurface = new(-1);

        public LitShader(string vertex, bool instanced)
        {
            // Both lit variants share this fragment shader and differ in the vertex stage: one
            // takes a single model matrix, the other one per instance.
            Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.ColourFragment);
            if (Shader.Id == 0) throw new InvalidOperationException("The graphics driver rejected the renderer's shaders (OpenGL 3.3 is needed).");
            // Instanced drawing hands each copy's transform to the attribute raylib knows as the model matrix.
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Loc = new LitLocations(Shader);
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        /// <summary>
        /// Must run before each draw with this shader, since the shader and its material are shared
        /// by all engine materials. The flags travel as one vector: an unlit, single-sided,
        /// non-emissive material with fog gives (1, 0, 0, 1).
        /// </summary>
        public void Prepare(EngineMaterial m)
        {
            var s = new Vector4(m.Unlit ? 1f : 0f, m.DoubleSided ? 1f : 0f, m.Emissive ? 1f : 0f, m.Fog ? 1f : 0f);
            // Setting a uniform is a driver call, so runs of batches with equal flags send it
            // once. The colour needs no such check: it is only written to memory here, and raylib
            // sends it with the draw.
            if (s != LastSurface)
            {
                LastSurface = s;
                Raylib.SetShaderValue(Shader, Loc.Surface, s, ShaderUniformDataType.Vec4);
            }
            var c = m.Color;
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R, c.G, c.B, c.A);
        }
    }

    public RaylibRenderer()
    {
        // Everything below makes device objects, which needs the context that comes with the
        // window, so this check has to come first.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The renderer needs an open window (create it after the host opens one).");
        _lit = new LitShader(Shaders.LitVertex, instanced: false);
        _litInstanced = new LitShader(Shaders.LitInstancedVertex, instanced: true);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.ColourFragment);
        _particle = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        _sunShader = Raylib.LoadShaderFromMemory(Shaders.SunVertex, Shaders.ParticleFragment);
        if (_sky.Id == 0 || _particle.Id == 0 || _sunShader.Id == 0)
            throw new InvalidOperationException("The graphics driver rejected the renderer's shaders (OpenGL 3.3 is needed).");
        _skyZenithLoc = Raylib.GetShaderLocation(_sky, "zenith");
        _skyHorizonLoc = Raylib.GetShaderLocation(_sky, "horizon");
        _skyToSunLoc = Raylib.GetShaderLocation(_sky, "toSun");
        _skyGlowLoc = Raylib.GetShaderLocation(_sky, "sunGlow");
        _pViewPos = Raylib.GetShaderLocation(_particle, "viewPos");
        _pFogColor = Raylib.GetShaderLocation(_particle, "fogColor");
        _pFogParams = Raylib.GetShaderLocation(_particle, "fogParams");
        _pAdditive = Raylib.GetShaderLocation(_particle, "additive");

        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _skyDome = SkyDome.Build();

        // Made before the terrain pass, which is handed the texture but does not own it here:
        // Dispose unloads it separately.
        _groundDetail = GroundDetailTexture.Create();
        _terrainPass = new TerrainPass(_groundDetail);
        _puff = PuffTexture.Create(64);
        _sunTexture = SunTexture.Create(128);
        _surfaces = new SurfaceShading();
    }

    /// <summary>Billboards never grow beyond this fraction of the view's height: a puff right at the lens would cost a full screen of blending.</summary>
    public float MaxParticleScreenFraction { get; set; } = 0.3f;

    public RenderStats LastFrame => _stats;

    /// <summary>
    /// Measures each pass: the device is made to finish after every pass and the time it took is kept
    /// in <see cref="RenderStats.PassMilliseconds"/>. The waiting costs frame rate; for benchmarks only.
    /// </summary>
    public bool Profile { get; set; }

    /// <summary>
    /// Index into the per-pass statistics. Whatever is drawn is charged to the pass named here, so
    /// it has to change before the next pass issues its first draw.
    /// </summary>
    private RenderPass _pass;
    /// <summary>
    /// Start marks of the current pass on three clocks: wall time, this thread's time and the whole
    /// process's time. The first and last are kept up only while profiling.
    /// </summary>
    private long _passStarted, _passIssued, _passCpu;

    /// <summary>Ends the pass under way (timing it when profiling) and starts the next.</summary>
    private void BeginPass(RenderPass next)
    {
        // Read before the profiling wait below, so that wait is not charged to the pass that is
        // ending.
        long issued = ThreadClock.Now();
        _stats.PassSubmitMilliseconds[(int)_pass] += ThreadClock.Milliseconds(_passIssued, issued);
        _passIssued = issued;
        if (Profile)
        {
            // Quads still held in rlgl's batch have not reached the device, and waiting would miss
            // them. They are flushed first so their cost falls on the pass that made them.
            Rlgl.DrawRenderBatchActive();
            DeviceSync.Finish();
            long now = Stopwatch.GetTimestamp(), cpu = ThreadClock.ProcessNow();
            // Added rather than assigned, because every camera runs the same passes within one
            // frame.
            _stats.PassMilliseconds[(int)_pass] += Stopwatch.GetElapsedTime(_passStarted, now).TotalMilliseconds;
            _stats.PassCpuMilliseconds[(int)_pass] += ThreadClock.Milliseconds(_passCpu, cpu);
            _passStarted = now;
            _passCpu = cpu;
        }
        _pass = next;
    }

    private void CountDraw()
    {
        _stats.DrawCalls++;
        _stats.PassDrawCalls[(int)_pass]++;
    }

    /// <summary>
    /// System.Numerics multiplies row vectors and keeps translation in the last row, while raylib
    /// expects it in the last column. Callers therefore pass the transpose of a world matrix.
    /// </summary>
    private void DrawMesh(Mesh mesh, Raylib_cs.Material material, Matrix4x4 transposed)
    {
        Raylib.DrawMesh(mesh, material, transposed);
        CountDraw();
    }

    /// <summary>
    /// Draws all cameras and leaves the frame's counts in LastFrame. Width and height are the
    /// target's size in pixels; each camera takes its own part of them. Throws once the renderer is
    /// disposed.
    /// </summary>
    public void Render(Scene scene, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        long started = Stopwatch.GetTimestamp();
        _stats.Reset();
        if (!ReferenceEquals(scene, _scene))
        {
            // Nothing of the previous scene is drawn again (meshes go when unused or gone: the next scene may share them).
            _terrains.Clear();
            _surfaces.Clear();
            _scene = scene;
        }
        _meshes.BeginFrame();
        _surfaces.BeginFrame();
        _terrains.BeginFrame();
        var world = RenderWorld.Of(scene);
        var env = world.Environment;
        // Anything still waiting in raylib's batch goes out before the clear; flushed later, it
        // would land on top of the new frame.
        Rlgl.DrawRenderBatchActive();
        DeviceClear.All(ToColor(env.EffectiveHorizon));
        // With no area there is nothing to draw. The frame ends after the clear, and its time and
        // upload count stay as Reset left them.
        if (width <= 0 || height <= 0) return;

        var cameras = scene.ActiveCameras();
        for (int i = 0; i < cameras.Count; i++)
            RenderCamera(world, env, cameras[i], width, height, i);

        // Cameras leave their own rectangle set, so the whole target is restored for whatever is
        // drawn over the scene afterwards.
        Rlgl.Viewport(0, 0, width, height);
        _stats.Uploads = _meshes.UploadsThisFrame + _terrains.UploadsThisFrame + _surfaces.UploadsThisFrame;
        _stats.Milliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private void RenderCamera(RenderWorld world, RenderEnvironment env, EngineCamera camera, int width, int height, int index)
    {
        var view = new CameraView(camera, env, width, height);
        // Leaves before any device state is touched, so an empty view needs no clean-up and is not
        // counted as a camera.
        if (view.IsEmpty) return;
        _stats.Cameras++;

        // A batch is drawn with the viewport in force when it is flushed, not when its vertices
        // were added, so it has to go out before the viewport changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
        if (index > 0)
        {
            // A later camera starts from a clean depth buffer inside its own rectangle only.
            Rlgl.EnableScissorTest();
            // A clear ignores the viewport; only the scissor keeps it from wiping the cameras
            // drawn before.
            Rlgl.Scissor(view.X, view.Y, view.Width, view.Height);
            DeviceClear.All(ToColor(env.EffectiveHorizon));
            Rlgl.DisableScissorTest();
        }

        var eye = view.Eye;
        // Row-vector order: world to camera first, then the mirror. A point 10 units ahead has z =
        // 10 in camera space and -10 after the mirror, which is in front for OpenGL.
        var viewMatrix = Matrix4x4.Transpose(camera.ViewMatrix * MirrorZ);
        // The field of view is the vertical one in degrees, and raymath wants radians: 60 becomes
        // about 1.047.
        var proj = Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, view.Aspect, view.Near, view.Far);

        // The camera given here has no effect on the picture, because both matrices are replaced
        // right after. The call is made for the rest of its work: it flushes the batch, saves the
        // projection and turns on the depth test, all of which EndMode3D undoes.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(viewMatrix);

        SetFrameUniforms(env, eye, world.Quality);
        // Step 0 sends no water settings. The clock is wrapped in double precision before the
        // cast, because a float loses its fractions as it grows: just under 100000 it still
        // resolves 1/128 of a second.
        if (world.Quality >= 1) _terrainPass.SetWater(eye, -env.SunDirection, ToVec3(env.SunColor) * MathF.Max(0f, env.SunIntensity) * 2.2f, (float)(world.Scene.Clock.RealTime % 100000.0));
        // Reads the matrices back from rlgl, so it has to follow the two calls that set them. The
        // product applies the view first and the projection second.
        _terrainPass.SetView(eye, ToVec3(env.FogColor), FogParams(env), Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        // Refills the queue for this camera. The opaque and transparent batches drawn below, and
        // the transforms they point into, all come from this call.
        _queue.Build(world, view);
        _stats.MeshesCulled += _queue.Culled;
        // Lets the device finish the clear and the set-up first, so their cost is not counted in
        // the opaque pass.
        if (Profile)
        {
            Rlgl.DrawRenderBatchActive();
            DeviceSync.Finish();
            _passStarted = Stopwatch.GetTimestamp();
            _passCpu = ThreadClock.ProcessNow();
        }
        // Set directly rather than through BeginPass, which would charge the time since the last
        // camera to whichever pass ran last.
        _pass = RenderPass.Opaque;
        _passIssued = ThreadClock.Now();

        // The mirrored view turns every triangle's winding round, so the outsides of meshes count
        // as back faces here and the front faces are the ones to drop.
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableBackfaceCulling();
        // Solid meshes first and nearest first: the jet and what stands on the ground hide the ground behind them before it is shaded.
        foreach (ref readonly var batch in _queue.Opaque) DrawBatch(batch);
        BeginPass(RenderPass.Terrain);
        DrawTerrains(world, env, view);
        // The sky after everything solid, before anything see-through: it shades only the pixels left.
        BeginPass(RenderPass.Sky);
        DrawSky(eye);
        if (env.SunVisible) DrawSun(env, camera, eye, world.Quality);
        BeginPass(RenderPass.Transparent);
        DrawTransparent();
        BeginPass(RenderPass.Clouds);
        DrawClouds(world, camera, eye, view.Reach);
        BeginPass(RenderPass.Effects);
        DrawParticlesAndTrails(world, camera, eye, view.Reach);
        // Nothing more is drawn in this pass. The call is here to end the effects pass and book
        // its time, since a pass is only measured when the next one begins.
        BeginPass(RenderPass.Effects);
        // Back to raylib's own setting, which anything drawn after the scene expects.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();

        Raylib.EndMode3D();
    }

    /// <summary>
    /// Sends what stays the same for a whole camera. Uniforms stay with their shader program until
    /// changed, so the passes need only send what differs from draw to draw.
    /// </summary>
    private void SetFrameUniforms(RenderEnvironment env, Vector3 eye, int quality)
    {
        var fogColor = ToVec3(env.FogColor);
        var fogParams = FogParams(env);
        var sun = env.SunDirection;
        // A negative intensity counts as no sun rather than taking light away.
        var sunColor = ToVec3(env.SunColor) * MathF.Max(0f, env.SunIntensity);
        var ambient = ToVec3(env.AmbientColor);
        foreach (var lit in (ReadOnlySpan<LitShader>)[_lit, _litInstanced])
        {
            lit.Loc.SetFrame(lit.Shader, eye, fogColor, fogParams, sun, sunColor, ambient);
            // Forgets the flags sent earlier, so the first material each camera draws sends them
            // again.
            lit.LastSurface = new Vector4(-1);
        }
        _surfaces.SetFrame(eye, fogColor, fogParams, sun, sunColor, ambient, ToVec3(env.SkyZenith), ToVec3(env.EffectiveHorizon));
        Raylib.SetShaderValue(_particle, _pViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_particle, _pFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_particle, _pFogParams, fogParams, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_sky, _skyZenithLoc, ToVec3(env.SkyZenith), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyHorizonLoc, ToVec3(env.EffectiveHorizon), ShaderUniformDataType.Vec3);
        // SunDirection is the way the light travels; its negative points from the ground to the
        // sun.
        Raylib.SetShaderValue(_sky, _skyToSunLoc, -env.SunDirection, ShaderUniformDataType.Vec3);
        // The halo costs nothing (it is worked out per vertex of the dome), so every step keeps it.
        var glow = env.SunVisible ? ToVec3(env.SunGlow) : Vector3.Zero;
        // With the sun hidden a zero colour goes out, which replaces the glow an earlier frame may
        // have left in the shader.
        Raylib.SetShaderValue(_sky, _skyGlowLoc, glow, ShaderUniformDataType.Vec3);
    }

    private static Vector4 FogParams(RenderEnvironment env)
    {
        // All zeros makes the mode 0, a value that no enabled fog has.
        if (!env.FogEnabled) return Vector4.Zero;
        // The mode travels as a number in the first component. Linear fog with density 0.01 from
        // 50 to 500 gives (1, 0.01, 50, 500); a negative density becomes 0.
        float mode = env.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        return new Vector4(mode, MathF.Max(0f, env.FogDensity), env.FogStart, env.FogEnd);
    }

    private void DrawSky(Vector3 eye)
    {
        // The depth test stays on, so solid things keep their pixels, but the sky leaves no depth
        // behind that could hide what is drawn after it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Scaled first, then moved to the eye, so the dome stays centred on the camera and
        // travelling never brings the sky closer.
        var model = Matrix4x4.CreateScale(SkyRadius) * Matrix4x4.CreateTranslation(eye);
        DrawMesh(_skyDome, _skyMaterial, Matrix4x4.Transpose(model));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The sun as a sprite on the far plane towards it, added to the sky: its disc, and from step 1 a
    /// wide glow round it. Whatever stands in front of it (ground, jets) hides it, as the depth test
    /// against the far plane says.
    /// </summary>
    private void DrawSun(RenderEnvironment env, EngineCamera camera, Vector3 eye, int quality)
    {
        var toSun = -env.SunDirection;
        // Skips a sun more than about 6 degrees under the horizon (sine below -0.1) or more than
        // about 78 degrees off the view's axis (cosine below 0.2).
        if (toSun.Y < -0.1f || Vector3.Dot(toSun, camera.Object.Forward) < 0.2f) return;
        // The cross product below shrinks to nothing when its two vectors line up. With the sun
        // higher than about 72 degrees, x takes the place of y as the reference.
        var refUp = MathF.Abs(toSun.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(refUp, toSun));
        var up = Vector3.Cross(toSun, right);
        var centre = eye + toSun * (SkyRadius * 0.9f);
        var sun = env.SunColor;
        // Depth writes and culling apply when a batch is flushed, so pending vertices have to
        // leave before those settings change.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_sunShader);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_sunTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // The texture holds the disc in its middle and the glow round it; at step 0 only the disc's quad is drawn.
        float half = SkyRadius * (quality >= 1 ? 0.3f : 0.3f * 0.16f);
        // Step 0 shrinks the quad and the part of the texture it shows by the same 0.16 (0.42 to
        // 0.58), so the disc looks equally large at every step. With a radius of 100 the quad's
        // half-size is 30 or 4.8, at a distance of 90.
        var (u0, u1) = quality >= 1 ? (0f, 1f) : (0.42f, 0.58f);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(sun.R, sun.G, sun.B, 255);
        Rlgl.TexCoord2f(u0, u1); Vertex(centre - right * half - up * half);
        Rlgl.TexCoord2f(u1, u1); Vertex(centre + right * half - up * half);
        Rlgl.TexCoord2f(u1, u0); Vertex(centre + right * half + up * half);
        Rlgl.TexCoord2f(u0, u0); Vertex(centre - right * half + up * half);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draws the quad while additive blending and the sun's shader are still set; the lines
        // below undo them.
        Rlgl.DrawRenderBatchActive();
        CountDraw();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    /// <summary>Every cloud layer's puffs in reach, back to front, lit lighter on top than underneath.</summary>
    private void DrawClouds(RenderWorld world, EngineCamera camera, Vector3 eye, float reach)
    {
        var layers = world.Clouds;
        if (layers.Count == 0) return;
        var forward = camera.Object.Forward;
        var right = camera.Object.Right;
        var up = camera.Object.Up;
        // Half the view's height at distance 1.
        float tanV = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        // The largest billboard size per unit of distance. The view is 2 * tanV high at distance
        // 1, so a 60 degree view and a fraction of 0.3 give about 0.346: at 10 units, at most 3.46
        // across. The floor of 0.01 keeps billboards from vanishing when the property is zero or
        // negative.
        float maxFraction = MathF.Max(0.01f, MaxParticleScreenFraction) * 2f * tanV;
        bool started = false;
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            // The quality step sets how many puffs are passed over: a stride of 2 draws every
            // second one, and 0 drops the layer.
            int stride = layer.StrideFor(world.Quality);
            if (!layer.IsDrawn || stride == 0) continue;
            var puffs = layer.Puffs;
            if (_cloudKeys.Length < puffs.Length)
            {
                _cloudKeys = new float[puffs.Length];
                _cloudOrder = new int[puffs.Length];
            }
            int n = 0;
            for (int i = 0; i < puffs.Length; i += stride)
            {
                ref readonly var p = ref puffs[i];
                var rel = p.Position - eye;
                float dist = rel.Length();
                // The puff's size is its margin on both tests. One of size 40 whose centre lies 30
                // behind the eye stays; at 50 behind it goes.
                if (dist - p.Size > reach || Vector3.Dot(rel, forward) < -p.Size) continue;
                // Negated so that an ascending sort puts the farthest first: -900 comes before
                // -200.
                _cloudKeys[n] = -dist;
                _cloudOrder[n++] = i;
            }
            if (n == 0) continue;
            // Sorts only the n entries filled for this layer and moves the indices along with the
            // keys. The order holds within a layer; layers follow one another as the list has
            // them.
            Array.Sort(_cloudKeys, _cloudOrder, 0, n);
            // The state is set up at the first layer with something in reach and kept for the
            // rest, so all layers share one run of quads and a clear sky changes nothing.
            if (!started)
            {
                started = true;
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginShaderMode(_particle);
                Raylib.SetShaderValue(_particle, _pAdditive, 0f, ShaderUniformDataType.Float);
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(_puff.Id);
                Rlgl.Begin(DrawMode.Quads);
            }
            for (int k = 0; k < n; k++)
            {
                ref readonly var p = ref puffs[_cloudOrder[k]];
                float dist = -_cloudKeys[k];
                // Inside a puff it thins to nothing; near the lens it is never more than a share of the view.
                float fade = Math.Clamp((dist - p.Size * layer.InsideFraction) / (p.Size * 0.6f), 0f, 1f);
                // The ramp starts at InsideFraction of the puff's size and is 0.6 of the size
                // long. For a size of 100 and a fraction of 0.5, the puff is gone at 50 units,
                // half there at 80 and full from 110.
                byte a = (byte)(p.Colour.A * fade);
                if (a == 0) continue;
                // This is half the width, as the corners are offsets from the centre. Clouds may
                // cover twice the share other billboards get: with a maxFraction of 0.346, a puff
                // of 100 seen from 50 units is cut to 34.6, so 17.3 here.
                float size = MathF.Min(p.Size, dist * maxFraction * 2f) * 0.5f;
                var c = p.Colour;
                var r = right * size;
                var u = up * size;
                // Makes room for the whole quad beforehand, so a full batch is flushed between
                // quads and never in the middle of one.
                Rlgl.CheckRenderBatchLimit(4);
                // The two lower corners get a darker colour that loses least in blue, the two
                // upper ones the puff's own, and the device blends between them.
                Rlgl.Color4ub((byte)(c.R * 0.84f), (byte)(c.G * 0.86f), (byte)(c.B * 0.9f), a);
                Rlgl.TexCoord2f(0f, 1f); Vertex(p.Position - r - u);
                Rlgl.TexCoord2f(1f, 1f); Vertex(p.Position + r - u);
                Rlgl.Color4ub(c.R, c.G, c.B, a);
                Rlgl.TexCoord2f(1f, 0f); Vertex(p.Position + r + u);
                Rlgl.TexCoord2f(0f, 0f); Vertex(p.Position - r + u);
                _stats.CloudPuffs++;
            }
        }
        if (!started) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Has to come before the state is restored, or the puffs still in the batch would be drawn
        // with culling and depth writes on.
        Rlgl.DrawRenderBatchActive();
        CountDraw();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndShaderMode();
    }

    private void DrawTerrains(RenderWorld world, RenderEnvironment env, in CameraView view)
    {
        var terrains = world.Terrains;
        var light = TerrainLight.Of(env);
        for (int t = 0; t < terrains.Count; t++)
        {
            var terrain = terrains[t];
            if (!terrain.IsDrawn) continue;
            // Fills the shared scratch list with this terrain's chunks. A result of 0 skips the
            // terrain before its textures are asked for.
            if (terrain.SelectChunks(view.Frustum, view.Height, view.Reach, _chunkScratch, TerrainPass.ErrorScale(world.Quality)) == 0) continue;
            var (heights, colours, roads) = _terrains.Textures(terrain, light);
            // Has to precede the chunk draws: MaterialFor hands out materials that work with the
            // terrain set here.
            _terrainPass.SetTerrain(terrain, heights, colours, roads, ToColor(terrain.Material.Color));
            for (int i = 0; i < _chunkScratch.Count; i++)
            {
                var draw = _chunkScratch[i];
                var grid = _terrains.Grid(terrain, draw.Chunk, draw.Lod, out int tris);
                // The transform is asked for with the same chunk and level of detail as the grid,
                // as the two belong together. The material varies with distance, quality and
                // whether the chunk holds water or roads.
                DrawMesh(grid, _terrainPass.MaterialFor(draw.Distance, world.Quality, terrain.HasWater(draw.Chunk), terrain.HasRoads(draw.Chunk)), Matrix4x4.Transpose(terrain.PieceTransform(draw.Chunk, draw.Lod)));
                _stats.Triangles += tris;
                _stats.PassTriangles[(int)_pass] += tris;
                _stats.TerrainChunks++;
            }
        }
    }

    private void DrawTransparent()
    {
        var batches = _queue.Transparent;
        if (batches.Length == 0) return;
        // Still tested against the solid scene, but leaving no depth, so one see-through surface
        // cannot cut out another.
        Rlgl.DisableDepthMask();
        foreach (ref readonly var batch in batches)
        {
            // Blending is switched batch by batch instead of grouping by kind, because the queue's
            // back-to-front order must be kept.
            bool additive = batch.Material.Blend == BlendKind.Additive;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            DrawBatch(batch);
            if (additive) Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Every copy of a batch: one call for all of them, or one each for detailed materials and single copies.</summary>
    private void DrawBatch(in MeshBatch batch)
    {
        var material = batch.Material;
        // Before anything else is set, the mesh is fetched, which may upload it.
        var device = _meshes.Get(batch.Mesh);
        var transforms = _queue.Transforms.Slice(batch.First, batch.Count);
        // A mirroring transform turns the winding round as well.
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (batch.Mirrored) Rlgl.SetCullFace(CullBack);
        if (material.GroundCoat) DepthOffset.Begin();
        if (material.IsDetailed)
        {
            // The surface shading draws all pieces of one copy at a time, so the calls are counted
            // here, one per piece.
            foreach (var world in transforms)
            {
                _surfaces.Draw(device.Pieces, material, Matrix4x4.Transpose(world));
                for (int i = 0; i < device.Pieces.Length; i++) CountDraw();
            }
        }
        else if (transforms.Length == 1)
        {
            // A single copy goes through the plain shader and needs no instance data.
            _lit.Prepare(material);
            var world = Matrix4x4.Transpose(transforms[0]);
            foreach (var piece in device.Pieces) DrawMesh(piece, _lit.Material, world);
        }
        else
        {
            _litInstanced.Prepare(material);
            // At least doubles, so slowly growing batches do not allocate every frame: from 64, a
            // batch of 100 gives 128 and one of 200 gives 200.
            if (_instances.Length < transforms.Length) _instances = new Matrix4x4[Math.Max(transforms.Length, _instances.Length * 2)];
            for (int i = 0; i < transforms.Length; i++) _instances[i] = Matrix4x4.Transpose(transforms[i]);
            // raylib reads the transforms through a raw pointer, so the array is pinned to keep
            // the garbage collector from moving it during the calls.
            fixed (Matrix4x4* p = _instances)
                foreach (var piece in device.Pieces)
                {
                    Raylib.DrawMeshInstanced(piece, _litInstanced.Material, p, transforms.Length);
                    CountDraw();
                }
        }
        if (material.GroundCoat) DepthOffset.End();
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (batch.Mirrored) Rlgl.SetCullFace(CullFront);
        // Counts copies, not draw calls: 50 trees in one instanced call add 50.
        _stats.Meshes += transforms.Length;
        _stats.Triangles += (long)device.Triangles * transforms.Length;
        _stats.PassTriangles[(int)_pass] += device.Triangles * transforms.Length;
    }

    // ----- particles and trails -----

    private void DrawParticlesAndTrails(RenderWorld world, EngineCamera camera, Vector3 eye, float reach)
    {
        var emitters = world.Emitters;
        var trails = world.Trails;
        _emitterScratch.Clear();
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            // The distance is to the emitter's object, not to its particles, so whole emitters are
            // ordered against each other and each one's particles keep their array order.
            if (e.IsDrawn) _emitterScratch.Add((Vector3.Distance(e.Object.Position, eye), e));
        }
        bool anyTrail = false;
        for (int i = 0; i < trails.Count && !anyTrail; i++) anyTrail = trails[i].IsDrawn;
        if (_emitterScratch.Count == 0 && !anyTrail) return;
        // Farthest first, as b is compared with a.
        _emitterScratch.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        var right = camera.Object.Right;
        var up = camera.Object.Up;
        var forward = camera.Object.Forward;
        float tanV = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float maxFraction = MathF.Max(0.01f, MaxParticleScreenFraction) * 2f * tanV;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_particle);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Blended sprites and ribbons go first and additive ones second, so the blend mode changes
        // once however the kinds are mixed in the lists.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            // Takes effect at once for everything flushed later. The first pass has been flushed
            // by the time the second changes it.
            Raylib.SetShaderValue(_particle, _pAdditive, additive ? 1f : 0f, ShaderUniformDataType.Float);
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(_puff.Id);
            for (int i = 0; i < _emitterScratch.Count; i++)
            {
                var e = _emitterScratch[i].Emitter;
                if ((e.Blend == BlendKind.Additive) != additive) continue;
                DrawEmitter(e, eye, right, up, forward, maxFraction, reach);
            }
            for (int i = 0; i < trails.Count; i++)
            {
                var t = trails[i];
                if (!t.IsDrawn || (t.Blend == BlendKind.Additive) != additive) continue;
                DrawTrail(t, eye, forward, maxFraction);
            }
            Rlgl.SetTexture(0);
            // Ends the pass with its own flush, while its blend mode and shader flag still hold.
            Rlgl.DrawRenderBatchActive();
            CountDraw();
            if (additive) Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndShaderMode();
    }

    private void DrawEmitter(ParticleEmitter e, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float maxFraction, float reach)
    {
        var particles = e.Particles;
        // Local particles are stored relative to their emitter and follow it as it moves;
        // world-space ones stay where they were left.
        bool local = !e.WorldSpace;
        var toWorld = local ? e.Object.WorldMatrix : Matrix4x4.Identity;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var rel = pos - eye;
            float depth = Vector3.Dot(rel, forward);
            float size = p.Size;
            // Drops particles wholly behind the eye, and those shrunk to nothing.
            if (depth < -size || size <= 0f) continue;
            float dist = rel.Length();
            if (dist - size > reach) continue;
            // Near the lens a billboard would cover the screen: shrink it to a share of the view and fade it out.
            size = MathF.Min(size, dist * maxFraction);
            // Uses the particle's own size, not the reduced one, so large puffs start to fade
            // farther out. A size of 2 is gone at 1 unit, half there at 3 and full from 5.
            float fadeStart = 0.5f + p.Size * 0.25f;
            float fade = Math.Clamp((dist - fadeStart) / (fadeStart + 3f), 0f, 1f);
            byte a = (byte)(p.Color.A * fade);
            if (a == 0) continue;
            Quad(pos, right * (size * 0.5f), up * (size * 0.5f), p.Color, a);
            _stats.Particles++;
        }
        Rlgl.End();
    }

    /// <summary>
    /// r and u are half the width and height. The corners run anticlockwise from the lower left as
    /// the viewer sees them, with the texture's v pointing down.
    /// </summary>
    private static void Quad(Vector3 c, Vector3 r, Vector3 u, Color32 colour, byte alpha)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, alpha);
        Rlgl.TexCoord2f(0f, 1f); Vertex(c - r - u);
        Rlgl.TexCoord2f(1f, 1f); Vertex(c + r - u);
        Rlgl.TexCoord2f(1f, 0f); Vertex(c + r + u);
        Rlgl.TexCoord2f(0f, 0f); Vertex(c - r + u);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private void DrawTrail(Trail t, Vector3 eye, Vector3 forward, float maxFraction)
    {
        int n = t.Count;
        // Ages are divided by this, so a lifetime of zero is raised to a thousandth.
        float life = MathF.Max(1e-3f, t.Lifetime);
        Rlgl.Begin(DrawMode.Quads);
        var p0 = t.GetPoint(0);
        var prevSide = Side(t, 0, n, eye, maxFraction, life, out var prevColour, out byte prevAlpha);
        for (int i = 1; i < n; i++)
        {
            var p1 = t.GetPoint(i);
            var side = Side(t, i, n, eye, maxFraction, life, out var colour, out byte alpha);
            // Only a segment with both ends behind the eye is dropped; one that crosses the eye's
            // plane still shows its front part.
            bool behind = Vector3.Dot(p0.Position - eye, forward) < 0f && Vector3.Dot(p1.Position - eye, forward) < 0f;
            // One visible end is enough, as the segment then fades towards the other.
            if (!behind && (prevAlpha > 0 || alpha > 0))
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(prevColour.R, prevColour.G, prevColour.B, prevAlpha);
                // Samples the middle column of the puff texture, with v running across the ribbon,
                // so its edges are as soft as a puff's and it has no pattern along its length.
                Rlgl.TexCoord2f(0.5f, 0f); Vertex(p0.Position - prevSide);
                Rlgl.TexCoord2f(0.5f, 1f); Vertex(p0.Position + prevSide);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, alpha);
                Rlgl.TexCoord2f(0.5f, 1f); Vertex(p1.Position + side);
                Rlgl.TexCoord2f(0.5f, 0f); Vertex(p1.Position - side);
                _stats.TrailSegments++;
            }
            // The end of this segment becomes the start of the next with the same offset and
            // colour, so neighbours share an edge without a gap. This also has to happen for
            // skipped segments.
            p0 = p1;
            prevSide = side;
            prevColour = colour;
            prevAlpha = alpha;
        }
        Rlgl.End();
    }

    /// <summary>Half-width vector across the ribbon at point i: perpendicular to the trail and to the line of sight.</summary>
    private static Vector3 Side(Trail t, int i, int n, Vector3 eye, float maxFraction, float life, out Color32 colour, out byte alpha)
    {
        var p = t.GetPoint(i);
        // The direction comes from the points on both sides, which rounds off corners. At the ends
        // the index is held in range, so point 0 uses points 0 and 1.
        var a = t.GetPoint(Math.Max(0, i - 1)).Position;
        var b = t.GetPoint(Math.Min(n - 1, i + 1)).Position;
        var along = a - b;
        var toEye = eye - p.Position;
        float dist = toEye.Length();
        var side = Vector3.Cross(along, toEye);
        float len = side.Length();
        float progress = p.Age / life;
        float width = MathF.Min(t.WidthAt(progress), dist * maxFraction);
        colour = t.ColorAt(progress);
        // Gone within 1 unit of the eye and full from 5, so a ribbon passing the lens does not
        // fill the view.
        float fade = Math.Clamp((dist - 1f) / 4f, 0f, 1f);
        alpha = (byte)(colour.A * fade);
        // Scales the cross product to half the width in one step. Its length is near zero when the
        // trail points straight at the eye or its neighbouring points coincide; the ribbon then
        // gets no width there instead of a division by zero.
        return len > 1e-6f ? side * (width * 0.5f / len) : Vector3.Zero;
    }

    // ----- helpers -----

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);
    private static Vector3 ToVec3(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// Call it while the window is still open, since unloading needs its context. A second call
    /// does nothing, and Render throws from then on.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _terrains.Dispose();
        _surfaces.Dispose();
        Raylib.UnloadMesh(_skyDome);
        Raylib.UnloadTexture(_puff);
        Raylib.UnloadTexture(_sunTexture);
        Raylib.UnloadShader(_sunShader);
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_litInstanced.Shader);
        // Goes before the ground detail texture that it was given to draw with.
        _terrainPass.Dispose();
        Raylib.UnloadTexture(_groundDetail);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_particle);
    }
}
