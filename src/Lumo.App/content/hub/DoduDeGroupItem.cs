using System.Collections;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// A group over one catalogue's records and one card type, laid out in rows of a fixed column count,
/// with invisible placeholders filling the last row of a grid.
/// </summary>
public abstract class DoduDeGroupItem<TCard, TData> : DoduDeGroupItemBase
    where TCard : DoduDeGroupListItemBase
    where TData : class
{
    public TCard? item;
    [NonSerialized] public List<TCard> items = new();
    [NonSerialized] public List<TCard> nullItem = new();

    /// <summary>Cards per row on this screen.</summary>
    protected abstract int Columns { get; }

    /// <summary>Whether a short last row gets placeholders.</summary>
    protected virtual bool HasPlaceholders => Columns > 1;

    /// <summary>Whether the rebuild shows a card from what its record holds before refreshing it.</summary>
    protected virtual bool OpensCards => true;

    protected abstract List<TData> RecordsFor(string tagType);

    protected abstract void Bind(TCard card, TData record);

    protected static bool IsWide => Main.canvasMatchMethod >= 1;

    public override void ChangeTag(string tagType)
    {
        base.ChangeTag(tagType);
        StartRebuild(CreateItems(RecordsFor(tagType)));
    }

    public override void RefreshView()
    {
        foreach (var card in items) card.RefreshView();
    }

    protected virtual void SetColumns() => groupContentChildCount = Columns;

    /// <summary>Cards waiting for their picture; every rebuild empties it. No screen fills it now.</summary>
    [NonSerialized] public List<TCard> tempDisplays = new();

    /// <summary>Frames between two pictures of <see cref="ShowDisplay"/>.</summary>
    protected virtual int DisplayEvery => 1;

    /// <summary>Fetches the pending cards' pictures one at a time, spread over frames.</summary>
    public IEnumerator ShowDisplay()
    {
        foreach (var card in tempDisplays.ToList())
        {
            if (card) card.RefreshDisplay();
            for (var i = 0; i < DisplayEvery; i++) yield return null;
        }
    }

    protected IEnumerator CreateItems(List<TData> records)
    {
        tempDisplays.Clear();
        groupItemCount = 0;
        itemCount = records.Count;
        SetColumns();
        var columns = Math.Max(1, groupContentChildCount);
        DoduDeGroupTypeItemBase? row = null;
        using (MiscUtils.PoolScope(RebuildSlot))
        {
            for (var i = 0; i < records.Count; i++)
            {
                if (i % columns == 0) row = NextRow();
                TCard card;
                if (i < items.Count) card = items[i];
                else
                {
                    card = Instantiate(item!, row!.Cells);
                    items.Add(card);
                }
                if (card.transform.parent != row!.Cells) card.transform.SetParent(row.Cells, false);
                card.gameObject.SetActive(true);
                Bind(card, records[i]);
                card.Init();
                if (OpensCards) card.Open();
                card.RefreshView();
                card.RefreshDisplay();
            }
        }
        yield return WaitForUtils.WaitFrame;
        yield return WaitForUtils.WaitFrame;
        for (var i = itemCount; i < items.Count; i++) items[i].Hide();
        HideRowsFrom(groupItemCount);
        if (HasPlaceholders) NullObj(columns, row);
        RefreshHeight();
        isLoadCompletedCurTab = true;
    }

    /// <summary>Invisible copies of the card fill the last row so its cards keep their grid places.</summary>
    private void NullObj(int columns, DoduDeGroupTypeItemBase? lastRow)
    {
        foreach (var n in nullItem) n.gameObject.SetActive(false);
        if (lastRow is null || itemCount == 0) return;
        var needed = (columns - itemCount % columns) % columns;
        for (var i = 0; i < needed; i++)
        {
            TCard placeholder;
            if (i < nullItem.Count)
            {
                placeholder = nullItem[i];
                placeholder.transform.SetParent(lastRow.Cells, false);
            }
            else
            {
                placeholder = Instantiate(item!, lastRow.Cells);
                placeholder.gameObject.name = "NullObj" + i;
                var group = placeholder.gameObject.GetComponent<CanvasGroup>() ?? placeholder.gameObject.AddComponent<CanvasGroup>();
                group.alpha = 0;
                group.blocksRaycasts = false;
                nullItem.Add(placeholder);
            }
            placeholder.gameObject.SetActive(true);
            placeholder.transform.SetAsLastSibling();
        }
    }

    /// <summary>Placeholders in use now.</summary>
    public int PlaceholderCount => nullItem.Count(n => n && n.gameObject.activeSelf);
}
