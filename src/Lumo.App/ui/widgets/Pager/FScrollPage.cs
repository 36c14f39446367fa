using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A one-line option picker driven by touch: the finger drags the items, they coast briefly on
/// release and then glide with a back-ease-out overshoot until the item nearest the centre sits in
/// it. The selected item's label is black, the others grey.
/// </summary>
public class FScrollPage : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float MaxFrameMove = 60f;
    public const float GlideTime = 0.35f;
    public const float CoastTime = 0.35f;
    private const string SelectedColor = "#000000", OtherColor = "#9D9D9D";

    public bool IsAutoInit = true;
    public RectTransform? Content;
    public Vector2 Margin;
    public Vector2 ScrollSize;
    public FSlideType SlideType = FSlideType.Horizontal;
    public float SlideCoefficient;
    /// <summary>Not read.</summary>
    public float PicthScale;
    [NonSerialized] public List<FScollObject> ScollList = new();
    public bool isScroll;
    public Vector2 moveVector;
    public Vector2 mouseVector;
    public int NowItemID;
    public int ItemID;

    private Routine? glide;

    protected override void OnFirstFrame()
    {
        if (IsAutoInit) Init(1);
    }

    // ---- layout -------------------------------------------------------------------------
    /// <summary>Lays out every child of the content from the centre on and selects defultID.</summary>
    public void Init(int defultID)
    {
        ScollList = new List<FScollObject>();
        if (Content is not { } content || !content) return;
        CentreContent(content);
        for (var i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            child.GetComponent<IFScrollItem>()?.OnScrollInit(this, i);
            AddItem(child, i, i);
        }
        if (ScollList.Count == 0) return;
        NowItemID = -1;
        MoveToItemID(defultID);
    }

    /// <summary>Keyed layout: the map's entries in order, each item's id parsed from its key.</summary>
    public void Init(int defaultID, Dictionary<string, IFScrollItem>? scrollList)
    {
        if (scrollList is null) { Init(defaultID); return; }
        ScollList = new List<FScollObject>();
        if (Content is not { } content || !content) return;
        CentreContent(content);
        var index = 0;
        foreach (var (key, item) in scrollList)
        {
            // A key that is no number ends the layout there.
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
            item.OnScrollInit(this, id);
            if (item is Component c) AddItem(c.rectTransform, id, index);
            index++;
        }
        if (ScollList.Count == 0) return;
        NowItemID = -1;
        MoveToItemID(defaultID);
    }

    private static void CentreContent(RectTransform content)
    {
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 0.5f);
        content.anchoredPosition = Vector2.Zero;
    }

    private void AddItem(RectTransform rect, int id, int index)
    {
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = ScrollSize;
        var pos = SlideType == FSlideType.Horizontal
            ? new Vector2(index * (ScrollSize.X + Margin.X), 0)
            : new Vector2(0, -index * (ScrollSize.Y + Margin.Y));
        rect.anchoredPosition = pos;
        var item = new FScollObject(rect, id, pos, pos);
        ScollList.Add(item);
        sizeUpdata(item);
    }

    // ---- pointer ------------------------------------------------------------------------
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isScroll) OnScrollDown();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isScroll) OnScrollUp();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (isScroll) OnScrollUp();
    }

    /// <summary>Finger down: coasting and glides end where they are.</summary>
    public void OnScrollDown()
    {
        isScroll = true;
        StopAllRoutines();
        glide = null;
        moveVector = Vector2.Zero;
    }

    /// <summary>Finger up: coast, then snap to the item nearest the centre.</summary>
    public void OnScrollUp()
    {
        isScroll = false;
        mouseVector = Vector2.Zero;
        if (gameObject.activeInHierarchy) StartRoutine(moveBack());
    }

    protected override void OnUpdate()
    {
        if (!isScroll) return;
        // The first finger's movement this frame (the mouse on a desktop); without a finger the last one stays.
        if (InputUtils.GetTouchCount() > 0) moveVector = InputUtils.GetTouchDeltaPosition(0);
        if (SlideType == FSlideType.Vertical) moveVector.X = 0;
        else moveVector.Y = 0;
        MoveScrollItem(moveVector);
    }

    // ---- moving -------------------------------------------------------------------------
    /// <summary>Moves every item by one frame's drag movement, at most 60 pixels along each axis.</summary>
    public void MoveScrollItem(Vector2 Delta)
    {
        if (Delta == Vector2.Zero) return;
        var m = Vector2.Clamp(Delta, new Vector2(-MaxFrameMove), new Vector2(MaxFrameMove));
        var step = m * 2 * (1.1f - SlideCoefficient) + m * Time.deltaTime;
        foreach (var item in ScollList)
        {
            item.itemRect.anchoredPosition += step;
            sizeUpdata(item);
        }
    }

    public void PostionScrollItem(Vector2 Delta)
    {
        foreach (var item in ScollList) item.itemRect.anchoredPosition = item.lastpostion + Delta;
    }

    /// <summary>Takes where every item stands now as its rest.</summary>
    public void UpdataPostion()
    {
        foreach (var item in ScollList) item.postion = item.lastpostion = item.itemRect.anchoredPosition;
    }

    /// <summary>
    /// Resets the item's scale. The depth scale is 1, not 0: the host finds hits through each rect's
    /// inverse matrix, and a flat scale has none, so a flattened item could no longer be tapped.
    /// </summary>
    public void sizeUpdata(FScollObject fobject) => fobject.itemRect.localScale = Vector3.One;

    public void MouseMove()
    {
        var mouse = Input.mousePosition;
        if (mouseVector != Vector2.Zero) moveVector = mouse - mouseVector;
        mouseVector = mouse;
    }

    // ---- selection ----------------------------------------------------------------------
    public void MoveToItemID(int itemCount)
    {
        ItemID = itemCount;
        if (glide is not null) StopRoutine(glide);
        glide = null;
        if (gameObject.activeInHierarchy) glide = StartRoutine(moveToItem(itemCount));
        Color.TryParseHtml(SelectedColor, out var selected);
        Color.TryParseHtml(OtherColor, out var other);
        for (var i = 0; i < ScollList.Count; i++)
            if (ScollList[i].itemRect.GetComponentInChildren<Text>(true) is { } label) label.color = i == itemCount ? selected : other;
    }

    public IEnumerator moveBack()
    {
        var released = Time.time;
        while (moveVector.Length() >= 0.5f && Time.time - released < CoastTime)
        {
            MoveScrollItem(moveVector);
            moveVector = Vector2.Lerp(moveVector, Vector2.Zero, 0.15f * SlideCoefficient + 0.1f);
            yield return null;
        }
        if (ScollList.Count == 0) yield break;
        var winner = ScollList[0];
        var best = winner.itemRect.anchoredPosition.Length();
        foreach (var item in ScollList)
        {
            var d = item.itemRect.anchoredPosition.Length();
            if (d < best) { best = d; winner = item; }
        }
        UpdataPostion();
        MoveToItemID(winner.countID);
    }

    public IEnumerator moveToItem(int itemID)
    {
        if (ScollList.Count == 0) yield break;
        var at = ScollList.FindLastIndex(o => o.countID == itemID);
        var target = ScollList[Math.Max(at, 0)];
        var offset = -target.lastpostion;
        // The end of the glide counts from the last rest, so a glide that replaces another
        // does not add its offset on top of the one it stopped.
        foreach (var item in ScollList) item.postion = item.lastpostion + offset;
        var start = Time.time;
        while (true)
        {
            var elapsed = Time.time - start;
            var scale = getProgress(elapsed / GlideTime);
            foreach (var item in ScollList)
            {
                item.itemRect.anchoredPosition = item.lastpostion + offset * scale;
                sizeUpdata(item);
            }
            yield return null;
            if (elapsed >= GlideTime) break;
        }
        foreach (var item in ScollList) item.lastpostion = item.postion;
        if (itemID != NowItemID)
            ScollList.FindLast(o => o.countID == itemID)?.itemRect.GetComponent<IFScrollItem>()?.OnScrollPitch();
        NowItemID = itemID;
        yield return null;
        glide = null;
    }

    // ---- easing -------------------------------------------------------------------------
    public static float BackEaseOut(float t, float b, float c, float d)
    {
        var a = t / d - 1;
        return c * (a * a * (2.70158f * a + 1.70158f) + 1) + b;
    }

    /// <summary>The unit back-ease-out: 0 at the start, 1.1 near 58 % of the way, 1 from the end on.</summary>
    public static float getProgress(float timeScale)
    {
        var a = timeScale < 0 ? -1 : MathF.Min(timeScale, 1) - 1;
        return a * a * (2.70158f * a + 1.70158f) + 1;
    }
}
