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
        CatalogTables.Load(
            JsonNameConfig.HotDownVideoConfig, hotDownDatas,
            static (row, id) => new SingleVideoHotDownData { id = id, display = CatalogTables.Version(row, "Display") },
            JsonNameConfig.VideoConfig, datas,
            static (row, id) => new SingleVideoData
            {
                videoId = id,
                type = row.TryGetString("Type"),
                isPutAway = CatalogTables.Flag(row, "IsPutAway", "1"),
                title = row.TryGetString("Title"),
                // Free unless the row says otherwise.
                isVip = CatalogTables.Flag(row, "IsVip", "0"),
                tagType = (VideoTagType)CatalogTables.Tag(row),
            },
            static d => d.type, types, inOrder);
    }

    /// <summary>A new list of the type's records, in table order.</summary>
    public List<SingleVideoData> GetDataForsType(string type) => inOrder.Where(d => d.type == type).ToList();

    public SingleVideoData? GetDataForId(int id) => CatalogTables.Find(datas, id, "未找到视频id:{0}的配置");

    public string? GetTitleForId(int id) =>
        CatalogTables.Find(datas, id, "未找到视频id:{0}的数据") is { } d ? MultilingualManager.GetTextDescribeFromId(d.title) : null;

    public SingleVideoHotDownData GetHotDownDataForId(int id) => CatalogTables.Find(hotDownDatas, id, "未找到视频id:{0}的热更配置") ?? new SingleVideoHotDownData { id = id };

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
        CatalogTables.HeldOrFetched(d.display, action, DisplayUrl(id), () => GetHotDownDataForId(id).display,
            sprite => d.display = sprite, MiscUtils.DownloadSpriteOrGetLocal);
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
