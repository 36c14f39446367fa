using System.Globalization;
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

// The range check on every scroll change, the pool, rebinding, arrows and jumps.
public partial class RecycleList
{
    /// <summary>
    /// Gives the cells of items that left the range back to the pool and gives cells to items that
    /// entered it, in item order. Items are ordered by position, so only the span that held cells and
    /// the span now in range are walked: every other item has no cell and stays out of range.
    /// </summary>
    public virtual void ScrollRectListener(Vector2 value)
    {
        var table = cellInfos;
        if (table is null || table.Length == 0 || contentRectTrans is null) return;
        FindInRange(table, out var lo, out var hi);
        int firstLive = -1, lastLive = -1;
        bool hasLive = liveHi >= liveLo, hasNew = hi >= lo;
        if (hasLive && hasNew && Math.Max(liveLo, lo) <= Math.Min(liveHi, hi) + 1)
        {
            Walk(table, Math.Min(liveLo, lo), Math.Max(liveHi, hi), ref firstLive, ref lastLive);
        }
        else
        {
            // Two spans apart (a jump): the lower one first, as a walk over the whole table would go.
            var liveFirst = !hasNew || (hasLive && liveLo < lo);
            if (liveFirst && hasLive) Walk(table, liveLo, liveHi, ref firstLive, ref lastLive);
            if (hasNew) Walk(table, lo, hi, ref firstLive, ref lastLive);
            if (!liveFirst && hasLive) Walk(table, liveLo, liveHi, ref firstLive, ref lastLive);
        }
        liveLo = firstLive < 0 ? 0 : firstLive;
        liveHi = lastLive;
    }

    private void Walk(CellInfo[] table, int from, int to, ref int firstLive, ref int lastLive)
    {
        from = Math.Max(from, 0);
        to = Math.Min(to, table.Length - 1);
        for (var i = from; i <= to; i++)
        {
            ref var entry = ref table[i];
            var inRange = InRange(entry.pos);
            if (!inRange && entry.obj is { } leaving)
            {
                SetPoolsObj(leaving);
                entry.obj = null;
            }
            else if (inRange && entry.obj is null)
            {
                entry.obj = Place(GetPoolsObj(), entry.pos, i);
            }
            if (entry.obj is null) continue;
            if (firstLive < 0) firstLive = i;
            lastLive = i;
        }
    }

    /// <summary>The first and last item in range, by binary search on their positions along the axis.</summary>
    private void FindInRange(CellInfo[] table, out int lo, out int hi)
    {
        var c = contentRectTrans!.anchoredPosition;
        if (Vertical)
        {
            // y falls as the index grows; in range while -planeH - cy <= y <= cellH - cy.
            lo = FirstAtOrBelow(table, cellH - c.Y, strict: false);
            hi = FirstAtOrBelow(table, -planeH - c.Y, strict: true) - 1;
        }
        else
        {
            // x grows with the index; in range while -cellW - cx <= x <= planeW - cx.
            lo = FirstAtOrRight(table, -cellW - c.X, strict: false);
            hi = FirstAtOrRight(table, planeW - c.X, strict: true) - 1;
        }
    }

