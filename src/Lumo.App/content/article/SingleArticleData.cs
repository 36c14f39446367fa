using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One article of the catalogue; the cover is fetched on first request and then kept.</summary>
public sealed class SingleArticleData
{
    public int articleId;
    public string type = "";
    public bool isPutAway;
    /// <summary>A text id, resolved when shown.</summary>
    public string title = ArticleManager.UnknownTitle;
    public string author = "";
    public string source = "";
    public bool isVip;
    public ArticleTagType tagType;
    public Sprite? display;
}
