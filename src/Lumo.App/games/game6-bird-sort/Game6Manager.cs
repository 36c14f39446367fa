using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 6's rules: branches of four places, runs of like birds moved whole, four of a kind cleared, eggs
/// with riddles, two props and the stuck check. Knows nothing of the screen; tells the view through its
/// eight events. Lives for the host; ids keep counting across levels and games.
/// </summary>
public sealed class Game6Manager : HotFixBase
{
    public static Game6Manager Instance => HostRuntime.Current.GetService(static _ => new Game6Manager());

    /// <summary>Attempts of the random deal before the board is built directly.</summary>
    public const int MaxDealAttempts = 1000;
    /// <summary>Draw pairs within one attempt before it counts as failed.</summary>
    public const int MaxDrawsPerAttempt = 20_000;
    public const int MaxListCount = 11;
    public const float DropChance = 0.05f;

    private Game6Manager() { }

    private int _lastId;
    private int _idIndex;

    public int itemListCount = 9;
    public int itemCount = 12;
    public Game6Table<Game6ItemListData> itemListDataDic = new();
    public Game6Table<Game6ItemDataBase> itemDataDic = new();
    public int curStatus;
    public int prop1Count;
    public int prop2Count;

    public List<Game6ItemDataBase>? _selectItemsManual;
    public List<Game6ItemListData>? _targetListsManual;
    public List<Game6ItemDataBase>? _selectItemsAuto;
    public int _targetListIdAuto = -1;
    public int _hasClearNorItemCount;

    /// <summary>Attempts the last deal took, and whether it fell back to the direct build.</summary>
    public int lastDealAttempts;
    public bool lastDealFellBack;

    public Game6SelectEvent selectEvent = new();
    public Game6SelectEvent cancelSelectEvent = new();
    public Game6ItemDataEvent itemSpecialEvent = new();
    public Game6ItemListDataEvent listAddEvent = new();
    public Game6CompleteEvent completeGameEvent = new();
    public Game6ItemDatasEvent reSetPositionEvent = new();
    public Game6NormalMoveEvent normalMoveEvent = new();
    public Game6SpecialMoveEvent specialMoveEvent = new();

    /// <summary>Every draw of the game goes through the hub's source, so a seed fixes a game.</summary>
    public static Random Random => SingleGameManager.Instance.random;

    internal int NextItemId() => _lastId++;
    internal int NextListId() => _idIndex++;

    public bool HasDrop => itemDataDic.Count + _hasClearNorItemCount > itemCount;

    /// <summary>New events without subscribers; each game view calls it when it initialises.</summary>
    public void Init()
    {
        if (HotFix()) return;
        selectEvent = new();
        cancelSelectEvent = new();
        itemSpecialEvent = new();
        listAddEvent = new();
        completeGameEvent = new();
        reSetPositionEvent = new();
        normalMoveEvent = new();
        specialMoveEvent = new();
        _selectItemsManual = null;
        _targetListsManual = null;
    }

