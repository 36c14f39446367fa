using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;

namespace Lumo.App.Tests.Platform;

/// <summary>
/// The app with a recording plug-in: the gate scene (app object, tips, optional stand-in), the plug-in and a
/// push SDK installed, and the SDK bridge placed in the scene under its answer name.
/// </summary>
internal sealed class PluginScene : IDisposable
{
    public PluginScene(GateStandIn? standIn = null, string channel = "Test", Action<RecordingPlugin>? script = null)
    {
        Gate = new GateScene(standIn, channel);
        script?.Invoke(Plugin);
        PlatformBridges.Plugin = Plugin;
        PlatformBridges.Push = Push;
        PlatformBridges.AppleSignIn = Apple;
        Sdk = new SceneObject(ThirdPartySdkManager.ObjectName).AddComponent<ThirdPartySdkManager>();
    }

    public GateScene Gate { get; }
    public HeadlessHost Host => Gate.Host;
    public RecordingPlugin Plugin { get; } = new();
    public RecordingPushSdk Push { get; } = new();
    public ScriptedAppleSignIn Apple { get; } = new();
    public ThirdPartySdkManager Sdk { get; }

    /// <summary>A plug-in answer to the bridge, delivered in the next frame.</summary>
    public void AnswerSdk(string method, string? argument)
    {
        RecordingPlugin.Answer(ThirdPartySdkManager.ObjectName, method, argument);
        Host.Step();
    }

    public void Answer(string objectName, string method, string? argument)
    {
        RecordingPlugin.Answer(objectName, method, argument);
        Host.Step();
    }

    public static IReadOnlyList<string> TipTexts() => GateScene.Tips().Select(t => t.text).ToList();

    public bool Until(Func<bool> condition, int maxFrames = 400) => Host.RunUntilSettled(condition, maxFrames);

    public void Dispose() => Gate.Dispose();
}
