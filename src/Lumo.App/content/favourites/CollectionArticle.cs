/*
 * Binds the favourites page to article records from ArticleManager; AdaptGrid is not overridden,
 * so the grid keeps its layout.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

public sealed class CollectionArticle : CollectionPage<SingleArticleData, CollectionArticleItem>
{
    public override CollectType Kind => CollectType.Article;
    protected override SingleArticleData? Lookup(int id) => ArticleManager.Instance.GetDataForId(id);
}
