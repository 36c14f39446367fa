/*
 * Keeps the birds, eggs and branches on screen in step with the rules engine. BuildBoard draws a
 * whole level; after that the handlers joined in AddListener turn the engine's events into
 * markers, flights and sounds, and landing callbacks carry on with clears, eggs and the end check.
 * Views in use are held under the engine's ids in _itemDic and _itemListDic, and idle ones wait
 * hidden in pools. An item's position is read from its branch's view, so a branch has to have a
 * view before its items do.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

// The board on screen: branch, item and marker views taken from their pools and placed.
public sealed partial class Game6
{
    /// <summary>Every view back to its pool, then a view per branch and per item of the engine, in table order.</summary>
    public void BuildBoard()
    {
        if (HotFix()) return;
        HideMoveTarget();
        // Walks a copy of the keys, because DestroyItem removes from the dictionary.
        foreach (var id in _itemDic.Keys.ToList()) DestroyItem(id);
        foreach (var id in _itemListDic.Keys.ToList()) DestroyItemList(id);
        // Branches come first: GetItemPosition looks them up and would put the items at the
        // layer's origin without them.
        foreach (var list in Manager.itemListDataDic.Values) CreateItemList(list);
        var items = Manager.itemDataDic.Values.ToList();
        foreach (var item in items) CreateItem(item);
        SetDrawOrder(items);
    }

    /// <summary>
    /// Reuses an idle view if there is one. The slot is worked out here for new views alone; a
    /// reused one is not placed again by this method.
    /// </summary>
    public Game6ItemList? CreateItemList(Game6ItemListData data)
    {
        if (!itemList || !listContent) return null;
        Game6ItemList? view = null;
        while (_itemListPool.Count > 0 && view is null)
        {
            // Views destroyed while in the pool are dropped, and the search goes on.
            var pooled = _itemListPool.Dequeue();
            if (pooled) view = pooled;
        }
        if (view is not null) view.gameObject.SetActive(true);
        else
        {
            // The pool is empty at this point, so the number of branches in use serves as the next
            // slot. With two anchors, n = 3 takes anchor 1, one row (165) down, mirrored.
            var n = _itemListDic.Count;
            view = Instantiate(itemList!.gameObject, listContent!).GetComponent<Game6ItemList>()!;
            createdCount++;
            view.gameObject.SetActive(true);
            var anchor = listStartTf.Count > 0 ? listStartTf[n % listStartTf.Count] : null;
            var start = anchor ? anchor!.localPosition : Vector3.Zero;
            view.transform.localPosition = start - new Vector3(0, RowStep * (n / 2), 0);
            var s = itemList.transform.localScale;
            // Odd slots are mirrored by a negative X scale; the absolute value makes this
            // independent of the template's own sign.
            view.transform.localScale = new Vector3(n % 2 == 1 ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
        }
        view.gameObject.name = "list" + data.id.ToString(CultureInfo.InvariantCulture);
        view.Init(data.id, this);
        _itemListDic[data.id] = view;
        return view;
    }

    public Game6ItemBase? CreateItem(Game6ItemDataBase data)
    {
        if (!itemContent) return null;
        var egg = data.IsDrop;
        Game6ItemBase? view = null;
        for (var i = 0; i < _itemPool.Count; i++)
        {
            var pooled = _itemPool[i];
            // Reads as (pooled is Game6ItemSpecial) != egg: birds and eggs share the pool, and a
            // view of the other kind is passed over.
            if (!pooled || pooled is Game6ItemSpecial != egg) continue;
            view = pooled;
            _itemPool.RemoveAt(i);
            break;
        }
        if (view is not null) view.gameObject.SetActive(true);
        else
        {
            Game6ItemBase? template = egg ? itemSpecial : itemNormal;
            if (!template) return null;
            view = Instantiate(template!.gameObject, itemContent!).GetComponent<Game6ItemBase>()!;
            createdCount++;
            view.gameObject.SetActive(true);
        }
        view.Init(data.id, data.type, GetItemPosition(data), this);
        _itemDic[data.id] = view;
        return view;
    }

    /// <summary>Where the item's place is, in the item layer's space.</summary>
    public Vector3 GetItemPosition(Game6ItemDataBase itemData)
    {
        // pos.x is the branch's id and pos.y the place on it.
        if (!_itemListDic.TryGetValue(itemData.pos.x, out var list) || !list || !itemContent) return Vector3.Zero;
        var world = list.GetPosition(itemData.pos.y);
        return itemContent!.InverseTransformPoint(world);
    }

    /// <summary>
    /// Unlike GetItemPosition it takes a bare index, so UpdateSelect can ask for places that no
    /// item holds yet.
    /// </summary>
    private Vector3 CellInLayer(Game6ItemList list, int index, RectTransform? layer) =>
        layer ? layer!.InverseTransformPoint(list.GetPosition(index)) : Vector3.Zero;

    /// <summary>
    /// The entry goes even if its view is already destroyed, since CheckEndGame waits for _itemDic
    /// to be empty. An unknown id does nothing, so calling twice doesn't pool a view twice.
    /// </summary>
    public void DestroyItem(int itemId)
    {
        // The number given to HotFixFor equals the count of arguments passed on to InvokeHotFix;
        // change both together with the signature.
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [itemId]); return; }
        if (!_itemDic.Remove(itemId, out var view) || !view) return;
        view.gameObject.SetActive(false);
        _itemPool.Add(view);
    }

    public void DestroyItemList(int itemListId)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [itemListId]); return; }
        if (!_itemListDic.Remove(itemListId, out var view) || !view) return;
        // Hidden where it stands; its position and mirroring are kept for CreateItemList to reuse.
        view.gameObject.SetActive(false);
        _itemListPool.Enqueue(view);
    }

    /// <summary>Later branches and places further out are drawn above.</summary>
    public void SetDrawOrder(IEnumerable<Game6ItemDataBase> items)
    {
        // An insertion sort carried out on the siblings: keys holds the sorted keys of the items
        // handled so far, and an item's index in it becomes its sibling index.
        var keys = new List<int>();
        foreach (var item in items)
        {
            // Leaves room for places 0 to 3 on a branch: branch 1, place 3 gives 7 and branch 2,
            // place 1 gives 9, so the branch outweighs the place.
            var key = item.pos.x * 4 + item.pos.y;
            var at = keys.BinarySearch(key);
            // BinarySearch returns the complement of the insertion index for an absent key. With 9
            // already in, 7 returns ~0, goes in at 0 and pushes 9 up to 1.
            if (at < 0) at = ~at;
            keys.Insert(at, key);
            if (_itemDic.TryGetValue(item.id, out var view) && view) view.transform.SetSiblingIndex(at);
        }
    }

    public void ShowMoveTarget(int itemShapeIndex, Vector3 pos)
    {
        if (!targetPfb || !targetContent) return;
        Game6Target? marker = null;
        while (_targetPool.Count > 0 && marker is null)
        {
            var pooled = _targetPool.Dequeue();
            if (pooled) marker = pooled;
        }
        if (marker is null)
        {
            marker = Instantiate(targetPfb!.gameObject, targetContent!).GetComponent<Game6Target>()!;
            createdCount++;
        }
        marker.gameObject.SetActive(true);
        marker.Init(itemShapeIndex, pos);
        // Recorded so that HideMoveTarget can take it down again.
        _targetList.Add(marker);
    }

    public void HideMoveTarget()
    {
        for (var i = _targetList.Count - 1; i >= 0; i--)
        {
            var marker = _targetList[i];
            // A destroyed marker isn't pooled, and the Clear below forgets it.
            if (!marker) continue;
            marker.gameObject.SetActive(false);
            _targetPool.Enqueue(marker);
        }
        _targetList.Clear();
    }

    /// <summary>
    /// The engine is a shared instance, so handlers left on it would go on being called for a
    /// finished view. Each event joined here needs its line in RemoveListener.
    /// </summary>
    public void AddListener()
    {
        var m = Manager;
        m.selectEvent.AddListener(UpdateSelect);
        m.cancelSelectEvent.AddListener(UpdateCancelSelect);
        m.itemSpecialEvent.AddListener(UpdateItemSpecial);
        m.listAddEvent.AddListener(UpdateAddList);
        m.reSetPositionEvent.AddListener(UpdateReSetPosition);
        m.completeGameEvent.AddListener(UpdateCompleteGame);
        m.normalMoveEvent.AddListener(UpdateNormalMove);
        m.specialMoveEvent.AddListener(UpdateSpecialMove);
    }

    public void RemoveListener()
    {
        // Without a current host the engine isn't touched. EndGame and OnDestroyed both come here,
        // so a run that ends normally passes through twice.
        if (!HostRuntime.HasCurrent) return;
        var m = Manager;
        m.selectEvent.RemoveListener(UpdateSelect);
        m.cancelSelectEvent.RemoveListener(UpdateCancelSelect);
        m.itemSpecialEvent.RemoveListener(UpdateItemSpecial);
        m.listAddEvent.RemoveListener(UpdateAddList);
        m.reSetPositionEvent.RemoveListener(UpdateReSetPosition);
        m.completeGameEvent.RemoveListener(UpdateCompleteGame);
        m.normalMoveEvent.RemoveListener(UpdateNormalMove);
        m.specialMoveEvent.RemoveListener(UpdateSpecialMove);
    }

    public void UpdateSelect(List<Game6ItemDataBase> run, List<Game6ItemListData> targets)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [run, targets]); return; }
        PlayAudio("Click");
        foreach (var bird in run)
            if (_itemDic.TryGetValue(bird.id, out var view) && view) view.SetSelect(true);
        // The markers take the look of the run's first bird; without a normal bird's view for it
        // they use shape 0.
        var shape = run.Count > 0 && _itemDic.TryGetValue(run[0].id, out var first) && first is Game6ItemNormal n ? n.curShapeIndex : 0;
        foreach (var target in targets)
        {
            if (!_itemListDic.TryGetValue(target.id, out var list) || !list) continue;
            // One marker per bird, from the first free place on: a branch holding 1 and a run of 2
            // gives markers at places 1 and 2.
            for (var j = 0; j < run.Count; j++) ShowMoveTarget(shape, CellInLayer(list, target.totalCount + j, targetContent));
        }
    }

    public void UpdateCancelSelect(List<Game6ItemDataBase> run, List<Game6ItemListData> targets)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [run, targets]); return; }
        foreach (var bird in run)
            if (_itemDic.TryGetValue(bird.id, out var view) && view) view.SetSelect(false);
        HideMoveTarget();
    }

    public void UpdateAddList(Game6ItemListData list)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [list]); return; }
        CreateItemList(list);
    }

    public void UpdateCompleteGame()
    {
        if (HotFix()) return;
        // Marks the win without ending the run: birds may still be flying away, and CheckEndGame
        // waits for them.
        isEndGame = true;
    }

    /// <summary>The run flies tip first, 0.05 s apart; the landing of the last settles the clear, the score and the stuck check.</summary>
    public void UpdateNormalMove(Game6ItemListData source, Game6ItemListData target, List<Game6ItemDataBase> run, List<Game6ItemDataBase>? cleared)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [source, target, run, cleared]); return; }
        HideMoveTarget();
        var flights = new List<Action>(run.Count);
        for (var i = 0; i < run.Count; i++)
        {
            if (!_itemDic.TryGetValue(run[i].id, out var view) || !view) continue;
            // Worked out now, not at take-off, from the item's pos, which must already name its
            // new place.
            var to = GetItemPosition(run[i]);
            // The last bird alone carries the landing, so the clear and the score are settled once
            // per move.
            Action? landed = i == run.Count - 1 ? () => OnLanded(target, cleared) : null;
            flights.Add(() => view.Move(to, landed));
        }
        StartRoutine(Staggered(flights));
        PlayAudio("BirdFly");
    }

    // Each flight leaves 0.05 s of game time after the one before, counted from the start so frames don't add up.
    private static IEnumerator Staggered(List<Action> actions)
    {
        var elapsed = 0f;
        for (var i = 0; i < actions.Count; i++)
        {
            // Flights are due at 0.05, 0.10, 0.15 s and so on, the first one waiting too. With
            // frames of 0.06 s they leave at 0.06, 0.12 and 0.18; after one long frame several
            // leave together.
            var due = MoveStagger * (i + 1);
            while (elapsed < due)
            {
                yield return null;
                elapsed += Time.deltaTime;
            }
            actions[i]();
        }
    }

    private void OnLanded(Game6ItemListData target, List<Game6ItemDataBase>? cleared)
    {
        // Null means the move completed no group, and the select guide may be offered right away;
        // after a clear it waits for the last bird to be gone.
        if (cleared is null) CheckSelectTeach();
        else
        {
            PlayAudio("Right");
            for (var i = 0; i < cleared.Count; i++)
            {
                if (!_itemDic.TryGetValue(cleared[i].id, out var view) || !view) continue;
                // Fly-aways may end in any order, so each one asks for the end check; the one that
                // empties _itemDic gets through.
                if (i < cleared.Count - 1) view.DestroyItem(CheckEndGame);
                else
                    view.DestroyItem(() =>
                    {
                        CheckSelectTeach();
                        CheckEndGame();
                    });
            }
            AddScore(100);
            // An emptied branch falls. Otherwise what the engine left on it are new items, which
            // need views before OpenDropTeach can look one up.
            if (target.totalCount == 0)
            {
                PlayAudio("BranchFall");
                if (_itemListDic.TryGetValue(target.id, out var list) && list) list.DestroyList(null);
            }
            else
            {
                foreach (var egg in target.itemDatas) CreateItem(egg);
                if (gameData is { isDropTeach: false }) OpenDropTeach(target);
            }
        }
        // The stuck check waits for the landing, with or without a clear, and comes after the new
        // eggs have their views.
        Manager.CheckIsNeedReSet();
    }

    /// <summary>No move was left: touches are blocked while every bird flies to its new place at once.</summary>
    public void UpdateReSetPosition(List<Game6ItemDataBase> birds)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [birds]); return; }
        // Up before the tip opens, so taps are held off during the tip as well as during the
        // flights.
        if (mask) mask!.SetActive(true);
        TipManager.Instance.OpenTip(TipType.SimpleTip, ReDealTip, 0, null, () =>
        {
            PlayAudio("BirdFly");
            for (var i = 0; i < birds.Count; i++)
            {
                if (!_itemDic.TryGetValue(birds[i].id, out var view) || !view) continue;
                // The last bird's landing lifts the mask again.
                Action? landed = i == birds.Count - 1 ? () => { if (mask) mask!.SetActive(false); } : null;
                view.Move(GetItemPosition(birds[i]), landed);
            }
            // The birds have changed places, so their overlap is sorted afresh from the new pos
            // values.
            SetDrawOrder(birds);
        }, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    /// <summary>An egg was tapped: its riddle opens; the timer keeps running.</summary>
    public void UpdateItemSpecial(Game6ItemDataBase egg)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [egg]); return; }
        if (!questionWindow) return;
        questionWindow!.Open();
        // Next leaves out its upper bound, so with 20 riddles this draws 1 to 20. An id not in the
        // table gives an empty question.
        _curQaId = Game6Manager.Random.Next(1, _puzzleDic.Count + 1);
        var question = _puzzleDic.TryGetValue(_curQaId, out var puzzle) ? MultilingualManager.GetTextDescribeFromId(puzzle.question) : "";
        questionWindow.RefreshView(question);
    }

    /// <summary>Keeps what finishes the egg's leaving on screen until the riddle is over.</summary>
    public void UpdateSpecialMove(Game6ItemListData list, List<Game6ItemDataBase> items, Game6ItemDataBase egg)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [list, items, egg]); return; }
        // Nothing moves yet: RunMoveSpecial takes this action and runs it when the riddle is
        // answered or given up.
        _moveSpecialAction = () =>
        {
            // The end check is needed even without a view to fly off, as no fly-away would ask for
            // it.
            if (_itemDic.TryGetValue(egg.id, out var view) && view) view.DestroyItem(CheckEndGame);
            else CheckEndGame();
            if (items.Count == 0) return;
            var flights = new List<Action>(items.Count);
            foreach (var item in items)
            {
                if (!_itemDic.TryGetValue(item.id, out var v) || !v) continue;
                // Read when the action runs, so it follows the item's pos at that moment and not
                // at the time of the event.
                var to = GetItemPosition(item);
                // No landing callback here; RunMoveSpecial makes the stuck check itself.
                flights.Add(() => v.Move(to, null));
            }
            StartRoutine(Staggered(flights));
            PlayAudio("BirdFly");
        };
    }
}
