/*
 * Shows a help window that its OK button closes, and on opening places the tip over a marker in
 * the layout.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>What the work center's figures mean.</summary>
public sealed class GuardianManagerCenterHelpWindow : SecondaryWindow
{
    public SceneObject? btnOk;
    public RectTransform? helpPoint;
    public RectTransform? tip;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnOk) PyxoEventListener.Get(btnOk)!.onClick = _ => Close();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // Taken afresh at each opening, so the tip follows a marker that has moved; if either is
        // missing, nothing is moved.
        if (tip && helpPoint) tip!.position = helpPoint!.position;
    }
}
