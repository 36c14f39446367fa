using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>The science-article details page. Its layout and content come with the relaxation content.</summary>
public sealed class ArticleDetailsNode : Node
{
    [NonSerialized] public int articleId = -1;

    public static ArticleDetailsNode? OpenNode(int articleId)
    {
        var node = NodeManager.OpenNode<ArticleDetailsNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (node is not null) node.articleId = articleId;
        return node;
    }
}
