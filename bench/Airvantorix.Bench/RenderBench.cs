using Airvantorix.Engine.RaylibBackend.Rendering;
using Airvantorix.Engine.RaylibBackend.Window;

namespace Airvantorix.Bench;

/// <summary>
/// Frame rate of the desktop renderer on its demo scene (1025² terrain, twelve jets, smoke, trails).
/// Needs a display; under a virtual one:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Airvantorix.Bench -- render --view chase --frames 900
/// Prints one JSON line (frames, wall seconds, fps overall and after the warm-up, frame-time percentiles).
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        var options = new DesktopOptions { Frames = 900, Title = "Airvantorix render bench" };
        var view = RenderDemo.View.Chase;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--view": view = Enum.Parse<RenderDemo.View>(Next(), ignoreCase: true); break;
                    case "--frames": options.Frames = int.Parse(Next()); break;
                    case "--screenshot": options.ScreenshotPath = Next(); break;
                    case "--width": options.Width = int.Parse(Next()); break;
                    case "--height": options.Height = int.Parse(Next()); break;
                    case "--fps": options.TargetFps = int.Parse(Next()); break;
                    case "--msaa": options.Msaa = true; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            var result = RenderDemo.Run(options, view);
            Console.WriteLine(result.ToJson());
            return 0;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or DisplayUnavailableException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }
}
