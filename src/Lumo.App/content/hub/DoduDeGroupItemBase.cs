using System.Collections;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// A content group of the hub: its type filters and its cards laid out in rows, rebuilt over a few frames
/// on each type change, with the page's height kept in step.
/// </summary>
public abstract class DoduDeGroupItemBase : HotFixBaseInheritMono
{
    public CanvasGroup? canvasGroup;
    public RectTransform? tagsRect;
    public ToggleChangeGroup? toggleGroup;
    public DoduDeTagItem? tagItem;
    public RectTransform? tagContent;
    [NonSerialized] public List<DoduDeTagItem> tagItems = new();
    public RectTransform? content;
    public DoduDeGroupTypeItemBase? groupItem;
    [NonSerialized] public List<DoduDeGroupTypeItemBase> groupItems = new();
    [NonSerialized] public DoduDePanel? doduDePanel;
    [NonSerialized] public bool isInit;
    [NonSerialized] public int itemCount = 10;
    [NonSerialized] public int groupContentChildCount = 3;
    [NonSerialized] public int groupItemCount;
    [NonSerialized] public bool isLoadCompletedCurTab;
    [NonSerialized] public string? _curTagType;

    /// <summary>The hub's one rebuild at a time: a new rebuild of any group stops the running one.</summary>
    protected static HubRebuildSlot RebuildSlot => HostRuntime.Current.GetService(static _ => new HubRebuildSlot());

    public virtual void Init()
    {
        isInit = true;
        GlobalActionManager.Instance.updateInfoEvent.AddListener(RefreshViewByUpdateVip);
    }

    public void CreateTagItems(IReadOnlyList<string> types)
    {
        if (!tagItem || !tagContent) return;
        for (var i = 0; i < types.Count; i++)
        {
            var tag = Instantiate(tagItem!, tagContent);
            tag.gameObject.SetActive(true);
            tag.panel = this;
            tag.tagType = types[i];
            tag.Init();
            tag.gameObject.name = "toggle" + i;
            tagItems.Add(tag);
        }
    }

    public virtual void Open()
    {
        if (canvasGroup)
        {
            canvasGroup!.alpha = 1;
            canvasGroup.blocksRaycasts = true;
        }
        if (_curTagType is not null) ChangeTag(_curTagType);
    }

    public virtual void RefreshView() { }

    /// <summary>The part every group runs first: forget the previous list's queued pictures and its rebuild.</summary>
    public virtual void ChangeTag(string tagType)
    {
        _curTagType = tagType;
        // Only the hub's own queued pictures: other screens' loads still answer.
        MiscUtils.ClearPool(RebuildSlot);
        var slot = RebuildSlot;
        if (slot.routine is { } running && slot.host) slot.host!.StopRoutine(running);
        slot.routine = null;
        isLoadCompletedCurTab = false;
    }

    /// <summary>Starts the group's rebuild in the hub's one slot.</summary>
    protected void StartRebuild(IEnumerator rebuild)
    {
        var slot = RebuildSlot;
        slot.host = this;
        slot.routine = StartRoutine(rebuild);
    }

    public void RefreshViewByUpdateVip(UserInfoData userInfo) => RefreshView();

    public virtual void Close()
    {
        if (!canvasGroup) return;
        canvasGroup!.alpha = 0;
        canvasGroup.blocksRaycasts = false;
    }

    /// <summary>Rows × row height, the spacings between rows, the paddings and the tag row.</summary>
    public void RefreshHeight() => SetContentHight(HeightFor(groupItemCount));

    public float HeightFor(int rows)
    {
        var layout = content ? content!.GetComponent<VerticalLayoutGroup>() : null;
        var spacing = layout?.spacing ?? 0;
        var top = layout?.padding.top ?? 0;
        var bottom = layout?.padding.bottom ?? 0;
        var rowHeight = groupItem ? groupItem!.rectTransform.rect.height : 0;
        var height = spacing * (rows - 1) + top + bottom + rowHeight * rows;
        if (tagsRect) height += tagsRect!.rect.height;
        return height;
    }

    public void SetContentHight(float hetight)
    {
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, hetight);
        if (doduDePanel) doduDePanel!.SetPanelContentHeight(hetight);
    }

    /// <summary>Entering from the right when moving to a later tab, else from the left.</summary>
    public void PlayItemAnim(DoduDeGroupTypeItemBase row, bool isEnter)
    {
        var panel = doduDePanel;
        var right = panel && panel!.curTab && panel.lastTab && panel.lastTab!.index < panel.curTab!.index;
        var clip = isEnter ? (right ? 0 : 2) : (right ? 3 : 1);
        row.lastClip = clip;
        if (!row.anim) return;
        row.anim!.Stop();
        row.anim.PlayPoint(clip);
    }

    /// <summary>Plays every row's entering clip, a row a frame, then sizes the page. No screen calls it.</summary>
    public void PlayItemsAnim() => StartRoutine(PlayRows());

    private IEnumerator PlayRows()
    {
        foreach (var row in groupItems)
        {
            PlayItemAnim(row, true);
            yield return null;
        }
        RefreshHeight();
    }

    /// <summary>The row at the position, reused or made from the template.</summary>
    protected DoduDeGroupTypeItemBase NextRow()
    {
        DoduDeGroupTypeItemBase row;
        if (groupItemCount < groupItems.Count) row = groupItems[groupItemCount];
        else
        {
            row = Instantiate(groupItem!, content);
            row.gameObject.name = "row" + groupItems.Count;
            groupItems.Add(row);
        }
        row.Open();
        groupItemCount++;
        PlayItemAnim(row, true);
        return row;
    }

    protected void HideRowsFrom(int count)
    {
        for (var i = count; i < groupItems.Count; i++) groupItems[i].Hide();
    }

    protected override void OnDestroyed()
    {
        GlobalActionManager.Instance.updateInfoEvent.RemoveListener(RefreshViewByUpdateVip);
        base.OnDestroyed();
    }
}
