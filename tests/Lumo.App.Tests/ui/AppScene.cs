using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Tests.UI;

/// <summary>
/// A headless host with the app object running (it hosts the routines that outlive screens) and a
/// fixed frame length, so frame counts turn into exact times. Frames of 1/64 s keep sums exact.
/// </summary>
internal sealed class AppScene : IDisposable
{
    public const double Frame = 1.0 / 64.0;

    public AppScene(double frame = Frame, HostOptions? options = null)
    {
        FrameLength = frame;
        Host = new HeadlessHost(options);
        Main = new SceneObject("Main").AddComponent<Main>();
        // A first frame, so the scaled frame time seen by routines started now is the test's frame.
        Step();
    }

    public HeadlessHost Host { get; }
    public Main Main { get; }
    public double FrameLength { get; }

    public void Step(int frames = 1) => Host.StepFrames(frames, FrameLength);

    /// <summary>Steps until the condition holds and answers how many frames that took (-1: never within the limit).</summary>
    public int FramesUntil(Func<bool> condition, int limit = 2000)
    {
        for (var i = 0; i <= limit; i++)
        {
            if (condition()) return i;
            Step();
        }
        return -1;
    }

    /// <summary>How often text stands in the uploaded log buffer.</summary>
    public static int LogEntries(string text) => LogUtils.GetLogStr().Split(text).Length - 1;

    public static SceneObject Make(string name, SceneObject? parent = null)
    {
        var go = new SceneObject(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    public void Dispose() => Host.Dispose();
}
