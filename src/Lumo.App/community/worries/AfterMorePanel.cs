/*
 * Passes its page to the menus it has and starts hidden; Open then shows the container and the one
 * menu that suits the observer type, so node has to be set before Init.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>The container of the detail page's two menus: the publisher's switches and delete, the passer-by's report.</summary>
public sealed class AfterMorePanel : HotFixBaseInheritMono
{
    [NonSerialized] public AfterReliefNode? node;
    public AfterPuglisherWindow? puglisherWindow;
    public AfterPasserbyWindow? passerbyWindow;

    public void Init()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        // The page goes in before the menu's own Init and is copied just here, so a later change
        // of node doesn't reach the menus.
        if (puglisherWindow) { puglisherWindow!.node = node; puglisherWindow.Init(); }
        if (passerbyWindow) { passerbyWindow!.node = node; passerbyWindow.Init(); }
    }

    public void Open(ObserverType observerType)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [observerType]); return; }
        gameObject.SetActive(true);
        if (observerType == ObserverType.Puglisher) { if (puglisherWindow) puglisherWindow!.Open(); }
        else if (passerbyWindow) passerbyWindow!.Open();
    }
}
