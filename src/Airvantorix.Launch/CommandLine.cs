/*
 * Turns the argument list into an immutable set of launch options, and turns part of that set back
 * into option text. The parser walks the arguments once, left to right, replacing the options
 * record with a changed copy for each option it accepts, and stops at the first argument it cannot
 * use. A nullable option left at null means "not given", so the code that reads it picks the
 * fallback. The reverse direction yields the line that a recording stores in its header.
 */
using System.Globalization;

namespace Airvantorix.Launch;

/// <summary>What the player, a test or a benchmark asked for on the command line.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Null and 0 differ here: 0 asks for the menu by number, null says no scene was asked for.
    /// </summary>
    public int? Scene { get; init; }
    public int? Mission { get; init; }
    public string? Jet { get; init; }
    public bool FreeFlight { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null makes a plain headless run last HeadlessRun.DefaultSeconds, while a headless replay
    /// without a limit plays its recording to the end.
    /// </summary>
    public double? Seconds { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Either a plain timed script or a recording; GameSession.Open looks at the file to tell
    /// which, and the parser only stores the path.
    /// </summary>
    public string? InputScript { get; init; }
    public string? Trace { get; init; }
    public string? Events { get; init; }
    /// <summary>Frame-rate cap of the window; none means the window's default, 0 uncapped.</summary>
    public int? MaxFps { get; init; }
    /// <summary>
    /// Width and Height also size the surface of a headless run, except in a replay, where each
    /// recorded frame brings its own.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }
    /// <summary>The player's jet flown by the computer (<c>--pilot bot</c>).</summary>
    public bool BotPilot { get; init; }
    /// <summary>Where to write the run's input and frame times.</summary>
    public string? Record { get; init; }

    /// <summary>The options that decide how a run goes, as a recording's header keeps them.</summary>
    public string RunDescription()
    {
        // The invariant culture keeps the header text the same on every machine, whatever its
        // number format.
        var n = CultureInfo.InvariantCulture;
        // The seed is written even at its default, so the text is never empty. Scene 1 with the
        // jet F-16 and nothing else gives: --seed 1 --scene 1 --jet "F-16".
        var parts = new List<string> { "--seed " + Seed.ToString(n) };
        if (Scene is int scene) parts.Add("--scene " + scene.ToString(n));
        if (Mission is int mission) parts.Add("--mission " + mission.ToString(n));
        // The quotes keep a name with a space, such as Mig 29, together as one argument.
        if (Jet is { } jet) parts.Add("--jet \"" + jet + "\"");
        if (FreeFlight) parts.Add("--free-flight");
        if (BotPilot) parts.Add("--pilot bot");
        return string.Join(' ', parts);
    }
}

/// <summary>Parses the command line; a bad argument gives a clear message and no options.</summary>
public static class CommandLine
{
    /// <summary>
    /// Defaults and ranges in this text are typed by hand: a change to a property default, to
    /// HeadlessRun.DefaultSeconds or to a range in TryParse has to be repeated here.
    /// </summary>
    public const string Usage = """
        Airvantorix — jet-fighter combat

        Usage: airvantorix [options]

          --data-dir PATH      where the preference store and data files live
                               (default: $XDG_DATA_HOME/Airvantorix or ~/.local/share/Airvantorix)
          --scene N            start in scene N (0 menu, 1 battle map, 2-5 other maps)
          --mission N          mission number for that start (stored as "LevelNum")
          --jet NAME           the jet to fly (stored as "GetSelectedJetName"), e.g. "F-16"
          --free-flight        the dogfight mode
          --headless           no window, no sound: simulate as fast as possible
          --seconds S          with --headless: simulated seconds to run (default 60)
          --frames N           with a window: quit after N frames
          --screenshot PATH    with --frames: save the last frame as PNG
          --seed N             seed of the scene's random source (default 1)
          --input-script PATH  timed input to replay (keys, axes, buttons)
          --trace PATH         one JSON line per physics step with the player jet's state
          --events PATH        one JSON line per game event (spawn, gear, ...)
          --pilot bot          the player's jet flown by the computer (demos, tests, benchmarks)
          --record PATH        write the run's input and every frame's time; --input-script PATH
                               of such a file replays it frame for frame
          --max-fps N          frame-rate cap of the window (default 120; 0: uncapped, for measuring)
          --width W --height H window size (default 1280x720)
          --fullscreen         start in fullscreen (F11 toggles)
          --help               this text
        """;

    /// <summary>
    /// On success error is null; on failure options holds plain defaults and error the message, so
    /// options is never null. A repeated option takes its last value: --seed 1 --seed 2 gives 2.
    /// --help only sets a flag and parsing goes on, so a bad argument after it still fails.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the current option's value by moving the loop's own index, so the loop does
            // not see that value as an option. It returns null when the arguments have run out.
            // The value is taken whatever it looks like, which lets --seed -5 work.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--free-flight": o = o with { FreeFlight = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--data-dir":
                    // The length pattern rejects a missing value (null) and an empty one in a
                    // single test; the path itself is not looked at here.
                    if (Next() is not { Length: > 0 } dir) return Fail(out options, out error, "--data-dir needs a path");
                    o = o with { DataDir = dir };
                    break;
                case "--jet":
                    if (Next() is not { Length: > 0 } jet) return Fail(out options, out error, "--jet needs a jet name");
                    o = o with { Jet = jet };
                    break;
                case "--screenshot":
                    if (Next() is not { Length: > 0 } shot) return Fail(out options, out error, "--screenshot needs a path");
                    o = o with { Screenshot = shot };
                    break;
                case "--input-script":
                    if (Next() is not { Length: > 0 } script) return Fail(out options, out error, "--input-script needs a path");
                    o = o with { InputScript = script };
                    break;
                case "--trace":
                    if (Next() is not { Length: > 0 } trace) return Fail(out options, out error, "--trace needs a path");
                    o = o with { Trace = trace };
                    break;
                case "--pilot":
                    // The null test must come first, since Equals is called on the value. Case is
                    // ignored for the value only: BOT passes, --PILOT does not.
                    if (Next() is not { } pilot || !pilot.Equals("bot", StringComparison.OrdinalIgnoreCase))
                        return Fail(out options, out error, "--pilot takes 'bot' (the computer flies the player's jet)");
                    o = o with { BotPilot = true };
                    break;
                case "--record":
                    if (Next() is not { Length: > 0 } record) return Fail(out options, out error, "--record needs a path");
                    o = o with { Record = record };
                    break;
                case "--events":
                    if (Next() is not { Length: > 0 } events) return Fail(out options, out error, "--events needs a path");
                    o = o with { Events = events };
                    break;
                case "--max-fps":
                    // 0 is a legal value with its own meaning, so it must stay distinct from null.
                    if (!Int(Next(), 0, 10000, out int fps)) return Fail(out options, out error, "--max-fps needs a number from 0 (uncapped) to 10000");
                    o = o with { MaxFps = fps };
                    break;
                case "--scene":
                    if (!Int(Next(), 0, 5, out int scene)) return Fail(out options, out error, "--scene needs a number from 0 to 5");
                    o = o with { Scene = scene };
                    break;
                case "--mission":
                    if (!Int(Next(), 1, 99, out int mission)) return Fail(out options, out error, "--mission needs a number from 1 to 99");
                    o = o with { Mission = mission };
                    break;
                case "--frames":
                    if (!Int(Next(), 1, int.MaxValue, out int frames)) return Fail(out options, out error, "--frames needs a positive number");
                    o = o with { Frames = frames };
                    break;
                case "--seed":
                    // With the whole int range allowed, this fails only on a missing value, on
                    // text that is no whole number, or on overflow such as 2147483648.
                    if (!Int(Next(), int.MinValue, int.MaxValue, out int seed)) return Fail(out options, out error, "--seed needs a whole number");
                    o = o with { Seed = seed };
                    break;
                case "--width":
                    if (!Int(Next(), 320, 16384, out int w)) return Fail(out options, out error, "--width needs a number from 320 to 16384");
                    o = o with { Width = w };
                    break;
                case "--height":
                    if (!Int(Next(), 240, 16384, out int h)) return Fail(out options, out error, "--height needs a number from 240 to 16384");
                    o = o with { Height = h };
                    break;
                case "--seconds":
                    // The finite test is needed for NaN, which passes both comparisons after it.
                    // The invariant culture reads 2.5 the same everywhere, and 1e3 is accepted as
                    // 1000; the upper limit of 1e7 is itself allowed.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0 || s > 1e7)
                        return Fail(out options, out error, "--seconds needs a positive number of seconds");
                    o = o with { Seconds = s };
                    break;
                default:
                    // Stray words land here too, as do --Headless (names are case-sensitive) and
                    // --seed=3 (a value must be its own argument).
                    return Fail(out options, out error, $"unknown option '{a}' (try --help)");
            }
        }
        options = o;
        return true;
    }

    /// <summary>
    /// Both bounds are inclusive, and null text simply fails to parse. The out value can be set
    /// even when the result is false: 6 against the range 0 to 5 gives false with value 6, so
    /// callers must use it only after true.
    /// </summary>
    private static bool Int(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Sets both out parameters and returns false, so a caller can leave in one statement. Options
    /// read so far are dropped: --seed 7 --scene 9 ends with seed 1.
    /// </summary>
    private static bool Fail(out LaunchOptions options, out string? error, string message)
    {
        options = new LaunchOptions();
        error = message;
        return false;
    }
}
