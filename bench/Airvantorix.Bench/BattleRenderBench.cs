using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.RaylibBackend.Audio;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Input;
using Airvantorix.Engine.RaylibBackend.Rendering;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Launch;
using Airvantorix.View;

namespace Airvantorix.Bench;

/// <summary>
/// The battle map in a window, uncapped, with the game's own start-up, head-up display and renderer:
/// the frame rate of what the player sees, and with --profile where each frame's time goes
/// (input and widgets, loop tick, each 3D pass, the 2D overlay, presenting) with draw calls per pass.
/// Views: chase (the game's camera), coast (a low pass along the south coast), overview (high above
/// the air base), ridge (towards the mountains in the north-east), sea (low over the sea towards the
/// sun's glitter), sun (climbing towards the sun through the clouds). --crowd adds what a full mission brings into view (see <see cref="CrowdLoad"/>);
/// --map N flies map N (2 to 5: the other maps; views other than chase and overview follow the battle map's ground);
/// --quality N runs at graphics step N (stored as the menu would); --no-hud leaves the 2D overlay undrawn (its cost is the difference in presenting). Profiling makes the device finish after every pass, which costs some frame rate:
/// compare frame rates from runs without it.
/// </summary>
public static class BattleRenderBench
{
    public enum View { Chase, Coast, Overview, Ridge, Sea, Sun }

