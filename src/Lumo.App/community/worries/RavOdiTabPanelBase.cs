using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>
/// One type's paged list of worry cards in the community tab's pager: its tab, its scroll view and the
/// paging state. A pull past the top reloads page 1, a pull past the bottom asks for the next page.
/// </summary>
public abstract class RavOdiTabPanelBase : HotFixBaseInheritMono
{
    public const int PageSize = 10;

    public WorriesType type;
    public RavOdiPanel? panel;
    public LayoutElement? layoutElement;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public ButtonChange? tab;
    public AllaySorrowItem? item;
    [NonSerialized] public int index = 1;
    [NonSerialized] public bool IsRevice;
    [NonSerialized] public bool isReshObj;
    [NonSerialized] public bool IsOnce;
    [NonSerialized] public bool loadUpPageLock;

    /// <summary>The worries this list holds, in order. Only those in or next to the view hold a card.</summary>
    [NonSerialized] public readonly List<WorriesProblem> rows = new();
    // The top of each row from the content's top, and the cards showing rows [liveFirst, liveFirst + live.Count).
    private readonly List<int> rowTops = new();
    private readonly List<AllaySorrowItem> live = new();
    private readonly Stack<AllaySorrowItem> spare = new();
    private int liveFirst;
    private VerticalLayoutGroup? group;
    private int baseTop, baseBottom, spacing;
    private AllaySorrowItem? template;
    private RavOdiPanel? owner;

    public virtual void Init()
    {
        if (HotFix()) return;
        if (layoutElement && panel && panel!.rect) layoutElement!.preferredWidth = panel.rect!.rect.width;
        name = type.ToString().ToUpperInvariant() + "Panel";
        if (scrollRect)
        {
            scrollRect!.onValueChanged.AddListener(OnChangeRefresh);
            scrollRect.onValueChanged.AddListener(_ => ShowRowsInView());
        }
    }

    /// <summary>The cards under the content now; rows out of view have none.</summary>
    public IReadOnlyList<AllaySorrowItem> LiveCards => live;

    /// <summary>Adds a page of rows after those held, or in place of them all.</summary>
    public void AddRows(IEnumerable<WorriesProblem> page, bool replace, AllaySorrowItem card, RavOdiPanel from)
    {
        if (!content) return;
        template = card;
        owner = from;
        if (group is null)
        {
            group = content!.GetComponent<VerticalLayoutGroup>();
            if (group)
            {
                baseTop = group!.padding.top;
                baseBottom = group.padding.bottom;
                spacing = (int)group.spacing;
            }
        }
        if (replace)
        {
            while (live.Count > 0) Release(live.Count - 1);
            rows.Clear();
            rowTops.Clear();
        }
        foreach (var row in page)
        {
            rowTops.Add(rows.Count == 0 ? baseTop : rowTops[^1] + RowHeight(rows[^1]) + spacing);
            rows.Add(row);
        }
        ShowRowsInView(true);
    }

    private static int RowHeight(WorriesProblem row) => (int)AllaySorrowItem.HeightOf(row);

    /// <summary>Gives the rows in or next to the view a card, takes the others' back, and pads the content for the rest.</summary>
    public void ShowRowsInView(bool rowsChanged = false)
    {
        if (!content || template is null) return;
        int first = 0, last = -1;
        if (rows.Count > 0)
        {
            var top = MathF.Max(0, content!.anchoredPosition.Y);
            var view = scrollRect && scrollRect!.viewport ? scrollRect.viewport!.rect.height : ((RectTransform)transform).rect.height;
            // A card's height either side, so a fling never shows a gap before the cards follow.
            var margin = AllaySorrowItem.HeightWithTopic;
            first = Math.Max(0, LastTopAtOrBefore(top - margin));
            last = Math.Max(first, LastTopAtOrBefore(top + view + margin));
        }
        var changed = rowsChanged;
        // Cards leaving the range go back to the pool before those entering take one.
        var keptFirst = first;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var r = liveFirst + i;
            if (r < first || r > last || r >= rows.Count) { Release(i); changed = true; }
            else keptFirst = r;
        }
        liveFirst = keptFirst;
        for (var r = liveFirst - 1; r >= first; r--) { live.Insert(0, Take(rows[r])); liveFirst = r; changed = true; }
        for (var r = liveFirst + live.Count; r <= last; r++) { live.Add(Take(rows[r])); changed = true; }
        if (!changed && live.Count > 0) return;
        for (var i = 0; i < live.Count; i++) live[i].transform.SetSiblingIndex(i);
        if (group)
        {
            group!.padding.top = rows.Count == 0 ? baseTop : rowTops[liveFirst];
            var end = live.Count == 0 ? 0 : liveFirst + live.Count;
            var below = 0;
            if (end < rows.Count) below = rowTops[^1] + RowHeight(rows[^1]) - rowTops[end] + spacing;
            group.padding.bottom = baseBottom + below;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(content!);
    }

    // The index of the last row whose top is at or above y (0 when none is).
    private int LastTopAtOrBefore(float y)
    {
        int lo = 0, hi = rowTops.Count - 1, found = 0;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (rowTops[mid] <= y) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    private AllaySorrowItem Take(WorriesProblem row)
    {
        AllaySorrowItem card;
        if (spare.Count > 0)
        {
            card = spare.Pop();
            card.gameObject.SetActive(true);
        }
        else
        {
            card = Instantiate(template!, content!);
            card.RavOdiPanel = owner;
        }
        card.InitData(row);
        return card;
    }

    private void Release(int index)
    {
        var card = live[index];
        live.RemoveAt(index);
        if (!card || card.gameObject.IsDestroyed) return;
        card.gameObject.SetActive(false);
        card.transform.SetAsLastSibling();
        spare.Push(card);
    }

    public virtual void Open()
    {
        if (HotFix()) return;
        if (!panel || !content) return;
        if (!IsOnce)
        {
            index = 1;
            panel!.SetNullTip(false);
            panel.SetWorriesList(1, PageSize, type, content!, false);
            IsOnce = true;
            return;
        }
        panel!.transformPar = content;
        panel.SetNullTip(rows.Count == 0);
    }

    public void OnChangeRefresh(Vector2 position)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [position]); return; }
        if (!panel || !content) return;
        var y = position.Y;
        if (y < 0)
        {
            if (isReshObj || loadUpPageLock) return;
            index += 1;
            isReshObj = true;
            panel!.SetWorriesList(index, PageSize, type, content!, false);
            LogUtils.Log("触底加载", true);
        }
        else if (y > 1)
        {
            if (IsRevice) return;
            IsRevice = true;
            index = 1;
            panel!.SetWorriesList(1, PageSize, type, content!, true);
            LogUtils.Log("下拉刷新", true);
        }
        else
        {
            IsRevice = false;
            isReshObj = false;
        }
    }

    public void Show()
    {
        if (HotFix()) return;
        if (tab) tab!.gameObject.SetActive(true);
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (HotFix()) return;
        if (tab)
        {
            tab!.SetBtnChangeState(false);
            tab.gameObject.SetActive(false);
        }
        gameObject.SetActive(false);
    }

    public float CalculatePullDownHeight()
    {
        if (!item || !content || content!.rect.height <= 0) return 1;
        return ((RectTransform)item!.transform).rect.height / content.rect.height + 1;
    }
}
