/*
 * Shows a report button that unfolds a menu of reasons, and sends the chosen reason's caption
 * through the page. Init wires the buttons once, Open folds the menu again, and Report reads the
 * caption and calls SendAccuseProblem. Sending doesn't close the window; the close button does.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>The passer-by's menu: report the worry for one of four reasons; the menu stays for more.</summary>
public sealed class AfterPasserbyWindow : SecondaryWindow
{
    [NonSerialized] public AfterReliefNode? node;
    public SceneObject? btnReport;
    public SceneObject? menu;
    public SceneObject? btnAttack;
    public SceneObject? btnSex;
    public SceneObject? btnFraud;
    public SceneObject? btnNone;
    public SceneObject? btnCloseMenu;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (menu) menu!.SetActive(false);
        Click(btnReport, () => { if (menu) menu!.SetActive(true); });
        foreach (var reason in new[] { btnAttack, btnSex, btnFraud, btnNone })
        {
            var button = reason;
            // The button itself is the argument, since Report takes the reason from its label.
            Click(button, () => Report(button!));
        }
        Click(btnCloseMenu, Close);
    }

    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (menu) menu!.SetActive(false);
    }

    /// <summary>Sends the caption of the reason's first child as it stands.</summary>
    public void Report(SceneObject button)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [button]); return; }
        if (!button || button.transform.childCount == 0) return;
        var caption = button.transform.GetChild(0).GetComponent<Text>();
        // The visible caption is the reported text, so a changed or translated label changes what
        // the server receives.
        if (caption && node) node!.SendAccuseProblem(caption!.text);
    }
}
