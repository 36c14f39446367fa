using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The video catalogue, rebuilt from its two tables at each login, and the way into the feed.</summary>
public sealed class VideoManager : HotFixBase
{
    public static VideoManager Instance => HostRuntime.Current.GetService(static _ => new VideoManager());

    private VideoManager() { }

    /// <summary>By id, in table order.</summary>
    public readonly Dictionary<int, SingleVideoData> datas = new();
    public readonly Dictionary<int, SingleVideoHotDownData> hotDownDatas = new();
    /// <summary>The distinct types in the order of their first row.</summary>
    public readonly List<string> types = new();
    public SingleVideoData? curVideoData;
    private VideoNode? liveNode;

    /// <summary>The feed while it is alive; a destroyed one reads as absent.</summary>
    public VideoNode? node
    {
        get => liveNode ? liveNode : null;
        set => liveNode = value;
    }
    private readonly List<SingleVideoData> inOrder = new();

    public void Init()
    {
        if (HotFix()) return;
        datas.Clear();
        hotDownDatas.Clear();
        types.Clear();
        inOrder.Clear();
        foreach (var row in CatalogTables.Rows(JsonNameConfig.HotDownVideoConfig))
        {
            var id = row.TryGetInt("Id", -1);
            if (hotDownDatas.ContainsKey(id))
            {
                CatalogTables.Repeated(JsonNameConfig.HotDownVideoConfig, id);
                continue;
            }
            hotDownDatas[id] = new SingleVideoHotDownData { id = id, display = CatalogTables.Version(row, "Display") };
        }
        foreach (var row in CatalogTables.Rows(JsonNameConfig.VideoConfig))
        {
            var id = row.TryGetInt("Id", -1);
            if (datas.ContainsKey(id))
            {
                CatalogTables.Repeated(JsonNameConfig.VideoConfig, id);
                continue;
            }
            var data = new SingleVideoData
            {
                videoId = id,
                type = row.TryGetString("Type"),
                isPutAway = CatalogTables.Flag(row, "IsPutAway", "1"),
                title = row.TryGetString("Title"),
                // Free unless the row says otherwise.
                isVip = CatalogTables.Flag(row, "IsVip", "0"),
                tagType = (VideoTagType)CatalogTables.Tag(row),
            };
            if (!types.Contains(data.type)) types.Add(data.type);
            datas[id] = data;
            inOrder.Add(data);
        }
    }

    /// <summary>A new list of the type's records, in table order.</summary>
    public List<SingleVideoData> GetDataForsType(string type) => inOrder.Where(d => d.type == type).ToList();

    public SingleVideoData? GetDataForId(int id)
    {
        if (datas.TryGetValue(id, out var d)) return d;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到视频id:{0}的配置", id));
        return null;
    }

    public string? GetTitleForId(int id)
    {
        if (datas.TryGetValue(id, out var d)) return MultilingualManager.GetTextDescribeFromId(d.title);
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到视频id:{0}的数据", id));
        return null;
    }

    public SingleVideoHotDownData GetHotDownDataForId(int id)
    {
        if (hotDownDatas.TryGetValue(id, out var h)) return h;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到视频id:{0}的热更配置", id));
        return new SingleVideoHotDownData { id = id };
    }

    public static string DisplayUrl(int id) => NetWorkConfigUtils.ContentAssetsUrl + "Movie/Display/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

    public string GetVideoUrlForId(int id) => VideoUrl(id);

    public static string VideoUrl(int id) => NetWorkConfigUtils.ContentAssetsUrl + "Movie/VideoLibrary/" + id.ToString(CultureInfo.InvariantCulture) + ".mp4";

    /// <summary>The cover: at once when held, else fetched and kept (null on failure, nothing kept; an unknown id gets null).</summary>
    public void GetDisplayForId(int id, Action<Sprite?>? action)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [id, action]); return; }
        if (GetDataForId(id) is not { } d)
        {
            action?.Invoke(null);
            return;
        }
        if (d.display is not null)
        {
            action?.Invoke(d.display);
            return;
        }
        MiscUtils.DownloadSpriteOrGetLocal(DisplayUrl(id), sprite =>
        {
            d.display = sprite;
            action?.Invoke(sprite);
        }, _ => action?.Invoke(null), GetHotDownDataForId(id).display);
    }

    /// <summary>A members-only video of a non-member opens the member centre; otherwise the video becomes current and the feed opens on it (an open feed stays as it is).</summary>
    public void OpenVideo(int id)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [id]); return; }
        if (GetDataForId(id) is not { } d) return;
        if (d.isVip && !UserInfoModel.IsVip)
        {
            NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
            return;
        }
        curVideoData = d;
        if (node is not null) return;
        node = NodeManager.OpenNode<VideoNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
