using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>A page over one catalogue's records and one card type.</summary>
public abstract class CollectionPage<TData, TCard> : CollectionPageBase
    where TData : class where TCard : CollectionItem<TData>
{
    public TCard? item;
    [NonSerialized] public List<TData> datas = new();
    [NonSerialized] public List<TCard> items = new();

    public override IReadOnlyList<CollectionItemBase> Cards => items;

    protected abstract TData? Lookup(int id);

    protected override void Fill(IEnumerable<int> ids)
    {
        datas.Clear();
        foreach (var id in ids)
            // The catalogue logs an id it does not know; such a favourite gets no card.
            if (Lookup(id) is { } record) datas.Add(record);
    }

    public override void CreatList()
    {
        if (!item || !content) return;
        foreach (var record in datas)
        {
            var card = Instantiate(item!, content);
            card.data = record;
            card.Setup();
            items.Add(card);
        }
    }

    protected override void ClearCards() => items.Clear();
}
