/*
 * Lets the user sort worry types into shown and hidden. OpenNode fetches the status list and opens
 * the page once it has arrived; Open derives both type lists from it and makes a button per type.
 * A tap on a button comes back through AddType or RemoveType, which update the lists, copy the
 * hidden one into the kept answer and set isOption, so that Close reports the result. Spacing and
 * background height are measured from the layout, so they are set after the enter animation, and
 * the height again after a move.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>
/// Which worry types the community tab shows: a grid of shown and one of hidden types, a tap moves a type
/// across. All and hot are never offered. Closing after a move reports the hidden list.
/// </summary>
public sealed class RavOdiTabSetNode : Node
{
    // The server's answer the page is built from, kept per host.
    private sealed class Kept
    {
        public RequestWorriesTypeStatusList_S2C? serverData;
    }

    public static RequestWorriesTypeStatusList_S2C? serverData
    {
        get => HostRuntime.Current.GetService(static _ => new Kept()).serverData;
        set => HostRuntime.Current.GetService(static _ => new Kept()).serverData = value;
    }

    public const float MinGap = 30;

    [NonSerialized] public List<RavOdiSetTabItem> items = new();
    public RavOdiSetTabItem? item;
    public RectTransform? showContent;
    public RectTransform? hideContent;
    public RectTransform? bg;
    public RectTransform? mainContent;
    public SceneObject? empty;
    [NonSerialized] public List<WorriesType> showTabTypes = new();
    [NonSerialized] public List<WorriesType> hideTabTypes = new();
    /// <summary>
    /// Any move sets this, even one that is later undone, so moving a type there and back is still
    /// reported on closing.
    /// </summary>
    [NonSerialized] public bool isOption;

    public static void OpenNode()
    {
        RavOdiManger.Instance.RequestTabStateList(reply =>
        {
            serverData = reply;
            NodeManager.OpenNode<RavOdiTabSetNode>(false, NodeManager.DefaultNodeDirectoryPath);
        }, null);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        hideLastNode = false;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var data = serverData ?? new RequestWorriesTypeStatusList_S2C();
        // Stored back so that KeepHidden has an answer to write into even when none was kept.
        serverData = data;
        showTabTypes = RavOdiManger.Instance.ClipTags(data.HideTags);
        // This must be a copy: KeepHidden clears HideTags before refilling it from this list, and
        // with one shared list the hidden types would be lost.
        hideTabTypes = data.HideTags.ToList();
        CreateItems();
    }

    // The kept answer follows every move, as the page's hidden list is the answer's own.
    private void KeepHidden()
    {
        if (serverData is not { } data) return;
        data.HideTags.Clear();
        data.HideTags.AddRange(hideTabTypes);
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        base.EnterAnimationEndAction();
        RefreshView();
        SetSpace();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        if (empty) empty!.SetActive(hideTabTypes.Count == 0);
        if (gameObject.activeInHierarchy) StartRoutine(DelayFresh());
    }

    public void CreateItems()
    {
        if (HotFix()) return;
        var s = showTabTypes.Count;
        var h = hideTabTypes.Count;
        // One index runs over both lists. With 3 shown and 2 hidden types, i = 3 is the first
        // hidden one.
        for (var i = 0; i < s + h; i++)
        {
            var shown = i < s;
            var type = shown ? showTabTypes[i] : hideTabTypes[i - s];
            var button = GetClone(shown ? showTabTypes : hideTabTypes, type, shown ? showContent : hideContent, shown);
            // A skipped type still uses up its number, so names and indexes can have gaps.
            if (!button) continue;
            button!.name = i.ToString(CultureInfo.InvariantCulture);
            // The data must be in place before Init, which copies the position from it.
            button.data = new RavOdiSetTabItemData { index = i, pos = button.transform.localPosition };
            button.node = this;
            button.Init();
            button.Open();
            items.Add(button);
        }
    }

    private RavOdiSetTabItem? GetClone(List<WorriesType>? list, WorriesType type, RectTransform? parent, bool isShow)
    {
        if (list is null || list.Count == 0 || type is WorriesType.Hot or WorriesType.All || !item || !parent) return null;
        var button = Instantiate(item!, parent);
        button.gameObject.SetActive(true);
        button.tagType = type;
        button.isShow = isShow;
        return button;
    }

    public void AddType(WorriesType type)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [type]); return; }
        isOption = true;
        hideTabTypes.Remove(type);
        showTabTypes.Add(type);
        KeepHidden();
    }

    public void RemoveType(WorriesType type)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [type]); return; }
        isOption = true;
        hideTabTypes.Add(type);
        showTabTypes.Remove(type);
        KeepHidden();
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        if (isOption) RavOdiManger.Instance.ReportSetTab(showTabTypes, hideTabTypes, null);
    }

    /// <summary>
    /// The gap between buttons of a row of width W with buttons of width w: as many a row as fit, or one
    /// fewer when the gap would be under 30; two a row keep their gap, fewer than two have none.
    /// </summary>
    public static float Spacing(float W, float w)
    {
        if (w <= 0) return 0;
        // The cast cuts off the fraction: W 700 and w 200 give 3.5, so 3 buttons fit.
        var n = (int)(W / w);
        // With a single button the division by n - 1 below would be by zero.
        if (n < 2) return 0;
        // The width left over is shared among the n - 1 gaps: 700 - 600 leaves 100, two gaps of
        // 50.
        var gap = (W - w * n) / (n - 1);
        // Must return before the next step, where n - 2 would be zero. The gap is kept even if
        // small: W 410 and w 200 give 10.
        if (n == 2) return Math.Max(0, gap);
        // W 640 and w 200 first give 3 buttons with a gap of 20; that is under 30, so 2 buttons
        // share the row with (640 - 400) / 1 = 240 between them.
        if (gap < MinGap) gap = (W - w * (n - 1)) / (n - 2);
        return gap;
    }

    public void SetSpace()
    {
        if (HotFix()) return;
        if (!showContent || !item) return;
        var gap = Spacing(showContent!.rect.width, item!.transform.rect.width);
        var show = showContent.GetComponent<GridLayoutGroup>();
        var hide = hideContent ? hideContent!.GetComponent<GridLayoutGroup>() : null;
        if (!show) return;
        // Only the horizontal gap is computed; the hidden grid also takes over the shown grid's
        // vertical one.
        var vertical = show!.spacing.Y;
        show.spacing = new Vector2(gap, vertical);
        if (hide) hide!.spacing = new Vector2(gap, vertical);
    }

    public IEnumerator DelayFresh()
    {
        yield return WaitForUtils.WaitFrame;
        // The page may have been destroyed during the frame waited.
        if (!this || !mainContent) yield break;
        // The rebuild has to come first, as RefreshBgSize reads the height it produces.
        LayoutRebuilder.ForceRebuildLayoutImmediate(mainContent!);
        RefreshBgSize();
    }

    public void RefreshBgSize()
    {
        if (HotFix()) return;
        if (bg && mainContent) bg!.sizeDelta = new Vector2(0, mainContent!.rect.height);
    }
}
