/*
 * Starts the built desktop game as a child process under three kinds of unusable display and
 * checks its exit code, error text and lack of a run result. DesktopBuild finds the program by
 * walking up from the test's own folder to the solution file. Xvfb supplies a running X server for
 * the case without OpenGL, and its FreeNumber also supplies a display number with no server behind
 * it. The server has to be up before the game starts and is stopped when the test ends.
 */
using System.Diagnostics;
using System.Globalization;

namespace Airvantorix.Tests.Launch;

/// <summary>
/// The desktop game started where no window can open: it must say why and fail (exit code 2), not crash
/// inside the window library or end as if it had run. Runs the desktop build of this checkout as a process
/// (built with the solution); the display without OpenGL is an Xvfb server started without its GLX extension.
/// </summary>
public sealed class WindowedStartTests
{
    [Theory]
    [InlineData("unset", "DISPLAY is not set")]
    [InlineData("nobody there", "cannot connect to the X display")]
    [InlineData("no OpenGL", "has no GLX extension")]
    public async Task Where_no_window_can_open_the_game_says_why_and_exits_with_a_failure(string display, string said)
    {
        using var server = display == "no OpenGL" ? Xvfb.Start("-extension", "GLX") : null;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        string data = Directory.CreateTempSubdirectory("avx-nowindow-").FullName;
        foreach (var a in new[] { DesktopBuild(), "--frames", "30", "--data-dir", data }) start.ArgumentList.Add(a);
        // The child inherits this process's environment, so on a desktop machine it would
        // otherwise find a working display. The "unset" case needs nothing more; the other two set
        // their own value next.
        start.Environment.Remove("DISPLAY");
        if (display == "nobody there") start.Environment["DISPLAY"] = ":" + Xvfb.FreeNumber().ToString(CultureInfo.InvariantCulture);
        if (server is not null) start.Environment["DISPLAY"] = ":" + server.Number.ToString(CultureInfo.InvariantCulture);
        try
        {
            using var game = Process.Start(start)!;
            // Both streams are read from the start, while the game runs. If they were left until
            // after the wait, a full pipe could block the game and it would never exit.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            try { await game.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                // Disposing a Process only releases the handle, so a game that outlives the 90
                // seconds has to be killed here, along with its children.
                game.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end");
            }
            Assert.Equal(2, game.ExitCode);
            Assert.Contains(said, await stderr);
            Assert.DoesNotContain("\"frames\"", await stdout);   // no run result: nothing was shown
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>The desktop game of this checkout, in the configuration these tests were built in.</summary>
    private static string DesktopBuild()
    {
        // The tests run from a folder such as bin/Release/net10.0, so the name of its parent, here
        // Release, is the configuration to look for in the desktop project.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        // Climbs one folder at a time and stops at the first that holds the solution file. A
        // missing build fails with the command that makes it; running out of parents throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Airvantorix.sln"))) continue;
            string dll = Path.Combine(dir.FullName, "src", "Airvantorix.Desktop", "bin", configuration, "net10.0", "Airvantorix.Desktop.dll");
            Assert.True(File.Exists(dll), $"the desktop game is not built at {dll} (dotnet build src/Airvantorix.Desktop -c {configuration})");
            return dll;
        }
        throw new InvalidOperationException("the checkout's Airvantorix.sln was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>An X server of the test's own on a display number nobody uses, stopped at the end.</summary>
    private sealed class Xvfb : IDisposable
    {
        private readonly Process _process;

        private Xvfb(Process process, int number)
        {
            _process = process;
            Number = number;
        }

        public int Number { get; }

        /// <summary>
        /// Picks from 1000 to 1899, as the upper bound is exclusive, until neither the lock file
        /// nor the socket of that number exists. Nothing is reserved, so another process may still
        /// take the number afterwards.
        /// </summary>
        public static int FreeNumber()
        {
            while (true)
            {
                int n = Random.Shared.Next(1000, 1900);
                if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
            }
        }

        public static Xvfb Start(params string[] extra)
        {
            // A server that exits or shows no socket in time is dropped and another number is
            // tried, up to ten times. A missing Xvfb program throws at once, since retrying could
            // not help.
            for (int attempt = 0; attempt < 10; attempt++)
            {
                int n = FreeNumber();
                var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "640x480x24", "-nolisten", "tcp" }.Concat(extra))
                    info.ArgumentList.Add(a);
                Process p;
                try { p = Process.Start(info)!; }
                catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("this test needs Xvfb (apt-get install xvfb)", e); }
                // The output is read and thrown away so that the redirected pipes cannot fill up
                // and stall the server.
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                string socket = $"/tmp/.X11-unix/X{n}";
                var until = DateTime.UtcNow.AddSeconds(20);
                while (DateTime.UtcNow < until && !p.HasExited && !File.Exists(socket)) Thread.Sleep(50);
                if (!p.HasExited && File.Exists(socket)) return new Xvfb(p, n);
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
            throw new InvalidOperationException("no Xvfb server could be started");
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // Kill returns before the process is gone, so the wait makes sure the server has
                // ended when the test does.
                _process.Kill();
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
