using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.App.Tests.Net;

/// <summary>One stand-in server per test class; each test resets its gate, faults and switches.</summary>
public sealed class GateStandIn : IDisposable
{
    private readonly bool keepRoot;

    public GateStandIn() : this(Path.Combine(Path.GetTempPath(), "lumo-gate-" + Guid.NewGuid().ToString("N")), keepRoot: false) { }

    /// <summary>A server on the given folders; with keepRoot its data outlives it, so a second server starts where it stopped.</summary>
    internal GateStandIn(string root, bool keepRoot)
    {
        Root = root;
        this.keepRoot = keepRoot;
        Server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(Root, "content"), DataDir = Path.Combine(Root, "data") });
    }

    public string Root { get; }
    public StandInServer Server { get; }

    /// <summary>The server's base without the trailing "/", as the endpoint settings hold it.</summary>
    public string Base => Server.BaseUrl.TrimEnd('/');

    public void Reset()
    {
        Server.Faults.Clear();
        Server.Journal.Clear();
        Server.Journal.KeepBodies = false;
        Server.Gate.RawAnswers = null;
        Server.Gate.QuoteAnswers = false;
        Server.StatusRawAnswer = null;
        Server.State.Service.SetStatus(StatusSwitches.Normal);
    }

    public void Dispose()
    {
        Server.Dispose();
        if (keepRoot) return;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A headless host with the app object running (it hosts the HTTP routines), the "Test" channel on
/// its internal test server pointed at the stand-in, and the host log collected. The app's state
/// (registry, log buffer, channel, user) is the new host's own, so nothing is reset here.
/// </summary>
internal sealed class GateScene : IDisposable
{
    public GateScene(GateStandIn? standIn = null, string channel = "Test")
    {
        standIn?.Reset();
        // Tips are made from the app's bundles (built into the test output).
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        Host = new HeadlessHost();
        Host.Runtime.Log.Sink = (type, text) => { lock (HostLines) HostLines.Add((type, text)); };
        MiscUtils.channel = channel;
        if (standIn is not null)
        {
            AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
            AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, standIn.Base);
            AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Base);
            AppSettings.Set(NetWorkConfigUtils.OnlineStatusSetting, standIn.Base);
        }
        Main = new SceneObject("Main").AddComponent<Main>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Main Main { get; }
    public List<(LogType type, string text)> HostLines { get; } = new();

    public string Log => LogUtils.GetLogStr();

    /// <summary>The tips on screen: kind, text and confirm action.</summary>
    public static IReadOnlyList<(TipType type, string text, Action? sure)> Tips() =>
        TipManager.Instance.tips.Values.SelectMany(pool => pool)
            .Where(t => t && t.isEnable)
            .Select(t => (t.tipType, t.describeTxt?.text ?? "", t.sureAction))
            .ToList();

    /// <summary>Steps frames (waiting for transfers between them) until the condition holds.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 400) => Host.RunUntilSettled(condition, maxFrames);

    /// <summary>The same while some transfers are held at the server on purpose: waits only for the others.</summary>
    public bool UntilWhileHeld(int held, Func<bool> condition, int maxFrames = 400) => Host.RunWhileHeld(held, condition, maxFrames);

    /// <summary>
    /// What the scene sent is answered first: a request still on its way when the host went would reach the
    /// class's server in the next test and count in its journal.
    /// </summary>
    public void Dispose()
    {
        Host.Runtime.AwaitWorkers();
        Host.Dispose();
    }
}
