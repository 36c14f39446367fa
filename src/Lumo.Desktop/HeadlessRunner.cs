namespace Lumo.Desktop;

/// <summary>
/// Runs without a window or SDL: frames are drawn offscreen on a simulated clock that steps one
/// target frame each time, as fast as the machine allows, so a run is the same every time.
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(DesktopOptions options, Action<Lumo.Host.HostRuntime> buildScene, InputScript? script)
    {
        var mapping = ScreenMapping.Identity(options.Width, options.Height);
        using var session = new DesktopSession(options, buildScene, script, options.Width, options.Height, () => mapping);
        while (!session.ShouldExit)
        {
            session.RunFrame(session.TargetInterval);
            session.FramePresented();
        }
        session.Finish();
        return 0;
    }
}