    public static int Run(string[] args)
    {
        int frames = 1500, width = 1280, height = 720;
        var view = View.Chase;
        bool profile = false, crowd = false, hud = true;
        string? camera = null;
        float? quality = null;
        int map = 1;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": Next(); break;
                case "--view": view = Enum.Parse<View>(Next(), ignoreCase: true); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = Next(); break;
                case "--profile": profile = true; break;
                case "--crowd": crowd = true; break;
                case "--no-hud": hud = false; break;
                case "--camera": camera = Next(); break;
                case "--map": map = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--quality": quality = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        string data = Path.Combine(Path.GetTempPath(), $"airvantorix-bench-{Environment.ProcessId}");
        var options = new LaunchOptions { DataDir = data, Scene = map, Width = width, Height = height, MaxFps = 0 };
        if (quality is { } q)
        {
            // The graphics step as the menu would have stored it, read by the scene as it loads.
            var prefs = new Airvantorix.Engine.Storage.JsonPreferenceStore(data);
            prefs.SetFloat("GraphicQuality", q);
            prefs.Flush();
        }
        var marks = new FrameMarks();
        var draw2D = new RaylibDrawBackend();
        var backends = new HostBackends(new MarkedInput(new RaylibInputSource(), marks), new RaylibAudioBackend(), new MarkedDraw2D(hud ? draw2D : new NullDrawBackend(), marks));
        using var session = GameSession.Open(options, backends);
        if (view != View.Chase) session.Director.SceneLoaded += scene => PlaceCamera(scene, view);
        if (crowd) session.Director.SceneLoaded += CrowdLoad.Add;
        if (camera is not null) session.Director.SceneLoaded += scene => scene.CreateObject("BenchCamera").AddBehaviour(new BenchCameraPick { View = camera });
        using var host = new DesktopHost(session.Frame, new DesktopOptions
        {
            Title = "Airvantorix battle-map bench",
            Width = width,
            Height = height,
            Frames = frames,
            TargetFps = 0,
            ScreenshotPath = screenshot,
        }, draw2D);
        var renderer = (RaylibRenderer)host.Renderer;
        renderer.Profile = profile;
        session.Frame.View = new MarkedView(renderer, marks);
        session.Start();

        var totals = new FrameTotals { Crowd = crowd, Quality = quality ?? 1f };
        var process = Process.GetCurrentProcess();
        int warmup = Math.Min(120, frames / 4);
        marks.FrameStarted = () =>
        {
            if (marks.Count > warmup) totals.AddFrame(marks, renderer.LastFrame);
            if (marks.Count == warmup)
            {
                process.Refresh();
                totals.CpuAtWarmup = process.TotalProcessorTime;
                totals.AllocatedAtWarmup = GC.GetTotalAllocatedBytes();
                totals.CollectionsAtWarmup = GC.CollectionCount(0);
            }
        };

        var result = host.Run();
        process.Refresh();
        totals.CpuAtEnd = process.TotalProcessorTime;
        totals.AllocatedAtEnd = GC.GetTotalAllocatedBytes();
        totals.CollectionsAtEnd = GC.CollectionCount(0);
        totals.PeakMegabytes = PeakResidentMegabytes();
        var gc = GC.GetGCMemoryInfo();
        totals.ManagedHeapMegabytes = gc.HeapSizeBytes / 1048576.0;
        totals.ManagedCommittedMegabytes = gc.TotalCommittedBytes / 1048576.0;
        session.Frame.View = null;
        draw2D.Dispose();
        Console.WriteLine(totals.ToJson(result, view, profile));
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>The process's peak resident set (VmHWM), in megabytes; 0 where the system does not say.</summary>
    private static double PeakResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Replaces the chase camera with a fixed flight path for the view.</summary>
    private static void PlaceCamera(Scene scene, View view)
    {
        var chase = scene.FindBehaviour<ChaseCamera>();
        if (chase is null) return;
        chase.Enabled = false;
        var fly = chase.Object.AddBehaviour<BenchCameraPath>();
        fly.View = view;
    }

    /// <summary>Switches the camera rig to one view a second into the run (and keeps it there): chase, front, down,
    /// enemy, ground, lookat, mirror (the chase view with the rear-view mirror on) or nohud (the chase view without
    /// the head-up display's symbols).</summary>
    private sealed class BenchCameraPick : Behaviour
    {
        public string View = "chase";
        private int _frames;

        protected override void OnFrame()
        {
            if (++_frames != 60 || CameraManager.Instance is not { } rig) return;
            if (View == "mirror") { rig.BackShowCamera(); return; }
            if (View == "nohud")
            {
                // The chase view without the flight symbols: what the head-up display costs.
                if (Scene.FindBehaviour<HeadUpDisplay>() is { } hud) hud.Enabled = false;
                return;
            }
            var state = View switch
            {
                "front" => CameraManager.CameraState.frontCam,
                "down" => CameraManager.CameraState.downCam,
                "enemy" => CameraManager.CameraState.enemyCam,
                "ground" => CameraManager.CameraState.groundCam,
                "lookat" => CameraManager.CameraState.lookAtCam,
                _ => CameraManager.CameraState.mainCam,
            };
            rig.ShowState(state);
        }
    }

    /// <summary>Accumulates the measured frames' phases in milliseconds.</summary>
    private sealed class FrameTotals
    {
        public TimeSpan CpuAtWarmup, CpuAtEnd;
        public long AllocatedAtWarmup, AllocatedAtEnd;
        public int CollectionsAtWarmup, CollectionsAtEnd;
        public double PeakMegabytes, ManagedHeapMegabytes, ManagedCommittedMegabytes;
        public bool Crowd;
        public float Quality;
        private long _frames;
        private double _input, _render, _overlay, _present, _total;
        private PerPass<double> _passMs, _passSubmitMs, _passCpuMs;
        private PerPass<long> _passDraws, _passTriangles;
        private long _draws, _triangles, _chunks, _meshes, _particles;

        public void AddFrame(FrameMarks m, RenderStats stats)
        {
            _frames++;
            _input += Ms(m.Start, m.RenderStart);
            _render += stats.Milliseconds;
            long last2D = Math.Max(m.RenderEnd, m.Last2D);
            _overlay += Ms(m.RenderEnd, last2D);
            _present += Ms(last2D, m.NextStart);
            _total += Ms(m.Start, m.NextStart);
            for (int p = 0; p < PerPass<int>.Count; p++)
            {
                _passMs[p] += stats.PassMilliseconds[p];
                _passSubmitMs[p] += stats.PassSubmitMilliseconds[p];
                _passCpuMs[p] += stats.PassCpuMilliseconds[p];
                _passDraws[p] += stats.PassDrawCalls[p];
                _passTriangles[p] += stats.PassTriangles[p];
            }
            _draws += stats.DrawCalls;
            _triangles += stats.Triangles;
            _chunks += stats.TerrainChunks;
            _meshes += stats.Meshes;
            _particles += stats.Particles;
        }

        private static double Ms(long a, long b) => Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;

        public string ToJson(DesktopRunResult result, View view, bool profile)
        {
            double n = Math.Max(1, _frames);
            double R(double v) => Math.Round(v / n, 3);
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteString("scene", "battle");
                w.WriteString("view", view.ToString().ToLowerInvariant());
                w.WriteNumber("quality", Quality);
                w.WriteBoolean("profile", profile);
                w.WriteBoolean("crowd", Crowd);
                result.WriteFields(w);
                w.WriteStartObject("ms");
                w.WriteNumber("input_widgets_tick", R(_input));
                w.WriteNumber("render_3d", R(_render));
                if (profile)
                    for (int p = 0; p < PerPass<int>.Count; p++)
                        w.WriteNumber(((RenderPass)p).ToString().ToLowerInvariant(), R(_passMs[p]));
                w.WriteNumber("overlay_2d", R(_overlay));
                w.WriteNumber("present", R(_present));
                w.WriteNumber("frame", R(_total));
                w.WriteEndObject();
                if (profile)
                {
                    // Processor time of all threads per pass (each finished before the next): what a pass costs whatever the machine's load.
                    w.WriteStartObject("pass_cpu_ms");
                    for (int p = 0; p < PerPass<int>.Count; p++)
                        w.WriteNumber(((RenderPass)p).ToString().ToLowerInvariant(), R(_passCpuMs[p]));
                    w.WriteEndObject();
                }
                // Time spent issuing each pass on the main thread (vertex shading and binning on a software device).
                w.WriteStartObject("submit_ms");
                for (int p = 0; p < PerPass<int>.Count; p++)
                    w.WriteNumber(((RenderPass)p).ToString().ToLowerInvariant(), R(_passSubmitMs[p]));
                w.WriteEndObject();
                // Processor time of every thread (the software rasteriser's included) per measured frame:
                // steadier than wall time on a machine shared with other work.
                w.WriteNumber("cpu_ms_per_frame", Math.Round((CpuAtEnd - CpuAtWarmup).TotalMilliseconds / n, 3));
                w.WriteNumber("bytes_allocated_per_frame", Math.Round((AllocatedAtEnd - AllocatedAtWarmup) / n));
                w.WriteNumber("gen0_collections", CollectionsAtEnd - CollectionsAtWarmup);
                // Peak resident memory of the whole process (VmHWM), and the managed heap's share at the end.
                w.WriteNumber("peak_mb", Math.Round(PeakMegabytes, 1));
                w.WriteNumber("managed_heap_mb", Math.Round(ManagedHeapMegabytes, 1));
                w.WriteNumber("managed_committed_mb", Math.Round(ManagedCommittedMegabytes, 1));
                w.WriteStartObject("draw_calls");
                for (int p = 0; p < PerPass<int>.Count; p++)
                    w.WriteNumber(((RenderPass)p).ToString().ToLowerInvariant(), Math.Round(_passDraws[p] / n, 1));
                w.WriteNumber("all_3d", Math.Round(_draws / n, 1));
                w.WriteEndObject();
                w.WriteStartObject("triangles");
                for (int p = 0; p < PerPass<int>.Count; p++)
                    w.WriteNumber(((RenderPass)p).ToString().ToLowerInvariant(), Math.Round(_passTriangles[p] / n));
                w.WriteNumber("all_3d", Math.Round(_triangles / n));
                w.WriteEndObject();
                w.WriteNumber("terrain_chunks", Math.Round(_chunks / n, 1));
                w.WriteNumber("meshes", Math.Round(_meshes / n, 1));
                w.WriteNumber("particles", Math.Round(_particles / n));
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }
    }
}

/// <summary>
/// When the parts of a frame begin and end: the input source is read first thing in a frame, the 3D
/// view comes after the loop's tick, and the 2D calls of the widgets and the head-up display follow it.
/// </summary>
internal sealed class FrameMarks
{
    public long Start, RenderStart, RenderEnd, Last2D, NextStart;
    public int Count;
    public Action? FrameStarted;

    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        NextStart = now;
        if (Count > 0) FrameStarted?.Invoke();
        Count++;
        Start = now;
        RenderStart = RenderEnd = Last2D = now;
    }
}

