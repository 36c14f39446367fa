/*
 * Lists the articles of the chosen type in a single column, using the rebuild inherited from
 * DoduDeGroupItem.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class DoduDeGroupArticle : DoduDeGroupItem<ArticleListItem, SingleArticleData>
{
    protected override int Columns => 1;

    public override void Init()
    {
        base.Init();
        CreateTagItems(ArticleManager.Instance.types);
        items = new();
        // Runs after the tags are created, so the toggle group starts with them in place.
        if (toggleGroup) toggleGroup!.Init();
    }

    protected override List<SingleArticleData> RecordsFor(string tagType) => ArticleManager.Instance.GetDataForsType(tagType);

    protected override void Bind(ArticleListItem card, SingleArticleData record) => card.data = record;
}
