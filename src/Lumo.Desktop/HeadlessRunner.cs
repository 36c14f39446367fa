namespace Lumo.Desktop;

/// <summary>
/// Runs without a window or SDL: frames are drawn offscreen on a simulated clock that steps one
/// target frame each time, as fast as the machine allows. Before each frame it waits for the host's
/// transfers in flight to hand over their results, so a scripted journey gives the same frames every run.
/// </summary>
internal static class HeadlessRunner
{
    private static readonly TimeSpan WorkLimit = TimeSpan.FromSeconds(30);

    public static int Run(DesktopOptions options, Action<Lumo.Host.HostRuntime> buildScene, InputScript? script)
    {
        var mapping = ScreenMapping.Identity(options.Width, options.Height);
        using var session = new DesktopSession(options, buildScene, script, options.Width, options.Height, () => mapping);
        while (!session.ShouldExit)
        {
            SpinWait.SpinUntil(() => session.Runtime.WorkInFlight == 0, WorkLimit);
            session.RunFrame(session.HeadlessInterval);
            session.FramePresented();
        }
        session.Finish();
        return 0;
    }
}
