using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The wallpaper catalogue, rebuilt from its two tables at each login, with the list thumbnails. The
/// viewer and full pictures come with the wallpaper screens.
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

    public void Init()
    {
        if (HotFix()) return;
        datas.Clear();
        hotDownDatas.Clear();
        types.Clear();
        inOrder.Clear();
        foreach (var row in CatalogTables.Rows(JsonNameConfig.HotDownWallPaperConfig))
        {
            var id = row.TryGetInt("Id", -1);
            if (hotDownDatas.ContainsKey(id))
            {
                CatalogTables.Repeated(JsonNameConfig.HotDownWallPaperConfig, id);
                continue;
            }
            hotDownDatas[id] = new SingleWallPaperHotDownData
            {
                id = id,
                wallPaper = CatalogTables.Version(row, "WallPaper"),
                display = CatalogTables.Version(row, "Display"),
            };
        }
        foreach (var row in CatalogTables.Rows(JsonNameConfig.WallPaperConfig))
        {
            var id = row.TryGetInt("Id", -1);
            if (datas.ContainsKey(id))
            {
                CatalogTables.Repeated(JsonNameConfig.WallPaperConfig, id);
                continue;
            }
            var data = new SingleWallPaperData
            {
                wallPaperId = id,
                type = row.TryGetString("Type"),
                isPutAway = CatalogTables.Flag(row, "IsPutAway", "1"),
                // Members only unless the row says otherwise.
                isVip = CatalogTables.Flag(row, "IsVip", "1"),
                tagType = (WallPaperTagType)CatalogTables.Tag(row),
            };
            if (!types.Contains(data.type)) types.Add(data.type);
            datas[id] = data;
            inOrder.Add(data);
        }
    }

    public List<SingleWallPaperData> GetDataForsType(string type) => inOrder.Where(d => d.type == type).ToList();

    public SingleWallPaperData? GetDataForId(int id)
    {
        if (datas.TryGetValue(id, out var d)) return d;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到美图id:{0}的配置", id));
        return null;
    }

    public SingleWallPaperHotDownData GetHotDownDataForId(int id)
    {
        if (hotDownDatas.TryGetValue(id, out var h)) return h;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到美图id:{0}的热更配置", id));
        return new SingleWallPaperHotDownData { id = id };
    }

    public static string WallPaperUrl(int id) => NetWorkConfigUtils.ContentAssetsUrl + "Wallpaper/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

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
        if (d.display is not null)
        {
            action?.Invoke(d.display);
            return;
        }
        MiscUtils.DownloadTextureOrGetLocal(DisplayUrl(id), texture =>
        {
            d.display = texture;
            action?.Invoke(texture);
        }, _ => action?.Invoke(null), GetHotDownDataForId(id).display);
    }

    /// <summary>
    /// Makes the wallpaper current. Until the viewer exists, a members-only one of a non-member opens the
    /// member centre, the one page a tap can lead to.
    /// </summary>
    public void OpenWallPaper(int id)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [id]); return; }
        if (GetDataForId(id) is not { } d) return;
        curWallPaperData = d;
        if (d.isVip && !UserInfoModel.IsVip) NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
