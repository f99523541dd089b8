namespace Airvantorix.Desktop;

public static class WindowedRun
{
    public static int Run(LaunchOptions options) => throw new LaunchException("windowed runs are being wired");
}
