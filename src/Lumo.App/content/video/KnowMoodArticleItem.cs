using Protocol;

namespace Lumo.App.Content;

/// <summary>An article card of the science page: picture, title, subtitle; a tap opens the article.</summary>
public sealed class KnowMoodArticleItem : KnowMoodCard
{
    public const int TitleLength = 12, SubTitleLength = 14;

    [NonSerialized] public ScienceArticleSimple? data;

    public void Open() => ShowTexts(data?.ArticleTitle, TitleLength, data?.ArticleSubTitle, SubTitleLength);

    public override void OnClick()
    {
        if (data is not null) ArticleDetailsNode.OpenNode(data.ArticleId);
    }
}
