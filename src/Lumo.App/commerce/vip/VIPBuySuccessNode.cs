using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The purchase-success page: the new end of the membership over the page below.</summary>
public sealed class VIPBuySuccessNode : Node
{
    public const string LifelongText = "会员截至日期：永久";

    public Text? endTimeText;

    private sealed class Pending { public Routine? delayOpen; }

    private static Pending P => HostRuntime.Current.GetService(static _ => new Pending());

    /// <summary>The delayed opening still waiting for the home node, or null.</summary>
    public static Routine? _delayOpen { get => P.delayOpen; private set => P.delayOpen = value; }

    /// <summary>Opens the page once the home node is up; a later call replaces a pending one, so it opens once.</summary>
    public static void OpenNode()
    {
        if (HotFixHook.TryStaticOverride(typeof(VIPBuySuccessNode), nameof(OpenNode), [], out _)) return;
        if (Main.Instance is not { } main || !main) return;
        if (_delayOpen is { } pending) main.StopRoutine(pending);
        _delayOpen = main.StartRoutine(WaitForHome());
    }

    private static IEnumerator WaitForHome()
    {
        while (!NodeManager.GetNode<MainNode>()) yield return null;
        _delayOpen = null;
        NodeManager.OpenNode<VIPBuySuccessNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        hideLastNode = false;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        if (!endTimeText) return;
        endTimeText!.text = UserInfoModel.Data?.lifelongVip == true
            ? LifelongText
            : "会员截至日期：" + ((DateTime)new MillisecondTimeStamp(UserInfoModel.VIPEndTime)).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
    }
}
