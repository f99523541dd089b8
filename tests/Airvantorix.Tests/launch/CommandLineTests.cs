/*
 * Runs CommandLine.TryParse on argument arrays without starting a game. One test gives the options
 * together and compares the whole result, the other gives a single bad option and compares the
 * exact error text.
 */
using Airvantorix.Launch;

namespace Airvantorix.Tests.Launch;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The values include awkward ones: -4 starts with a dash yet must be read as the seed, and
        // 0 is a valid frame cap.
        string[] args =
        [
            "--data-dir", "/tmp/x", "--scene", "1", "--mission", "3", "--jet", "F-16", "--free-flight", "--headless",
            "--seconds", "120.5", "--frames", "300", "--screenshot", "/tmp/s.png", "--seed", "-4", "--input-script", "in.txt",
            "--trace", "t.jsonl", "--events", "e.jsonl", "--max-fps", "0", "--width", "1920", "--height", "1080", "--fullscreen",
        ];
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        // Comparing whole objects also catches an option that was parsed into the wrong property.
        Assert.Equal(new LaunchOptions
        {
            DataDir = "/tmp/x", Scene = 1, Mission = 3, Jet = "F-16", FreeFlight = true, Headless = true, Seconds = 120.5,
            Frames = 300, Screenshot = "/tmp/s.png", Seed = -4, InputScript = "in.txt", Trace = "t.jsonl", Events = "e.jsonl", MaxFps = 0, Width = 1920,
            Height = 1080, Fullscreen = true,
        }, o);
    }

    /// <summary>
    /// A null value stands for an option that ends the command line. NaN is worth its own case
    /// because it parses as a double and yet is not positive.
    /// </summary>
    [Theory]
    [InlineData("--scene", "9", "--scene needs a number from 0 to 5")]
    [InlineData("--seconds", "-1", "--seconds needs a positive number of seconds")]
    [InlineData("--seconds", "NaN", "--seconds needs a positive number of seconds")]
    [InlineData("--frames", "zero", "--frames needs a positive number")]
    [InlineData("--width", "10", "--width needs a number from 320 to 16384")]
    [InlineData("--jet", null, "--jet needs a jet name")]
    [InlineData("--max-fps", "-1", "--max-fps needs a number from 0 (uncapped) to 10000")]
    [InlineData("--events", null, "--events needs a path")]
    [InlineData("--bogus", null, "unknown option '--bogus' (try --help)")]
    public void Bad_arguments_are_refused_with_a_clear_message(string option, string? value, string message)
    {
        var args = value is null ? new[] { option } : new[] { option, value };
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        // The wording is compared in full, so changing a message or a limit means changing its row
        // here.
        Assert.Equal(message, error);
    }
}
