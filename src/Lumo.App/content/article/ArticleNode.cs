using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>The article reader. Its layout, text and read-aloud come with the relaxation content.</summary>
public sealed class ArticleNode : Node
{
    [NonSerialized] public int articleId = -1;
}