internal sealed class MarkedInput(IInputSource inner, FrameMarks marks) : IInputSource
{
    public void Fill(InputFrame frame, double time)
    {
        marks.BeginFrame();
        inner.Fill(frame, time);
    }
}

internal sealed class MarkedView(IRenderBackend inner, FrameMarks marks) : IRenderBackend
{
    public RenderStats LastFrame => inner.LastFrame;

    public void Render(Scene scene, int width, int height)
    {
        marks.RenderStart = Stopwatch.GetTimestamp();
        inner.Render(scene, width, height);
        marks.RenderEnd = Stopwatch.GetTimestamp();
    }

    public void Dispose() { }
}

internal sealed class MarkedDraw2D(IDrawBackend inner, FrameMarks marks) : IDrawBackend
{
    public void FillRect(RectF rect, in Matrix3x2 matrix, Color32 color)
    {
        inner.FillRect(rect, matrix, color);
        marks.Last2D = Stopwatch.GetTimestamp();
    }

    public void DrawTexture(RectF rect, Texture texture, RectF texCoords, in Matrix3x2 matrix, Color32 color)
    {
        inner.DrawTexture(rect, texture, texCoords, matrix, color);
        marks.Last2D = Stopwatch.GetTimestamp();
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, int fontSize, bool bold, RectF bounds, in Matrix3x2 matrix, Color32 color)
    {
        inner.DrawText(text, position, fontSize, bold, bounds, matrix, color);
        marks.Last2D = Stopwatch.GetTimestamp();
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, int fontSize, bool bold) => inner.MeasureText(text, fontSize, bold);
}

