using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Turns the scroll view it sits on into a virtualised grid: every item's position is computed once,
/// and only the items in or next to the view hold a cell; cells that leave go back to a
/// last-in-first-out pool and are reused for items that enter. Cells are named with their item index
/// from 0, and the binding callback receives that index.
/// </summary>
public partial class RecycleList : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject? firstArrow, endArrow;
    public E_Direction dir = E_Direction.Vertical;
    /// <summary>Declared for layouts; the arrows are driven by their presence alone.</summary>
    public bool isShowArrow;
    public int lines = 1;
    public float squareSpacing = 5;
    public SceneObject? cell;
    public Vector2 Spacing;
    public float row, col;
    public float paddingTop, paddingLeft, paddingBottom, paddingRight;

    [NonSerialized] public Action<SceneObject, int>? FuncCallBackFunc;
    [NonSerialized] public Action<SceneObject, int>? FuncOnClickCallBack;
    [NonSerialized] public Action<int, bool, SceneObject>? FuncOnButtonClickCallBack;

    public float planeW, planeH;
    public float contentW, contentH;
    public float cellW, cellH;
    public bool isInit;
    [NonSerialized] public SceneObject? content;
    [NonSerialized] public ScrollRect? scrollRect;
    [NonSerialized] public RectTransform? rectTrans, contentRectTrans;
    public int maxCount = -1;
    public int minIndex = -1, maxIndex = -1;
    [NonSerialized] public CellInfo[]? cellInfos;
    public bool isClearList;
    [NonSerialized] public Stack<SceneObject> Pool = new();
    public bool isInited;

    // Every cell lives at an index in [liveLo, liveHi]; the range check only walks that span and the
    // span now in range, found by position, so its cost does not grow with the item count.
    private int liveLo, liveHi = -1;
    // The content's cross size at set-up; each ShowList derives the cross size from it, so paddings
    // are added once and not again on every call.
    private float baseCrossSize;
    private Action<Vector2>? rangeListener, arrowListener;

    private bool Vertical => dir == E_Direction.Vertical;

    // ---- drag events: received, not acted on ------------------------------------------
    public virtual void OnBeginDrag(PointerEventData eventData) { }
    public virtual void OnDrag(PointerEventData eventData) { }
    public virtual void OnEndDrag(PointerEventData eventData) { }

    // ---- set-up -------------------------------------------------------------------------
    public virtual void Init(Action<SceneObject, int>? callBack) => Init(callBack, null, null);

    public virtual void Init(Action<SceneObject, int>? callBack, Action<SceneObject, int>? onClickCallBack) =>
        Init(callBack, onClickCallBack, null);

    public virtual void Init(Action<SceneObject, int>? callBack, Action<SceneObject, int>? onClickCallBack, Action<int, bool, SceneObject>? onButtonClickCallBack)
    {
        DisposeAll();
        FuncCallBackFunc = callBack;
        if (onClickCallBack is not null) FuncOnClickCallBack = onClickCallBack;
        if (onButtonClickCallBack is not null) FuncOnButtonClickCallBack = onButtonClickCallBack;
        if (isInit) return;
        SetUp();
    }

    private void SetUp()
    {
        scrollRect = GetComponent<ScrollRect>() ?? throw new InvalidOperationException("RecycleList needs a scroll view on its object.");
        contentRectTrans = scrollRect.content ?? throw new InvalidOperationException("RecycleList: the scroll view has no content.");
        content = contentRectTrans.gameObject;
        if (cell == null) cell = contentRectTrans.childCount > 0 ? contentRectTrans.GetChild(0).gameObject : throw new InvalidOperationException("RecycleList: no cell template.");
        SetPoolsObj(cell);

        var cellRect = cell!.transform;
        cellRect.pivot = new Vector2(0, 1);
        ApplyAnchorRule(cellRect);
        cellRect.anchoredPosition = Vector2.Zero;
        cellW = cellRect.rect.width;
        cellH = cellRect.rect.height;

        rectTrans = transform;
        planeW = rectTrans.rect.width;
        planeH = rectTrans.rect.height;
        contentW = contentRectTrans.rect.width;
        contentH = contentRectTrans.rect.height;

        // The square spacing stands only when no spacing is given.
        if (Spacing == Vector2.Zero) row = col = squareSpacing;
        else
        {
            row = Spacing.X;
            col = Spacing.Y;
            squareSpacing = 0;
        }

        contentRectTrans.pivot = new Vector2(0, 1);
        ApplyAnchorRule(contentRectTrans);
        baseCrossSize = Vertical ? contentRectTrans.rect.width : contentRectTrans.rect.height;

        scrollRect.onValueChanged.RemoveAllListeners();
        rangeListener = ScrollRectListener;
        scrollRect.onValueChanged.AddListener(rangeListener);
        if (firstArrow != null || endArrow != null)
        {
            arrowListener = _ => UpdateArrows();
            scrollRect.onValueChanged.AddListener(arrowListener);
            UpdateArrows();
        }
        isInit = true;
    }

    /// <summary>Vertical lists keep a top-left point or the stretched top edge; horizontal ones a top-left point or the stretched left edge.</summary>
    private void ApplyAnchorRule(RectTransform r)
    {
        Vector2 min = r.anchorMin, max = r.anchorMax;
        var topLeft = min == new Vector2(0, 1) && max == new Vector2(0, 1);
        if (Vertical)
        {
            if (topLeft || (min == new Vector2(0, 1) && max == new Vector2(1, 1))) return;
            r.anchorMin = new Vector2(0, 1);
            r.anchorMax = new Vector2(1, 1);
        }
        else
        {
            if (topLeft || (min == Vector2.Zero && max == new Vector2(0, 1))) return;
            r.anchorMin = Vector2.Zero;
            r.anchorMax = new Vector2(0, 1);
        }
    }

    /// <summary>Measures the view again.</summary>
    public void UpdateSize()
    {
        var r = transform.rect;
        planeW = r.width;
        planeH = r.height;
    }

    public void DisposeAll()
    {
        FuncCallBackFunc = null;
        FuncOnClickCallBack = null;
        FuncOnButtonClickCallBack = null;
    }

    protected override void OnDestroyed() => DisposeAll();

    // ---- showing ------------------------------------------------------------------------
    /// <summary>Kept for layouts and scripts that pass a text; it shows nothing.</summary>
    public virtual void ShowList(string numStr) { }

    public virtual void ShowList(int num)
    {
        var contentRect = contentRectTrans ?? throw new InvalidOperationException("RecycleList: Init first.");
        minIndex = maxIndex = -1;
        var n = LineCount(num);
        if (Vertical)
        {
            contentH = paddingTop + n * (col + cellH) + paddingBottom;
            contentRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Max(contentH, planeH));
            contentRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, baseCrossSize + paddingLeft);
        }
        else
        {
            contentW = paddingLeft + n * (row + cellW) + paddingRight;
            contentRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Max(contentW, planeW));
            contentRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, baseCrossSize + paddingTop);
        }
        if (num != maxCount)
        {
            var p = contentRect.anchoredPosition;
            contentRect.anchoredPosition = Vertical ? new Vector2(p.X, 0) : new Vector2(0, p.Y);
        }

        var old = cellInfos;
        var oldCount = old?.Length ?? 0;
        var reuse = !isInited || isClearList ? 0 : Math.Min(num, maxCount);
        reuse = Math.Min(reuse, oldCount);
        if (old is not null)
            for (var i = reuse; i < oldCount; i++)
                if (old[i].obj is { } gone) { SetPoolsObj(gone); old[i].obj = null; }

        var table = new CellInfo[num];
        for (var i = 0; i < num; i++)
        {
            if (i < reuse)
            {
                var entry = old![i];
                if (!InRange(entry.pos))
                {
                    if (entry.obj is { } leaving) SetPoolsObj(leaving);
                    entry.obj = null;
                }
                else
                {
                    entry.obj = Place(entry.obj ?? GetPoolsObj(), entry.pos, i);
                    NoteShown(i);
                }
                table[i] = entry;
            }
            else
            {
                var entry = new CellInfo { pos = ItemPosition(i) };
                if (InRange(entry.pos))
                {
                    entry.obj = Place(GetPoolsObj(), entry.pos, i);
                    NoteShown(i);
                }
                table[i] = entry;
            }
        }
        cellInfos = table;
        liveLo = minIndex < 0 ? 0 : minIndex;
        liveHi = maxIndex;
        maxCount = num;
        isInited = true;
        UpdateArrows();
    }

    private void NoteShown(int i)
    {
        if (minIndex < 0) minIndex = i;
        maxIndex = i;
    }

    private int LineCount(int num) => (num + Math.Max(lines, 1) - 1) / Math.Max(lines, 1);

    /// <summary>Places a cell at an item's position, names it after the item and binds it.</summary>
    private SceneObject Place(SceneObject go, Vector3 pos, int index)
    {
        go.transform.anchoredPosition3D = pos;
        go.name = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        go.SetActive(true);
        Bind(go);
        return go;
    }

    private void Bind(SceneObject go)
    {
        if (FuncCallBackFunc is null) return;
        FuncCallBackFunc(go, int.Parse(go.name, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The position of an item in the content (its top-left corner).</summary>
    public Vector3 ItemPosition(int i)
    {
        var per = Math.Max(lines, 1);
        int line = i / per, place = i % per;
        return Vertical
            ? new Vector3(paddingLeft + place * (cellW + row), -line * (cellH + col) - paddingTop, 0)
            : new Vector3(paddingLeft + line * (cellW + row), -place * (cellH + col) - paddingTop, 0);
    }

    /// <summary>In or next to the view, edges included.</summary>
    private bool InRange(Vector3 p)
    {
        var c = contentRectTrans!.anchoredPosition;
        return Vertical
            ? !(c.Y + p.Y > cellH || c.Y + p.Y < -planeH)
            : !(c.X + p.X < -cellW || c.X + p.X > planeW);
    }
}
