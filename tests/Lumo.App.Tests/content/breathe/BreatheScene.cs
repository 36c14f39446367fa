using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Resources;

namespace Lumo.App.Tests.Content;

/// <summary>The breathing screens over the recording music service, with the packaged breathing tables.</summary>
internal static class BreatheScene
{
    /// <summary>Reads the breathing tables as at a login and, with pictures, puts each exercise's pictures in the cache.</summary>
    public static void LoadBreathe(this MusicScene s, bool pictures = true)
    {
        SingleBreatheManager.Instance.Init();
        if (!pictures) return;
        Directory.CreateDirectory(UrlConfig.SpriteFolderPath);
        var m = SingleBreatheManager.Instance;
        foreach (var id in m.datas.Keys)
        {
            var v = m.hotDownDatas.TryGetValue(id, out var h) ? h : new SingleBreatheHotDownData { id = id };
            File.WriteAllBytes(UrlConfig.SpriteFolderPath + MiscUtils.CacheFileName(SingleBreatheManager.GetBgUrlForId(id), v.bg), MusicScene.Picture(id, 270, 480, SingleBreatheManager.GetBgUrlForId(id)));
            File.WriteAllBytes(UrlConfig.SpriteFolderPath + MiscUtils.CacheFileName(SingleBreatheManager.GetDisplayUrlForId(id), v.display), MusicScene.Picture(id, 200, 200, SingleBreatheManager.GetDisplayUrlForId(id)));
        }
    }

    /// <summary>Opens the exercise fresh and steps past the enter transition.</summary>
    public static BreatheNode OpenBreathe(this MusicScene s, int id)
    {
        SingleBreatheManager.Instance.OpenBreathe(id, null);
        // Its pictures load on workers: each frame waits for them, so they land on the same frame however busy the machine.
        s.Screen.StepSecondsSettled(0.5);
        return s.Node<BreatheNode>()!;
    }
}
