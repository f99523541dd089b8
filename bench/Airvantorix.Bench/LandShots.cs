using System.Globalization;
using System.Numerics;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Terrain;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.RaylibBackend.Window;

namespace Airvantorix.Bench;

/// <summary>
/// Still pictures of the battle map's ground from fixed places, to judge its look close up: low along a
/// road, a village from its edge, the roads from a kilometre up, the shore from 20 and 50 m. With --map N
/// (2 to 5) another map: each convoy road from a kilometre up and low along it, and where links join them.
/// Needs a display:
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Airvantorix.Bench -- land-shots --out /tmp/land --width 1920 --height 1080
/// Options: --only NAME (one place), --frames N (frames held before each shot), --map N. Prints one line per picture.
/// </summary>
public static class LandShots
{
    private sealed record Place(string Name, Vector3 Eye, Vector3 Target);

    public static int Run(string[] args)
    {
        string outDir = "/tmp/land";
        var options = new DesktopOptions { Title = "Airvantorix land", TargetFps = 0, WarmupFrames = 0 };
        int hold = 8;
        string? only = null;
        int mapIndex = BattleMapScene.Index;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--out": outDir = Next(); break;
                    case "--width": options.Width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--height": options.Height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--only": only = Next(); break;
                    case "--frames": hold = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--map": mapIndex = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (mapIndex is < 1 or > 5)
        {
            Console.Error.WriteLine("--map needs a number from 1 to 5");
            return 2;
        }
        var (loop, _, camera, _) = JetShotsBench.Stage(mapIndex);
        var map = mapIndex == BattleMapScene.Index ? BattleMapScene.Map : OtherMaps.Content(mapIndex).Map;
        var roads = map.Roads.Roads;
        Console.WriteLine(FormattableString.Invariant($"roads: {roads.Count}, {roads.Sum(r => r.Points.Zip(r.Points.Skip(1), Vector2.Distance).Sum()) / 1000f:F1} km"));
        var places = (mapIndex == BattleMapScene.Index ? Places(map) : RoutePlaces(map, mapIndex)).Where(p => only is null || p.Name == only).ToList();
        if (places.Count == 0)
        {
            Console.Error.WriteLine($"no place named \"{only}\"");
            return 2;
        }
        Directory.CreateDirectory(outDir);
        int index = 0, frame = 0;
        JetShotsBench.Window(loop, options, before: () =>
        {
            var p = places[index];
            camera.Position = p.Eye;
            camera.Rotation = Rotations.LookRotation(Vector3.Normalize(p.Target - p.Eye));
            return true;
        }, after: window =>
        {
            if (++frame < hold) return;
            string prefix = mapIndex == BattleMapScene.Index ? "" : $"map{mapIndex}-";
            string file = Path.Combine(outDir, $"{prefix}{places[index].Name}-{options.Width}x{options.Height}.png");
            Console.WriteLine(window.SaveScreenshot(file, out var error) ? file : $"{file}: {error}");
            frame = 0;
            index++;
        }, done: () => index == places.Count);
        return 0;
    }

    /// <summary>Each convoy road of a map from a kilometre up and low along it, and where the first links meet the roads.</summary>
    private static IEnumerable<Place> RoutePlaces(BattleMap map, int index)
    {
        Vector3 Ground(Vector2 p, float up) => new(p.X, map.HeightAt(p.X, p.Y) + up, p.Y);
        foreach (var route in MapGround.For(index).Routes.Where(r => !r.Sea))
        {
            var w = route.Through;
            var middle = Vector2.Lerp(w[0], w[1], 0.5f);
            var back = Vector2.Normalize(w[0] - w[1]);
            yield return new($"{route.Name}-1km", Ground(w[0] + back * 1500f, 1000f), Ground(middle, 0f));
            yield return new($"{route.Name}-low", Ground(Vector2.Lerp(w[1], w[2], 0.1f), 30f), Ground(Vector2.Lerp(w[1], w[2], 0.6f), 0f));
        }
        // Where a link ends on a loop road: its last point.
        int junction = 0;
        foreach (var link in map.Roads.Roads.Where(r => !r.Closed && r.HalfWidth == RoadNetwork.RoadHalfWidth && r.Points.Length > 2))
        {
            var end = link.Points[^1];
            var from = Vector2.Normalize(link.Points[Math.Max(0, link.Points.Length - 6)] - end);
            yield return new($"junction{junction++}", Ground(end + from * 140f + new Vector2(from.Y, -from.X) * 60f, 35f), Ground(end, 0f));
            if (junction == 3) break;
        }
    }

    private static IEnumerable<Place> Places(BattleMap map)
    {
        Vector3 Ground(float x, float z, float up) => new(x, map.HeightAt(x, z) + up, z);
        // Low along the west road, then looking down it from a kilometre.
        yield return new("road-low", Ground(-6822f, 170f, 30f), Ground(-6900f, -1000f, 0f));
        yield return new("road-1km", Ground(-5200f, 3800f, 1000f), Ground(-5400f, 1200f, 0f));
        var v = map.Layout.Villages[0];
        yield return new("village", Ground(v.X + 260f, v.Y - 180f, 45f), Ground(v.X, v.Y, 0f));
        // Where the road from the village on the hill joins the valley road.
        yield return new("junction", Ground(3585f - 120f, 577f - 110f, 35f), Ground(3585f, 577f, 0f));
        var main = map.MainRunway;
        var eye = main.ToWorld(-700f, 1300f);
        var gate = main.ToWorld(0f, 700f);
        yield return new("base-road", Ground(eye.X, eye.Z, 140f), Ground(gate.X, gate.Z, 0f));
        // The south coast where it runs east-west: find the waterline under x = -2000.
        float shoreZ = -9000f;
        while (shoreZ < 0f && map.HeightAt(-2000f, shoreZ) < map.WaterLevel) shoreZ += 4f;
        foreach (float up in new[] { 20f, 50f })
            yield return new($"shore-{up:0}", new Vector3(-2000f, up, shoreZ - 60f), new Vector3(-2000f - 500f, 0f, shoreZ + 120f));
    }
}
