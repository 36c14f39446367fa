using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// A relaxation catalogue read at each login: its download table first, then the catalogue table. The
/// item records and their screens come with the relaxation content; until then the rows are kept as read.
/// </summary>
public abstract class CatalogManager : HotFixBase
{
    private readonly string downloadTable, catalogTable, kind, folder;

    /// <param name="kind">The item kind as the log names it ("音乐", "冥想"...).</param>
    /// <param name="folder">The content CDN folder of the items' covers.</param>
    protected CatalogManager(string downloadTable, string catalogTable, string kind, string folder)
    {
        this.downloadTable = downloadTable;
        this.catalogTable = catalogTable;
        this.kind = kind;
        this.folder = folder;
    }

    /// <summary>The catalogue row of the id; null (logged) when the table lacks it.</summary>
    public JsonNode? GetRowForId(int id)
    {
        foreach (var row in catalogRows)
            if (row.TryGetInt("Id", -1) == id) return row;
        LogUtils.Log(string.Format("未找到{0}id:{1}的数据", kind, id), true);
        return null;
    }

    public string? GetTitleForId(int id) => GetRowForId(id) is { } row ? MultilingualManager.GetTextDescribeFromId(row.TryGetString("Title")) : null;

    public string? GetDesForId(int id) => GetRowForId(id) is { } row ? MultilingualManager.GetTextDescribeFromId(row.TryGetString("Des")) : null;

    /// <summary>Whether the item is for members only; a missing value counts as members only.</summary>
    public bool IsVipForId(int id) => GetRowForId(id) is not { } row || row.TryGetString("IsVip", "1") == "1";

    /// <summary>The cover's address on the content CDN.</summary>
    public string DisplayUrl(int id) => NetWorkConfigUtils.ContentAssetsUrl + folder + "/Display/" + id + ".jpg";

    /// <summary>The item's cover through the download cache; null on failure.</summary>
    public void GetDisplayForId(int id, Action<Sprite?>? action) =>
        MiscUtils.DownloadSpriteOrGetLocal(DisplayUrl(id), sprite => action?.Invoke(sprite), _ => action?.Invoke(null));

    /// <summary>Members-only items of a user without membership open the member centre instead; true when it did.</summary>
    public bool GateVipFor(int id)
    {
        if (!IsVipForId(id) || UserInfoModel.IsVip) return false;
        NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
        return true;
    }

    public readonly List<JsonNode> downloadRows = new();
    public readonly List<JsonNode> catalogRows = new();

    public void Init()
    {
        if (HotFix()) return;
        Read(downloadTable, downloadRows);
        Read(catalogTable, catalogRows);
    }

    private static void Read(string table, List<JsonNode> into)
    {
        into.Clear();
        if (CommonConfigManager.GetCacheData(table) is not JsonArray rows) return;
        foreach (var row in rows)
            if (row is not null) into.Add(row);
    }
}

public sealed class VideoManager() : CatalogManager(JsonNameConfig.HotDownVideoConfig, JsonNameConfig.VideoConfig, "视频", "Video")
{
    public static VideoManager Instance => HostRuntime.Current.GetService(static _ => new VideoManager());

    /// <summary>Opens the video feed on the video; a members-only one for a non-member opens the member centre.</summary>
    public void OpenVideo(int id)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [id]); return; }
        if (GetRowForId(id) is null || GateVipFor(id)) return;
        if (NodeManager.GetNode<VideoNode>() is { } open && open)
        {
            open.curVideoId = id;
            return;
        }
        if (NodeManager.OpenNode<VideoNode>(false, NodeManager.DefaultNodeDirectoryPath) is { } node) node.curVideoId = id;
    }
}

public sealed class WallPaperManager() : CatalogManager(JsonNameConfig.HotDownWallPaperConfig, JsonNameConfig.WallPaperConfig, "壁纸", "WallPaper")
{
    public static WallPaperManager Instance => HostRuntime.Current.GetService(static _ => new WallPaperManager());
}
