/*
 * Parses the command line, runs the chosen host and turns the outcome into an exit code, with
 * errors on standard error.
 */
using Airvantorix.Launch;

namespace Airvantorix.Desktop;

/// <summary>The command line picks the host: a desktop window, or a headless run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"airvantorix: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Only LaunchException becomes a short message and code 2; other exceptions pass through.
        try
        {
            return options.Headless ? HeadlessRun.Run(options) : WindowedRun.Run(options);
        }
        catch (LaunchException e)
        {
            Console.Error.WriteLine($"airvantorix: {e.Message}");
            return 2;
        }
    }
}
