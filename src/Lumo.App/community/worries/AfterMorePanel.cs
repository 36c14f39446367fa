using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Community;

/// <summary>The container of the detail page's two menus (publisher, passer-by); the menus themselves come with them.</summary>
public sealed class AfterMorePanel : HotFixBaseInheritMono
{
    [NonSerialized] public AfterReliefNode? node;

    public void Init()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    /// <summary>Shows the panel for the way the page was opened; it holds no menu yet.</summary>
    public void Open(ObserverType observerType)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [observerType]); return; }
        LogUtils.Log("更多菜单：" + observerType, true);
    }
}