    /// <summary>The first index whose y is at most (strict: below) the limit; the table's length when none.</summary>
    private static int FirstAtOrBelow(CellInfo[] table, float limit, bool strict)
    {
        int lo = 0, hi = table.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var y = table[mid].pos.Y;
            if (strict ? y < limit : y <= limit) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The first index whose x is at least (strict: beyond) the limit; the table's length when none.</summary>
    private static int FirstAtOrRight(CellInfo[] table, float limit, bool strict)
    {
        int lo = 0, hi = table.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var x = table[mid].pos.X;
            if (strict ? x > limit : x >= limit) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    // ---- pool ---------------------------------------------------------------------------
    /// <summary>The cell returned last, or a new copy of the template; under the content, at scale 1, shown.</summary>
    public virtual SceneObject GetPoolsObj()
    {
        SceneObject? go = null;
        if (Pool.Count > 0) go = Pool.Pop();
        if (go == null) go = HostObject.Instantiate(cell ?? throw new InvalidOperationException("RecycleList: no cell template."), contentRectTrans);
        if (!ReferenceEquals(go!.transform.parent, contentRectTrans)) go.transform.SetParent(contentRectTrans, false);
        go.transform.localScale = Vector3.One;
        go.SetActive(true);
        return go;
    }

    public virtual void SetPoolsObj(SceneObject? go)
    {
        if (go == null) return;
        Pool.Push(go!);
        go!.SetActive(false);
    }

    public void SetActive(SceneObject? obj, bool isActive)
    {
        if (obj != null) obj!.SetActive(isActive);
    }

    // ---- rebinding ----------------------------------------------------------------------
    /// <summary>Resizes the content for num items (paddings left out) and binds the cells in range again.</summary>
    public virtual void UpdateList(int num)
    {
        if (num == 0 || contentRectTrans is null) return;
        if (Vertical)
        {
            contentH = LineCount(num) * (Spacing.Y + cellH);
            contentW = contentRectTrans.rect.width;
            contentRectTrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Max(contentH, planeH));
        }
        else
        {
            contentW = num * (Spacing.X + cellW);
            contentH = contentRectTrans.rect.height;
            contentRectTrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Max(contentW, planeW));
            contentRectTrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, cellH);
        }
        var table = cellInfos;
        if (table is null) return;
        for (var i = Math.Max(liveLo, 0); i <= Math.Min(liveHi, table.Length - 1); i++)
            if (table[i].obj is { } go && InRange(table[i].pos)) Bind(go);
    }

    /// <summary>Binds one item (index from 0) again when it has a cell in range.</summary>
    public void UpdateCell(int index)
    {
        var table = cellInfos;
        if (table is null || index < 0 || index >= table.Length) return;
        if (table[index].obj is { } go && InRange(table[index].pos)) Bind(go);
    }

    /// <summary>The cell of an item (index from 0); none when it has no cell.</summary>
    public SceneObject? GetCellObject(int index)
    {
        var table = cellInfos;
        if (table is null || index < 0 || index >= table.Length) return null;
        return table[index].obj;
    }

    /// <summary>The item index (from 0) a cell shows, read from its name; -1 for an object that is no cell.</summary>
    public int GetCellIndex(SceneObject? go) =>
        go != null && int.TryParse(go!.name, NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : -1;

    // ---- arrows and jumps ---------------------------------------------------------------
    private void UpdateArrows()
    {
        if ((firstArrow == null && endArrow == null) || scrollRect is null) return;
        var length = Vertical ? contentH : contentW;
        var view = Vertical ? planeH : planeW;
        if (length - view < 10)
        {
            SetActive(firstArrow, false);
            SetActive(endArrow, false);
            return;
        }
        var a = Vertical ? scrollRect.verticalNormalizedPosition : scrollRect.horizontalNormalizedPosition;
        SetActive(firstArrow, a < 0.9f);
        SetActive(endArrow, a > 0.1f);
    }

    /// <summary>Scrolls so that the line of an item comes to the start of the view.</summary>
    public void GoToCellPos(int index)
    {
        var table = cellInfos;
        if (table is null || table.Length == 0 || contentRectTrans is null) return;
        var per = Math.Max(lines, 1);
        var f = index / per * per;
        if (maxIndex + f >= maxCount - 1)
        {
            f = maxCount - 1 - maxIndex;
            if (maxCount % per != 0) f += per - maxCount % per;
        }
        f = Math.Clamp(f, 0, table.Length - 1);
        var q = table[f].pos - new Vector3(0, cellH, 0);
        var now = contentRectTrans.anchoredPosition;
        if (Vertical)
        {
            var gap = per < index ? col : paddingTop;
            contentRectTrans.anchoredPosition = new Vector2(now.X, -q.Y - gap);
        }
        else
        {
            var gap = per < index ? row : paddingLeft;
            contentRectTrans.anchoredPosition = new Vector2(gap - q.X, now.Y);
        }
    }

    public void GoToOneLine() => GoToCellPos(0);

    // ---- hooks for cells and subclasses -------------------------------------------------
    public virtual void OnClickCell(SceneObject cellObject) { }
    public virtual void OnClickExpand(int index) { }
    public virtual void SetToPageIndex(int index) { }
}
