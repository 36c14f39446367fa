using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The article catalogue, read at each entry into the app from its version table and its item table, and
/// the opener of the reader. Covers and bodies are files on the content CDN, cached under their versions.
/// </summary>
public sealed class ArticleManager : HotFixBase
{
    public const string UnknownTitle = "未知";
    public const string EmptyBody = "文章加载失败";
    public const string NoContent = "内容加载失败";

    public static ArticleManager Instance => HostRuntime.Current.GetService(static _ => new ArticleManager());

    public readonly Dictionary<int, SingleArticleData> datas = new();
    public readonly Dictionary<int, SingleArticleHotDownData> hotDownDatas = new();
    public readonly List<string> types = new();
    public SingleArticleData? curArticleData;
    private ArticleNode? node;
    private readonly List<SingleArticleData> inOrder = new();

    /// <summary>The open reader, if any.</summary>
    public ArticleNode? Node => node ? node : null;

    public void Init()
    {
        if (HotFix()) return;
        CatalogTables.Load(
            JsonNameConfig.HotDownArticleConfig, hotDownDatas,
            // A missing version reads as none: the file is then fetched without one.
            static (row, id) => new SingleArticleHotDownData { id = id, display = row.TryGetInt("Display", -1), content = row.TryGetInt("Content", -1) },
            JsonNameConfig.ArticleConfig, datas,
            static (row, id) => new SingleArticleData
            {
                articleId = id,
                type = row.TryGetString("Type"),
                isPutAway = CatalogTables.Flag(row, "IsPutAway", "1"),
                title = row.TryGetString("Title", UnknownTitle),
                author = row.TryGetString("Author"),
                source = row.TryGetString("Source"),
                isVip = CatalogTables.Flag(row, "IsVip", "1"),
                tagType = (ArticleTagType)CatalogTables.Tag(row),
            },
            static d => d.type, types, inOrder);
    }

    public SingleArticleData? GetDataForId(int id) => CatalogTables.Find(datas, id, "未找到美文id:{0}的配置");

    public string? GetTitleForId(int id) => Text(id, d => d.title);

    public string? GetAuthorForId(int id) => Text(id, d => d.author);

    public string? GetSourceForId(int id) => Text(id, d => d.source);

    private string? Text(int id, Func<SingleArticleData, string> field) =>
        CatalogTables.Find(datas, id, "未找到美文id:{0}的数据") is { } d ? MultilingualManager.GetTextDescribeFromId(field(d)) : null;

    public SingleArticleHotDownData GetHotDownDataForId(int id) => CatalogTables.Find(hotDownDatas, id, "未找到美文id:{0}的热更配置") ?? new SingleArticleHotDownData { id = id };

    /// <summary>A new list, in table order; the records are shared.</summary>
    public List<SingleArticleData> GetDataForsType(string type) => inOrder.Where(d => d.type == type).ToList();

    public static string DisplayUrl(int id) => NetWorkConfigUtils.ContentCdnBase + "lumo/Assets/Article/Display/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

    public static string ContentUrl(int id) => NetWorkConfigUtils.ContentCdnBase + "lumo/Assets/Article/AritcleLibrary/" + id.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>The cover: at once when held, else fetched (null on failure, nothing kept). An unknown id gets null.</summary>
    public void GetDisplayIconForId(int id, Action<Sprite?>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [id, callback]); return; }
        if (GetDataForId(id) is not { } d)
        {
            callback?.Invoke(null);
            return;
        }
        CatalogTables.HeldOrFetched(d.display, callback, DisplayUrl(id), () => GetHotDownDataForId(id).display,
            sprite => d.display = sprite, MiscUtils.DownloadSpriteOrGetLocal);
    }

    /// <summary>The body's text; a failed download calls nothing.</summary>
    public void GetArticleContentForId(int id, Action<string>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [id, callback]); return; }
        var version = hotDownDatas.TryGetValue(id, out var h) ? h.content : -1;
        MiscUtils.DownloadJsonOrGetLocal(ContentUrl(id), json => callback?.Invoke(BodyOf(json)), null, version);
    }

    /// <summary>The "Content" of the body file's first element.</summary>
    public static string BodyOf(string json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException) { return EmptyBody; }
        if (root is not JsonArray { Count: > 0 } list) return EmptyBody;
        return list[0].TryGetString("Content", NoContent);
    }

    public void OpenArticle(int id)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [id]); return; }
        if (GetDataForId(id) is not { } data) return;
        if (data.isVip && !UserInfoModel.IsVip)
        {
            NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
            return;
        }
        curArticleData = data;
        // An open reader turns to the new article rather than keep showing the old one.
        if (Node is { } open) open.ShowArticle();
        else node = NodeManager.OpenNode<ArticleNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
