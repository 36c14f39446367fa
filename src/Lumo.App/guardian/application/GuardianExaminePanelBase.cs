using System.Text;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>Base of the application's pages and steps.</summary>
public class GuardianExaminePanelBase : HotFixBaseInheritMono
{
    public GuardianExamineNode? node;
    /// <summary>The step indicator's toggle of this page, when it has one.</summary>
    public ToggleChange? toggle;
    [NonSerialized] public Action? nextAction;
    [NonSerialized] public int index;
    public SceneObject? btnNext;

    public virtual void Init()
    {
        if (HotFix()) return;
        if (btnNext) PyxoEventListener.Get(btnNext!)!.onClick = _ => Next();
        SetAdpet();
    }

    public virtual void Open()
    {
        if (HotFix()) return;
    }

    /// <summary>Saves the draft and moves on.</summary>
    public virtual void Next()
    {
        if (HotFix()) return;
        node?.SaveCacheData();
        nextAction?.Invoke();
    }

    /// <summary>One page per view: the node's width, the page's own height.</summary>
    public void SetAdpet()
    {
        if (HotFix()) return;
        if (!node || node!.transform is not RectTransform nodeRect || transform is not RectTransform own) return;
        own.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, nodeRect.rect.width);
    }
}
