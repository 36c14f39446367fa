using Lumo.App.Core;

namespace Lumo.App.Games;

/// <summary>
/// One branch: up to four items, index 0 next to the trunk, the last the tip. Eggs only come on a branch
/// that was just emptied and birds only on top, so eggs always lie below the birds.
/// </summary>
public sealed class Game6ItemListData : HotFixBase
{
    public const int Capacity = 4;

    public readonly int id;
    public readonly List<Game6ItemDataBase> itemDatas = new();
    public int normalItemCount;
    public int dropItemCount;

    public Game6ItemListData() => id = Game6Manager.Instance.NextListId();

    public int totalCount => itemDatas.Count;

    public Game6ItemDataBase? Tip => itemDatas.Count == 0 ? null : itemDatas[^1];

    /// <summary>Appends without checking the four places; the rules keep to them.</summary>
    public void AddItem(Game6ItemDataBase item)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [item]); return; }
        item.itemListData = this;
        item.SetPosition(id, itemDatas.Count);
        itemDatas.Add(item);
        if (item.IsDrop) dropItemCount++;
        else normalItemCount++;
    }

    /// <summary>An egg leaves wherever it lies; the items above it move down one place.</summary>
    public void RemoveItem(Game6ItemDataBase item)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [item]); return; }
        if (!itemDatas.Remove(item)) return;
        for (var i = 0; i < itemDatas.Count; i++) itemDatas[i].SetPosition(id, i);
        Game6Manager.Instance.specialMoveEvent.Invoke(this, itemDatas, item);
        if (item.IsDrop) dropItemCount--;
        else normalItemCount--;
    }

    /// <summary>Takes a run off the tip; the items below keep their places.</summary>
    public void MoveOutItems(IReadOnlyList<Game6ItemDataBase> items)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [items]); return; }
        foreach (var item in items)
        {
            if (!itemDatas.Remove(item)) continue;
            if (item.IsDrop) dropItemCount--;
            else normalItemCount--;
        }
    }

    /// <summary>Puts a run on the tip; the branch's items when that completed four of a kind (they are cleared), else null.</summary>
    public List<Game6ItemDataBase>? MoveInItems(IReadOnlyList<Game6ItemDataBase> items)
    {
        if (items.Count == 0) return null;
        var clearable = CheckIsCanClear(items[0].type, items.Count);
        foreach (var item in items) AddItem(item);
        if (!clearable) return null;
        var cleared = itemDatas.ToList();
        ClearItem();
        Game6Manager.Instance.AfterClearItem(this);
        return cleared;
    }

    /// <summary>Every bird leaves the branch, scanning from the tip down; eggs stay.</summary>
    public void RemoveNormalItem()
    {
        if (HotFix()) return;
        for (var i = itemDatas.Count - 1; i >= 0; i--)
        {
            if (itemDatas[i].IsDrop) continue;
            itemDatas[i].itemListData = null;
            itemDatas.RemoveAt(i);
            normalItemCount--;
        }
    }

    /// <summary>Empties the branch and takes its items off the board.</summary>
    public void ClearItem()
    {
        if (HotFix()) return;
        foreach (var item in itemDatas) item.Destroy();
        itemDatas.Clear();
        normalItemCount = dropItemCount = 0;
    }

    /// <summary>The tapped bird and those outside it, tip first, when all are of its kind; else null.</summary>
    public List<Game6ItemDataBase>? GetCanMoveItems(int index)
    {
        if (index < 0 || index >= itemDatas.Count) return null;
        var kind = itemDatas[index].type;
        var run = new List<Game6ItemDataBase>(itemDatas.Count - index);
        for (var i = itemDatas.Count - 1; i >= index; i--)
        {
            if (itemDatas[i].type != kind) return null;
            run.Add(itemDatas[i]);
        }
        return run;
    }

    /// <summary>The longest run of the tip's kind, tip first; null on an empty branch or an egg tip.</summary>
    public List<Game6ItemDataBase>? GetCanMoveItems()
    {
        if (Tip is not { } tip || tip.IsDrop) return null;
        var run = new List<Game6ItemDataBase>(Capacity);
        for (var i = itemDatas.Count - 1; i >= 0 && itemDatas[i].type == tip.type; i--) run.Add(itemDatas[i]);
        return run;
    }

    /// <summary>Whether n birds of the kind would make four of that kind alone here (an egg prevents it).</summary>
    public bool CheckIsCanClear(int itemType, int count)
    {
        if (count + itemDatas.Count < Capacity) return false;
        foreach (var item in itemDatas)
            if (item.type != itemType) return false;
        return true;
    }

    /// <summary>Whether a run of n birds of the kind may land here.</summary>
    public bool CheckCanMove(int itemType, int itemCount, bool isIncludeNull, bool isIncludeDrop)
    {
        if (itemCount + itemDatas.Count > Capacity) return false;
        if (Tip is not { } tip) return isIncludeNull;
        if (tip.type == itemType) return true;
        return isIncludeDrop && tip.IsDrop;
    }
}
