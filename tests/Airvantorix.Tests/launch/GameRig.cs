using Airvantorix.Engine;
using Airvantorix.Engine.Hosting;
using Airvantorix.Launch;

namespace Airvantorix.Tests.Launch;

/// <summary>
/// A whole game started as the command line starts it, with no window, whose frames the test runs
/// one batch at a time on the headless clock: the hosts' own frame, so what a test sees here is what
/// a run does.
/// </summary>
internal sealed class GameRig : IDisposable
{
    private readonly GameSession _session;
    private long _frames;

    private GameRig(GameSession session) => _session = session;

    /// <param name="buildAhead">Build the first scene on a worker first, as the windowed game does while its window opens.</param>
    public static GameRig Start(LaunchOptions options, HostBackends? backends = null, bool buildAhead = false)
    {
        var session = GameSession.Open(options, backends ?? HostBackends.Headless());
        try
        {
            if (buildAhead)
            {
                session.BeginStart();
                session.WaitForFirstScene();
            }
            session.Start();
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return new GameRig(session);
    }

    public GameSession Session => _session;
    public Scene Scene => _session.Scene!;
    public SurfaceSize Surface { get; set; } = new(1280, 720);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _session.Frame.Run(_frames * HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds, Surface);
            _frames++;
        }
    }

    public void Dispose() => _session.Dispose();
}
