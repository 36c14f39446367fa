using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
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
        CatalogueFixture.Install();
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

    /// <summary>The packaged catalogues, read as at a login, with each item's pictures already in the picture cache.</summary>
    public void LoadContent(bool pictures = true)
    {
        MeditationManager.Instance.Init();
        MusicManager.Instance.Init();
        if (!pictures) return;
        Directory.CreateDirectory(UrlConfig.SpriteFolderPath);
        foreach (var d in MeditationManager.Instance.datas.Values) Seed(MeditationManager.Instance, d.id);
        foreach (var d in MusicManager.Instance.datas.Values) Seed(MusicManager.Instance, d.id);
    }

    private static void Seed<T>(AudioCatalogManager<T> m, int id) where T : SingleAudioItemData, new()
    {
        var v = m.GetHotDownDataForId(id);
        File.WriteAllBytes(UrlConfig.SpriteFolderPath + MiscUtils.CacheFileName(m.GetBgUrlForId(id), v.bg), Picture(id, 270, 480, m.GetBgUrlForId(id)));
        File.WriteAllBytes(UrlConfig.SpriteFolderPath + MiscUtils.CacheFileName(m.GetDisplayUrlForId(id), v.display), Picture(id, 200, 200, m.GetDisplayUrlForId(id)));
    }

    /// <summary>The stand-in seed's picture for a content address, as a user is served it; else a gradient of the item's hue.</summary>
    public static byte[] Picture(int id, int w, int h, string url)
    {
        var at = url.IndexOf("lumo/Assets/", StringComparison.Ordinal);
        var seed = at < 0 ? "" : Path.Combine(AppContext.BaseDirectory, "Seed", url[at..].Split('?')[0]);
        return File.Exists(seed) ? File.ReadAllBytes(seed) : Picture(id, w, h);
    }

    /// <summary>A soft two-colour gradient of the item's own hue.</summary>
    public static byte[] Picture(int id, int w, int h)
    {
        var t = new Texture2D(w, h);
        var k = id % 7 / 7f;
        var top = new Color(0.35f + 0.3f * k, 0.45f, 0.7f - 0.3f * k, 1);
        var bottom = new Color(0.08f, 0.1f + 0.1f * k, 0.2f, 1);
        var px = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            var c = (Color32)Color.Lerp(bottom, top, y / (float)(h - 1));
            for (var x = 0; x < w; x++) px[y * w + x] = c;
        }
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    public T? Node<T>() where T : Node => NodeManager.GetNode<T>();

    /// <summary>Steps until the condition holds (pictures and tips load over a few frames).</summary>
    public bool Until(Func<bool> condition, int frames = 300) => Lumo.Fixtures.NetWaits.RunUntilSettled(Host, condition, frames);

    public void SetNow(long unixSeconds) => Host.Runtime.Clock.SetNow(DateTimeOffset.FromUnixTimeSeconds(unixSeconds));
}
