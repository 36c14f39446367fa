using Lumo.Host;

namespace Lumo.App.Content;

public enum ArticleTagType { Normal = 0, UpNew = 1 }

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

/// <summary>The file versions of an article's cover and body; −1 for none.</summary>
public sealed class SingleArticleHotDownData
{
    public int id;
    public int display = -1;
    public int content = -1;
}
