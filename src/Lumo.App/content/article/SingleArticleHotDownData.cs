using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The file versions of an article's cover and body; −1 for none.</summary>
public sealed class SingleArticleHotDownData
{
    public int id;
    public int display = -1;
    public int content = -1;
}
