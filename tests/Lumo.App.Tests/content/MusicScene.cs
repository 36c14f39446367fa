using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures.App;
using Lumo.Host;

namespace Lumo.App.Tests.Content;

/// <summary>
/// The app's screens with a recording plug-in in place of the background-music service, and small
/// catalogue tables put straight into the table cache.
/// </summary>
internal sealed class MusicScene : IDisposable
{
    public readonly ScreenScene Screen;
    public readonly RecordingPlugin Plugin = new();

    public MusicScene(bool render = false)
    {
        Screen = new ScreenScene(render);
        PlatformBridges.Plugin = Plugin;
    }

    public HeadlessHost Host => Screen.Host;

    public void Dispose() => Screen.Dispose();

    /// <summary>The service calls since the last clear, as "Method(args)".</summary>
    public List<string> Calls() => Plugin.Calls.Where(c => c.ClassName == NativeMusicTools.PluginClass && c.Method != "GetInstance")
        .Select(c => c.Method + "(" + string.Join(",", c.Args.Select(Show)) + ")").ToList();

    /// <summary>The calls that change the service (queries left out).</summary>
    public List<string> Commands() => Calls().Where(c => !c.StartsWith("Get", StringComparison.Ordinal)).ToList();

    private static string? Show(object? a) => a switch
    {
        float f => f.ToString("0.0", CultureInfo.InvariantCulture),
        null => "null",
        _ => Convert.ToString(a, CultureInfo.InvariantCulture),
    };

    public void Clear()
    {
        NativeMusicTools.Instance.ToString();
        Plugin.Calls.Clear();
    }

    /// <summary>What the service answers: item length and position in ms, its index, whether it plays.</summary>
    public void Service(int lengthMs = 0, int positionMs = 0, int index = 0, bool playing = true)
    {
        Plugin.Script("MyMusicTool.GetLength", lengthMs).Script("MyMusicTool.GetCurrentPosition", positionMs)
            .Script("MyMusicTool.GetCurPathIndex", index).Script("MyMusicTool.GetPlaying", playing);
    }

    public void StartReport()
    {
        RecordingPlugin.Answer("NativeMusicTools", "MusicStart", "");
        Screen.Step();
    }

    public static void Table(string name, string json) => CommonConfigManager.BaseData[name] = JsonNode.Parse(json)!;

    public static IReadOnlyList<TipItem> Tips() =>
        TipManager.Instance.tips.Values.SelectMany(pool => pool).Where(t => t && t.isEnable).ToList();

    /// <summary>Clicks the confirm or cancel button of the one tip showing.</summary>
    public void Answer(bool sure)
    {
        var tip = Tips().Single();
        Screen.Click((sure ? tip.btnSure : tip.btnCancel)!);
        Screen.StepSeconds(0.5);
    }

    public void Pause(bool paused)
    {
        Host.Input.Enqueue(new InputEvent.Pause(paused));
        Screen.Step();
    }

    public void SetNow(long unixSeconds) => Host.Runtime.Clock.SetNow(DateTimeOffset.FromUnixTimeSeconds(unixSeconds));
}
