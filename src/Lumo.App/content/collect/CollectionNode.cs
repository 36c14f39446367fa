using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Content;

/// <summary>
/// The favourites page. Its cards come with the favourites screen; here it keeps each kind's favourites
/// as last loaded, which a player reloads after the user changed one.
/// </summary>
public class CollectionNode : Node
{
    [NonSerialized] public readonly Dictionary<CollectType, List<CollectData>> lists = new();

    /// <summary>Reloads the kind's list from the favourites manager.</summary>
    public virtual void RefreshData(CollectType type)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [type]); return; }
        CollectManager.Instance.GetCollects(type, map =>
        {
            if (this) lists[type] = map.Values.ToList();
        });
    }

    /// <summary>Reloads the kind on the favourites page when it is open.</summary>
    public static void RefreshOpen(CollectType type)
    {
        if (NodeManager.GetNode<CollectionNode>() is { } node && node) node.RefreshData(type);
    }
}