    public void Start(int itemListCount, int itemCount)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [itemListCount, itemCount]); return; }
        this.itemListCount = itemListCount;
        this.itemCount = itemCount;
        curStatus = 0;
        _hasClearNorItemCount = 0;
        _selectItemsManual = null;
        _targetListsManual = null;
        CreateData();
        RandomSetPosition();
    }

    public void CreateData()
    {
        if (HotFix()) return;
        itemListDataDic = new();
        for (var i = 0; i < itemListCount; i++)
        {
            var list = new Game6ItemListData();
            itemListDataDic.Add(list.id, list);
        }
        itemDataDic = new();
        for (var i = 0; i < itemCount; i++)
        {
            var bird = new Game6ItemDataNormal(i / 4);
            itemDataDic.Add(bird.id, bird);
        }
    }

    /// <summary>Deals every bird again (eggs stay) so that no branch holds four of a kind and a move is left.</summary>
    public void RandomSetPosition()
    {
        if (HotFix()) return;
        for (var attempt = 1; attempt <= MaxDealAttempts; attempt++)
        {
            if (!DealOnce()) continue;
            if (!CheckIsCanMove(true, true)) continue;
            lastDealAttempts = attempt;
            lastDealFellBack = false;
            return;
        }
        lastDealAttempts = MaxDealAttempts;
        lastDealFellBack = true;
        HostRuntime.Current.Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "小鸟发牌{0}次都没有成功，直接摆放：树枝{1}，小鸟{2}", MaxDealAttempts, itemListDataDic.Count, itemCount));
        DealDirectly();
    }

    // One attempt of the random deal; false when it ran out of draws.
    private bool DealOnce()
    {
        var candidates = new List<Game6ItemListData>(itemListDataDic.Count);
        foreach (var list in itemListDataDic.Values)
        {
            list.RemoveNormalItem();
            candidates.Add(list);
        }
        var pending = new List<Game6ItemDataBase>(itemDataDic.Count);
        foreach (var item in itemDataDic.Values)
            if (!item.IsDrop) pending.Add(item);
        var draws = 0;
        var rnd = Random;
        while (pending.Count > 0)
        {
            if (++draws > MaxDrawsPerAttempt || candidates.Count == 0) return false;
            var i = rnd.Next(0, pending.Count);
            var j = rnd.Next(0, candidates.Count);
            var list = candidates[j];
            if (list.CheckIsCanClear(pending[i].type, 1)) continue;
            list.AddItem(pending[i]);
            pending.RemoveAt(i);
            if (list.totalCount >= Game6ItemListData.Capacity) candidates.RemoveAt(j);
        }
        return true;
    }

    // Three of one kind and one of the next on each branch, over shuffled branches and kinds: no four of a
    // kind, and with more branches than kinds an empty branch always takes a tip.
    private void DealDirectly()
    {
        var rnd = Random;
        var lists = new List<Game6ItemListData>();
        foreach (var list in itemListDataDic.Values)
        {
            list.RemoveNormalItem();
            if (list.totalCount == 0) lists.Add(list);
        }
        var byKind = new SortedDictionary<int, Queue<Game6ItemDataBase>>();
        foreach (var item in itemDataDic.Values)
        {
            if (item.IsDrop) continue;
            if (!byKind.TryGetValue(item.type, out var q)) byKind[item.type] = q = new Queue<Game6ItemDataBase>();
            q.Enqueue(item);
        }
        var kinds = byKind.Keys.ToList();
        Shuffle(kinds, rnd);
        Shuffle(lists, rnd);
        for (var k = 0; k < kinds.Count; k++)
        {
            var list = k < lists.Count ? lists[k] : null;
            if (list is null) break;
            var own = byKind[kinds[k]];
            var next = byKind[kinds[(k + 1) % kinds.Count]];
            for (var n = 0; n < 3 && own.Count > 0; n++) list.AddItem(own.Dequeue());
            if (next.Count > 0) list.AddItem(next.Dequeue());
        }
        // Birds left over (fewer empty branches than kinds) go where they fit.
        foreach (var q in byKind.Values)
            while (q.Count > 0)
            {
                var bird = q.Dequeue();
                var place = itemListDataDic.Values.FirstOrDefault(l => l.totalCount < Game6ItemListData.Capacity && !l.CheckIsCanClear(bird.type, 1))
                            ?? itemListDataDic.Values.FirstOrDefault(l => l.totalCount < Game6ItemListData.Capacity);
                if (place is null) break;
                place.AddItem(bird);
            }
    }

    private static void Shuffle<T>(List<T> list, Random rnd)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = rnd.Next(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// Finds the first branch (table order) whose tip run can go somewhere; carrying a branch's only birds to
    /// an empty branch or onto an egg counts as no move. True at once when every bird is cleared.
    /// </summary>
    public bool CheckIsCanMove(bool isIncludeNull, bool isIncludeDrop)
    {
        if (_hasClearNorItemCount >= itemCount) return true;
        foreach (var list in itemListDataDic.Values)
        {
            if (list.GetCanMoveItems() is not { } run) continue;
            var whole = run.Count == list.normalItemCount;
            var targets = GetMoveTarget(list.id, run, isIncludeNull && !whole, isIncludeDrop && !whole);
            if (targets is null) continue;
            _selectItemsAuto = run;
            _targetListIdAuto = targets[0].id;
            return true;
        }
        return false;
    }

    /// <summary>Every other branch, in table order, where the run may land; null when none.</summary>
    public List<Game6ItemListData>? GetMoveTarget(int selectItemListId, IReadOnlyList<Game6ItemDataBase> moveItems, bool isIncludeNull, bool isIncludeDrop)
    {
        if (moveItems.Count == 0) return null;
        List<Game6ItemListData>? targets = null;
        foreach (var list in itemListDataDic.Values)
        {
            if (list.id == selectItemListId) continue;
            if (!list.CheckCanMove(moveItems[0].type, moveItems.Count, isIncludeNull, isIncludeDrop)) continue;
            (targets ??= new()).Add(list);
        }
        return targets;
    }

    /// <summary>A tap on a place of a branch: picks a run up, or puts the pending one down.</summary>
    public void Input(int itemListId, int itemListIndex, Action? cannotMoveCallback, Action? noTargetCallback)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [itemListId, itemListIndex, cannotMoveCallback, noTargetCallback]); return; }
        if (curStatus == 1)
        {
            SelectTarget(itemListId);
            return;
        }
        if (!itemListDataDic.TryGetValue(itemListId, out var list)) return;
        if (itemListIndex < 0 || itemListIndex >= list.totalCount) return;
        var item = list.itemDatas[itemListIndex];
        _selectItemsManual = null;
        _targetListsManual = null;
        item.OnClick();
        if (item.IsDrop) return;
        if (_selectItemsManual is null) cannotMoveCallback?.Invoke();
        else if (_targetListsManual is null) noTargetCallback?.Invoke();
    }

    public void SelectItem(Game6ItemDataBase itemData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [itemData]); return; }
        _targetListsManual = null;
        _selectItemsManual = itemData.itemListData?.GetCanMoveItems(itemData.pos.y);
        if (_selectItemsManual is not { } run || itemData.itemListData is not { } list) return;
        _targetListsManual = GetMoveTarget(list.id, run, true, true);
        if (_targetListsManual is not { } targets) return;
        selectEvent.Invoke(run, targets);
        curStatus = 1;
    }

    public void SelectTarget(int targetListId)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [targetListId]); return; }
        if (_selectItemsManual is not { Count: > 0 } run || _targetListsManual is not { } targets)
        {
            curStatus = 0;
            return;
        }
        if (run[0].itemListData?.id == targetListId)
        {
            cancelSelectEvent.Invoke(run, targets);
            curStatus = 0;
            return;
        }
        if (targets.Exists(t => t.id == targetListId) && itemListDataDic.ContainsKey(targetListId))
        {
            curStatus = 0;
            MoveItem(targetListId, run);
        }
    }

    /// <summary>Applies a move; a clear (and its eggs, and a completed level) is settled before the move event.</summary>
    public void MoveItem(int targetListId, List<Game6ItemDataBase> moveItems)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [targetListId, moveItems]); return; }
        if (moveItems.Count == 0 || moveItems[0].itemListData is not { } source || !itemListDataDic.TryGetValue(targetListId, out var target)) return;
        source.MoveOutItems(moveItems);
        var cleared = target.MoveInItems(moveItems);
        normalMoveEvent.Invoke(source, target, moveItems, cleared);
    }

    public void AfterClearItem(Game6ItemListData listData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [listData]); return; }
        _hasClearNorItemCount += 4;
        RandomDropItems(listData);
        CheckCompleteGame();
    }

    /// <summary>A cleared branch falls, or now and then stays with one or two eggs.</summary>
    public void RandomDropItems(Game6ItemListData itemListData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [itemListData]); return; }
        var r = (float)Random.NextDouble();
        if (r > DropChance)
        {
            itemListDataDic.Remove(itemListData.id);
            return;
        }
        var n = Random.Next(1, 3);
        for (var i = 0; i < n; i++)
        {
            var egg = new Game6ItemDataDrop();
            itemListData.AddItem(egg);
            itemDataDic.Add(egg.id, egg);
        }
    }

    public void CheckCompleteGame()
    {
        if (HotFix()) return;
        if (itemDataDic.Count == 0) completeGameEvent.Invoke();
    }

    /// <summary>A right answer gives a hint or a branch prop at even odds.</summary>
    public void Answer(bool isTrue)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isTrue]); return; }
        if (!isTrue) return;
        if (Random.Next(0, 2) == 1) prop2Count++;
        else prop1Count++;
    }

    // A prop acts on the board as it stands: a pending selection is put back first.
    private void CancelPendingSelect()
    {
        if (curStatus != 1) return;
        curStatus = 0;
        if (_selectItemsManual is { } run && _targetListsManual is { } targets) cancelSelectEvent.Invoke(run, targets);
        _selectItemsManual = null;
        _targetListsManual = null;
    }

    public void PropAddList(Action? succeedCallback, Action? noCountCallback, Action? maxLimitCallback)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [succeedCallback, noCountCallback, maxLimitCallback]); return; }
        CancelPendingSelect();
        if (prop1Count < 1)
        {
            noCountCallback?.Invoke();
            return;
        }
        if (itemListDataDic.Count >= MaxListCount)
        {
            maxLimitCallback?.Invoke();
            return;
        }
        var list = new Game6ItemListData();
        itemListDataDic.Add(list.id, list);
        listAddEvent.Invoke(list);
        prop1Count--;
        succeedCallback?.Invoke();
    }

    /// <summary>Makes one good move by itself, a like tip before an empty branch or an egg.</summary>
    public void PropOneClickPrompt(Action? succeedCallback, Action? noCountCallback, Action? noItemsCallback)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [succeedCallback, noCountCallback, noItemsCallback]); return; }
        CancelPendingSelect();
        if (prop2Count < 1)
        {
            noCountCallback?.Invoke();
            return;
        }
        if (_hasClearNorItemCount >= itemCount)
        {
            noItemsCallback?.Invoke();
            return;
        }
        if (!CheckIsCanMove(false, false) && !CheckIsCanMove(true, true)) return;
        if (_selectItemsAuto is not { } run) return;
        MoveItem(_targetListIdAuto, run);
        prop2Count--;
        succeedCallback?.Invoke();
    }

    /// <summary>Called once a move has landed: with no egg and no move left, the birds are dealt again.</summary>
    public void CheckIsNeedReSet()
    {
        if (HotFix()) return;
        if (HasDrop || CheckIsCanMove(true, true)) return;
        RandomSetPosition();
        var birds = new List<Game6ItemDataBase>();
        foreach (var item in itemDataDic.Values)
            if (!item.IsDrop) birds.Add(item);
        reSetPositionEvent.Invoke(birds);
    }

    /// <summary>The ids of the longest run that can go somewhere, nearest the trunk first; ties to the earlier branch.</summary>
    public List<int>? GetCanMoveItemMaxCount()
    {
        List<Game6ItemDataBase>? best = null;
        foreach (var list in itemListDataDic.Values)
        {
            if (list.GetCanMoveItems() is not { } run) continue;
            if (best is not null && run.Count <= best.Count) continue;
            if (GetMoveTarget(list.id, run, true, true) is null) continue;
            best = run;
        }
        if (best is null) return null;
        var ids = new List<int>(best.Count);
        for (var i = best.Count - 1; i >= 0; i--) ids.Add(best[i].id);
        return ids;
    }
}
