using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The wallpaper catalogue, rebuilt from its two tables at each login: thumbnails held once fetched,
/// full pictures held for the most recent loads only, and the way into the viewer.
/// </summary>
public sealed class WallPaperManager : HotFixBase
{
    public const string ThumbnailQuery = "?x-oss-process=image/resize,h_480,m_lfit";

    public static WallPaperManager Instance => HostRuntime.Current.GetService(static _ => new WallPaperManager());

    private WallPaperManager() { }

    public readonly Dictionary<int, SingleWallPaperData> datas = new();
    public readonly Dictionary<int, SingleWallPaperHotDownData> hotDownDatas = new();
    public readonly List<string> types = new();
    public SingleWallPaperData? curWallPaperData;
    private readonly List<SingleWallPaperData> inOrder = new();

    /// <summary>The records whose full picture is held, oldest load first.</summary>
    public readonly List<SingleWallPaperData> _hasLoadDatas = new();

    // Full-picture loads in flight: later asks join the first and are answered in order.
    private readonly Dictionary<int, List<Action<Texture2D?>?>> loading = new();

    private WallPaperNode? liveNode;

    /// <summary>The viewer while it is alive; a destroyed one reads as absent.</summary>
    public WallPaperNode? node
    {
        get => liveNode ? liveNode : null;
        set => liveNode = value;
    }

    public void Init()
    {
        if (HotFix()) return;
        UnloadWallPaper(0);
        CatalogTables.Load(
            JsonNameConfig.HotDownWallPaperConfig, hotDownDatas,
            static (row, id) => new SingleWallPaperHotDownData
            {
                id = id,
                wallPaper = CatalogTables.Version(row, "WallPaper"),
                display = CatalogTables.Version(row, "Display"),
            },
            JsonNameConfig.WallPaperConfig, datas,
            static (row, id) => new SingleWallPaperData
            {
                wallPaperId = id,
                type = row.TryGetString("Type"),
                isPutAway = CatalogTables.Flag(row, "IsPutAway", "1"),
                // Members only unless the row says otherwise.
                isVip = CatalogTables.Flag(row, "IsVip", "1"),
                tagType = (WallPaperTagType)CatalogTables.Tag(row),
            },
            static d => d.type, types, inOrder);
    }

    public List<SingleWallPaperData> GetDataForsType(string type) => inOrder.Where(d => d.type == type).ToList();

    public SingleWallPaperData? GetDataForId(int id) => CatalogTables.Find(datas, id, "未找到美图id:{0}的配置");

    public SingleWallPaperHotDownData GetHotDownDataForId(int id) => CatalogTables.Find(hotDownDatas, id, "未找到美图id:{0}的热更配置") ?? new SingleWallPaperHotDownData { id = id };

    public static string WallPaperUrl(int id) => NetWorkConfigUtils.WallPaperAssetsUrl + "Wallpaper/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>The thumbnail's address: the full picture's with the store's resize query, so the two cache apart.</summary>
    public static string DisplayUrl(int id) => WallPaperUrl(id) + ThumbnailQuery;

    /// <summary>The thumbnail: at once when held, else fetched and kept (null on failure, nothing kept).</summary>
    public void GetDisplayIconForId(int id, Action<Texture2D?>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [id, action]); return; }
        if (GetDataForId(id) is not { } d)
        {
            action?.Invoke(null);
            return;
        }
        CatalogTables.HeldOrFetched(d.display, action, DisplayUrl(id), () => GetHotDownDataForId(id).display,
            texture => d.display = texture, MiscUtils.DownloadTextureOrGetLocal);
    }

    /// <summary>
    /// The full picture: at once when held; else loaded once however many ask meanwhile, kept, and the
    /// held ones trimmed to the five newest when more than 15 are held. An unknown id gets no answer.
    /// </summary>
    public void GetWallPaperForId(int id, Action<Texture2D?>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [id, action]); return; }
        if (GetDataForId(id) is not { } d) return;
        if (d.wallPaper is not null)
        {
            action?.Invoke(d.wallPaper);
            return;
        }
        if (loading.TryGetValue(id, out var waiting))
        {
            waiting.Add(action);
            return;
        }
        var url = WallPaperUrl(id);
        if (!MediaAddress.IsAllowed(url))
        {
            action?.Invoke(null);
            return;
        }
        var actions = new List<Action<Texture2D?>?> { action };
        loading[id] = actions;
        MiscUtils.DownloadTexture2DOrGetLocal(url, texture =>
        {
            loading.Remove(id);
            d.wallPaper = texture;
            foreach (var a in actions) a?.Invoke(texture);
            if (_hasLoadDatas.Count > 15) UnloadWallPaper(5);
            if (!_hasLoadDatas.Contains(d)) _hasLoadDatas.Add(d);
        }, _ =>
        {
            loading.Remove(id);
            foreach (var a in actions) a?.Invoke(null);
        }, GetHotDownDataForId(id).wallPaper);
    }

    /// <summary>The cached full-picture file, when it is on disk.</summary>
    public string? GetWallPaperPathForId(int id) => MiscUtils.CheckImageNoCache(WallPaperUrl(id), GetHotDownDataForId(id).wallPaper);

    /// <summary>Keeps the newest held full pictures and destroys the older ones, newest of them first; 0 releases all.</summary>
    public void UnloadWallPaper(int notUnloadCount)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [notUnloadCount]); return; }
        for (var i = _hasLoadDatas.Count - 1 - Math.Max(0, notUnloadCount); i >= 0; i--)
        {
            var d = _hasLoadDatas[i];
            if (d.wallPaper is { } picture) HostObject.Destroy(picture);
            d.wallPaper = null;
            _hasLoadDatas.RemoveAt(i);
        }
    }

    /// <summary>Makes the wallpaper current and opens the viewer on it (an open viewer stays as it is).</summary>
    public void OpenWallPaper(int id)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [id]); return; }
        if (GetDataForId(id) is not { } d) return;
        curWallPaperData = d;
        if (node is not null) return;
        node = NodeManager.OpenNode<WallPaperNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
