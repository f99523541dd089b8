/*
 * Sends typed characters through an InputRecorder into a file, reads the file back as a Recording
 * and compares the two ends. The recorder wraps the Typist and is driven frame by frame,
 * FrameStarting before Fill; the replay is then asked for the same frame times. xUnit builds a new
 * instance for each case, so no two cases share the temporary folder.
 */
using System.Text;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Launch;

namespace Airvantorix.Tests.Launch;

/// <summary>What the recorder writes is what a replay reads back, character for character.</summary>
public sealed class InputRecorderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("av-recorder-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Types its text in the frame at <see cref="At"/>, as a window reports characters typed.</summary>
    private sealed class Typist(string text) : IInputSource
    {
        public const double At = 0.05;

        public void Fill(InputFrame frame, double time)
        {
            // Only a frame within 1e-9 of 0.05 gets input. Of the four times the test uses that is
            // the third, so the text is entered once.
            if (Math.Abs(time - At) > 1e-9) return;
            frame.PressKey(Key.Space);
            foreach (char c in text) frame.AddTyped(c);
        }
    }

    [Theory]
    [InlineData("Maverick")]
    [InlineData(" ")]
    [InlineData("a b")]
    [InlineData("#")]
    [InlineData(@"x#y \z\s")]
    public void Typed_text_replays_as_it_was_typed(string typed)
    {
        var path = Path.Combine(_root, "typed.rec");
        double[] times = [0, 0.025, Typist.At, 0.075];
        using (var recorder = new InputRecorder(new Typist(typed), path, "--mission 1"))
        {
            foreach (double t in times)
            {
                recorder.FrameStarting(t, 0.025, new SurfaceSize(1280, 720));
                recorder.Fill(new InputFrame(), t);
            }
        }

        var recording = Recording.Read(path);
        Assert.Null(recording.Problem);
        var replayed = new StringBuilder();
        bool spaceTapped = false;
        foreach (double t in times)
        {
            var frame = new InputFrame();
            recording.Input.Fill(frame, t);
            replayed.Append(frame.Typed);
            // Gathered with OR because the tap shows in a single frame and the frames after it
            // would overwrite a plain assignment.
            spaceTapped |= frame.KeysTapped[(int)Key.Space];
        }
        Assert.Equal(typed, replayed.ToString());
        Assert.True(spaceTapped);
    }
}
