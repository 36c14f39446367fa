using Lumo.App.Core;
using Protocol;

namespace Lumo.App.Content;

/// <summary>One body block of an article or an inbox message.</summary>
public abstract class ArticleItemBase : HotFixBaseInheritMono
{
    [NonSerialized] public ContentItem? data;

    public virtual void Init() { }

    public virtual void Open() { }
}
