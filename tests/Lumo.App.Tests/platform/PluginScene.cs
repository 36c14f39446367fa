using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;

namespace Lumo.App.Tests.Platform;

/// <summary>
/// The app with a recording plug-in: a headless host with its own data folder, the app object (it hosts
/// routines and tips), the plug-in, a push SDK and a sign-in service installed, and the SDK bridge placed
/// in the scene under its answer name. The host log is collected.
/// </summary>
internal sealed class PluginScene : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumo-plugin-" + Guid.NewGuid().ToString("N"));

    public PluginScene(string channel = "Test", Action<RecordingPlugin>? script = null)
    {
        // Tips are made from the app's bundles (built into the test output).
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        Host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = Path.Combine(root, "data") });
        Host.Runtime.Log.Sink = (type, text) => { lock (HostLines) HostLines.Add((type, text)); };
        MiscUtils.channel = channel;
        AppSettings.Reload();
        MessageEventPoolManager.commonMEs.Clear();
        MessageEventPoolManager.allProtoGos.Clear();
        script?.Invoke(Plugin);
        PlatformBridges.Plugin = Plugin;
        PlatformBridges.Push = Push;
        PlatformBridges.AppleSignIn = Apple;
        new SceneObject("Main").AddComponent<Main>();
        Sdk = new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
        LogUtils.ClearBuffer();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public List<(LogType type, string text)> HostLines { get; } = new();
    public RecordingPlugin Plugin { get; } = new();
    public RecordingPushSdk Push { get; } = new();
    public ScriptedAppleSignIn Apple { get; } = new();
    public ThirdPartySdkManager Sdk { get; }

    /// <summary>A plug-in answer to the bridge, delivered in the next frame.</summary>
    public void AnswerSdk(string method, string? argument) => Answer(ThirdPartySdkManager.ObjectName, method, argument);

    public void Answer(string objectName, string method, string? argument)
    {
        RecordingPlugin.Answer(objectName, method, argument);
        Host.Step();
    }

    public static IReadOnlyList<string> TipTexts() => GateScene.Tips().Select(t => t.text).ToList();

    public bool Until(Func<bool> condition, int maxFrames = 400) => Host.RunUntilSettled(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
