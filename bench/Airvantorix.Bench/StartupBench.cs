/*
 * Times the game from outside by launching it as a child process and matching its stderr against a
 * pattern. Run parses the options, starts one virtual display that all runs share, calls RunOnce
 * for each run and prints the summary through Report. In RunOnce the stderr handler fills the
 * timings and signals an event, while the calling thread waits on that event and then kills the
 * game. A failed run is printed and left out of the figures, and the exit code then tells that the
 * set is incomplete.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Airvantorix.Bench;

/// <summary>
/// How long a player waits, measured on the real windowed game under an Xvfb server of its own: launch →
/// the menu's first frame, and the menu's start of mission 1 → the mission's first frame (the loading
/// screen's fixed wait included). Each run starts the game afresh on an empty data folder, clicks through
/// the menu with an input script and reads the game's "startup:" log lines; the figures are the median,
/// least and most of the runs, with the machine's load beside them.
/// <code>
/// dotnet run --project bench/Airvantorix.Bench -c Release -- startup [--runs 5] [--game PATH] [--menu-only]
/// </code>
/// </summary>
public static partial class StartupBench
{
    /// <summary>Main screen: Enter on PLAY; the missions list: mission 1 at the centre; the jet screen: FLY MISSION (1280×720).</summary>
    private const string MenuToMission =
        "1.0 tap Enter\n" +
        "2.5 move 640 323\n2.6 click Left\n" +
        "4.0 move 870 611\n4.1 click Left\n";

    /// <summary>
    /// One limit for a whole run, menu and mission together, counted from the wait in RunOnce.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    public static int Run(string[] args)
    {
        int runs = 5;
        string? game = null;
        bool menuOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a trailing --runs without a value to the default branch, which
                // ends with code 2. Values below one are raised, so --runs 0 still makes one run.
                case "--runs" when i + 1 < args.Length: runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--game" when i + 1 < args.Length: game = Path.GetFullPath(args[++i]); break;
                case "--menu-only": menuOnly = true; break;
                default:
                    Console.Error.WriteLine($"startup: unknown option '{args[i]}'");
                    return 2;
            }
        }
        game ??= DefaultGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("startup: the game's binary was not found; build it (dotnet build src/Airvantorix.Desktop -c Release) or name it with --game PATH");
            return 2;
        }

        // Lives until Run returns, so the server is stopped on the normal path and on an exception
        // alike.
        using var display = XvfbServer.Start();
        if (display is null)
        {
            Console.Error.WriteLine("startup: no Xvfb server could be started (is Xvfb installed?)");
            return 2;
        }
        Console.WriteLine($"game {game}");
        Console.WriteLine($"display :{display.Number}, {runs} runs, load {Load()}");

        var menu = new List<double>();
        var menuOuter = new List<double>();
        var mission = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var result = RunOnce(game, display.Number, menuOnly);
            // A run with an error adds nothing to the lists, even when its menu time was measured
            // and only the mission frame was missing.
            if (result.Error is { } error)
            {
                Console.WriteLine($"run {r + 1}: {error}");
                continue;
            }
            // Both values are present here: RunOnce returns a null Error only when menu is set,
            // and its handler sets menu and menuOuter together.
            menu.Add(result.Menu!.Value);
            menuOuter.Add(result.MenuOuter!.Value);
            if (result.Mission is double m) mission.Add(m);
            Console.WriteLine($"run {r + 1}: launch → menu {result.Menu:0.000} s (seen from outside {result.MenuOuter:0.000} s)"
                + (result.Mission is double mm ? $", menu start → flying {mm:0.000} s" : "") + $"  load {Load()}");
        }
        Console.WriteLine();
        Report("launch → first menu frame", menu);
        Report("  as seen by the launcher", menuOuter);
        if (!menuOnly) Report("menu start → first mission frame", mission);
        Console.WriteLine($"load {Load()}");
        // 0 means every run gave all the figures asked for, 1 that at least one is missing; 2 is
        // kept for a bench that could not begin.
        return menu.Count == runs && (menuOnly || mission.Count == runs) ? 0 : 1;
    }

    /// <summary>
    /// Times are in seconds. Error is null for a good run, and Mission stays null when only the
    /// menu is timed.
    /// </summary>
    private sealed record RunResult(double? Menu, double? MenuOuter, double? Mission, string? Error);

    private static RunResult RunOnce(string game, int display, bool menuOnly)
    {
        string data = Directory.CreateTempSubdirectory("avx-startup-").FullName;
        try
        {
            // The script lies beside the game's data folder, not in it, so that folder holds
            // nothing of the bench's.
            string script = Path.Combine(data, "menu-to-mission.txt");
            File.WriteAllText(script, menuOnly ? "" : MenuToMission);
            var start = new ProcessStartInfo(game)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--data-dir", Path.Combine(data, "data"), "--input-script", script, "--frames", "100000" })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = ":" + display.ToString(CultureInfo.InvariantCulture);

            // Read just before the process starts, so the outside figure includes creating the
            // process. With launched at 1000.250 and a logged unix time of 1001.750, menuOuter is
            // 1.500.
            double launched = UnixNow();
            using var process = Process.Start(start)!;
            double? menu = null, menuOuter = null, mission = null;
            var done = new ManualResetEventSlim();
            var tail = new Queue<string>();
            process.ErrorDataReceived += (_, e) =>
            {
                // Null data means stderr has closed, so a game that quits early ends the wait at
                // once and not after the full time limit.
                if (e.Data is null) { done.Set(); return; }
                // The handler runs on another thread than the code that joins these lines for the
                // error text, hence the lock. Only the last three lines are kept.
                lock (tail)
                {
                    tail.Enqueue(e.Data);
                    if (tail.Count > 3) tail.Dequeue();
                }
                var m = FirstFrame().Match(e.Data);
                if (!m.Success) return;
                int scene = int.Parse(m.Groups["scene"].Value, CultureInfo.InvariantCulture);
                // Scene 0 is the menu. Only its first report counts, so a later one cannot
                // overwrite the figure.
                if (scene == 0 && menu is null)
                {
                    menu = Number(m.Groups["since"].Value);
                    menuOuter = Number(m.Groups["unix"].Value) - launched;
                    if (menuOnly) done.Set();
                }
                else if (scene != 0 && m.Groups["after"].Success)
                {
                    // Reached only when the line carries the optional part with the time after the
                    // menu's start; other lines for a non-zero scene are passed over.
                    mission = Number(m.Groups["after"].Value);
                    done.Set();
                }
            };
            // The output is thrown away but must be read, or a full pipe would block the game.
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            bool finished = done.Wait(RunTimeout);
            if (!process.HasExited)
            {
                // The game normally still runs at this point. Waiting for its exit lets ExitCode
                // be read below and comes before its folder is deleted.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            string last;
            lock (tail) last = string.Join(" | ", tail);
            if (menu is null) return new RunResult(null, null, null, (finished ? $"the game ended (exit {process.ExitCode}) before its menu's first frame" : "no menu frame within the time limit") + $"; its last lines: {last}");
            if (!menuOnly && mission is null) return new RunResult(menu, menuOuter, null, "the mission's first frame did not come");
            return new RunResult(menu, menuOuter, mission, null);
        }
        finally
        {
            // A folder that cannot be removed is left behind, so that cleaning up does not replace
            // the run's result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Matches, for example, "startup: scene 1 first frame 9.500 s after launch (unix 1000.250),
    /// 4.200 s after the menu's start". The last part is optional, and a change to the game's
    /// wording must be made here too.
    /// </summary>
    [GeneratedRegex(@"startup: scene (?<scene>\d+) first frame (?<since>[0-9.]+) s after launch \(unix (?<unix>[0-9.]+)\)(, (?<after>[0-9.]+) s after the menu's start)?")]
    private static partial Regex FirstFrame();

    private static void Report(string what, List<double> values)
    {
        if (values.Count == 0)
        {
            Console.WriteLine($"{what}: no figure");
            return;
        }
        // Sorts the caller's list in place, which makes the ends the least and most. For 1.0, 1.2,
        // 1.4 and 2.0 the median is the mean of the middle two, 1.3.
        values.Sort();
        double median = values.Count % 2 == 1 ? values[values.Count / 2] : 0.5 * (values[values.Count / 2 - 1] + values[values.Count / 2]);
        Console.WriteLine(FormattableString.Invariant($"{what}: median {median:0.000} s (least {values[0]:0.000}, most {values[^1]:0.000}, {values.Count} runs)"));
    }

    private static double Number(string s) => double.Parse(s, CultureInfo.InvariantCulture);
    private static double UnixNow() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes; a system without this
    /// file shows "?".
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>The Release build of the desktop game in this checkout.</summary>
    private static string? DefaultGame()
    {
        // Climbs from the bench's own binaries to the folder holding the solution. The path
        // returned may not exist, which Run checks; null means no solution was found up to the
        // root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Airvantorix.sln")))
                return Path.Combine(dir.FullName, "src", "Airvantorix.Desktop", "bin", "Release", "net10.0", "Airvantorix.Desktop");
        return null;
    }

    /// <summary>An Xvfb server of the bench's own on a display number no one else uses, stopped at the end.</summary>
    private sealed class XvfbServer : IDisposable
    {
        private readonly Process _process;

        private XvfbServer(Process process, int number)
        {
            _process = process;
            Number = number;
        }

        public int Number { get; }

        public static XvfbServer? Start()
        {
            for (int attempt = 0; attempt < 10; attempt++)
            {
                // The upper bound is exclusive, giving 600 to 899. A number whose lock file or
                // socket exists uses up one of the ten attempts.
                int n = Random.Shared.Next(600, 900);
                string socket = $"/tmp/.X11-unix/X{n}";
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists(socket)) continue;
                Process? p;
                try
                {
                    var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                    foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                        info.ArgumentList.Add(a);
                    p = Process.Start(info);
                }
                catch (System.ComponentModel.Win32Exception) { return null; }
                if (p is null) return null;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                // Clients connect through the socket, so the server is handed out only once that
                // exists. One that exits or takes over ten seconds is dropped and another number
                // tried.
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !p.HasExited && !File.Exists(socket)) Thread.Sleep(50);
                if (!p.HasExited && File.Exists(socket)) return new XvfbServer(p, n);
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
            return null;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