/// <summary>Flies the camera on a fixed path: low along the south coast, or high above the air base.</summary>
public sealed class BenchCameraPath : Behaviour
{
    public BattleRenderBench.View View { get; set; }
    private float _t;

    protected override void OnStart() => Place();

    // A fixed sixtieth of a second per frame, whatever the frame rate: frame N is the same view in every run.
    protected override void OnFrame()
    {
        _t += 1f / 60f;
        Place();
    }

    private void Place()
    {
        if (View == BattleRenderBench.View.Overview)
        {
            Object.Position = new Vector3(-1200f + _t * 30f, 3200f, -600f);
            Object.LookAt(new Vector3(-1500f, 0f, -7000f));
            return;
        }
        if (View == BattleRenderBench.View.Ridge)
        {
            var at = new Vector3(1500f + _t * 40f, 0f, -1500f + _t * 150f);
            at.Y = Content.Scenes.BattleMapScene.Map.HeightAt(at.X, at.Z) + 250f;
            Object.Position = at;
            Object.LookAt(new Vector3(3500f, 500f, 6000f));
            return;
        }
        if (View == BattleRenderBench.View.Sea)
        {
            var s = new Vector3(-3000f + _t * 120f, 70f, -9500f + _t * 40f);
            Object.Position = s;
            Object.LookAt(s + new Vector3(500f, -110f, -650f));
            return;
        }
        if (View == BattleRenderBench.View.Sun)
        {
            var c = new Vector3(-1200f + _t * 100f, 300f + _t * 60f, -3200f - _t * 130f);
            Object.Position = c;
            Object.LookAt(c + new Vector3(500f, 380f, -650f));
            return;
        }
        // 60 m above the beach line, flying west along the south coast at 200 m/s.
        var p = new Vector3(-2000f - _t * 200f, 0f, -6900f);
        p.Y = Content.Scenes.BattleMapScene.Map.HeightAt(p.X, p.Z) + 60f;
        Object.Position = p;
        Object.LookAt(p + new Vector3(-400f, -40f, -150f));
    }
}
