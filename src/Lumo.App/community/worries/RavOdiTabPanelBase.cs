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

    public virtual void Init()
    {
        if (HotFix()) return;
        if (layoutElement && panel && panel!.rect) layoutElement!.preferredWidth = panel.rect!.rect.width;
        name = type.ToString().ToUpperInvariant() + "Panel";
        if (scrollRect) scrollRect!.onValueChanged.AddListener(OnChangeRefresh);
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
        panel.SetNullTip(content!.childCount == 0);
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
