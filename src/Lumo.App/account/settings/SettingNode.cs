/*
 * Routes each settings entry to its action: most open another page, the rest open the store, the
 * share panel, the cache window or the logout question. Init binds the taps and prepares the cache
 * window; each Open measures the cache again and refreshes the view. The cache window reports back
 * through clearAction, which keeps the size label in step with the folders.
 */
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The settings page: the entries to the account pages, rating, sharing, the cache window, about, feedback and logging out.</summary>
public sealed class SettingNode : Node
{
    public const string ExitQuestion = "确定退出么？";
    public const string ShareTitle = "柚宝同学APP";
    public const string ShareText = "给你推荐一款宝藏APP，快来下载试试吧！";

    public SceneObject? selfData, sccountSecurityBtn, setReminder, codeBtn, givePraise, clearCacheBtn, recommendBtn, aboutBtn, feedBackBtn, exitBtn;
    public ClearCachePanl? clearCachePanl;
    public Text? clearCacheTxt;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        clearCachePanl?.Init();
        BtnClick();
        // The window invokes this after deleting the folders and closing, so the label is measured
        // on what is left.
        if (clearCachePanl) clearCachePanl!.clearAction = SetClearCacheTxt;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        SetClearCacheTxt();
        RefreshView();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        // The code entry is hidden while isExamine is set, and is evaluated again at each refresh.
        if (codeBtn) codeBtn!.SetActive(!AppManager.CustomData.isExamine);
    }

    private static void Tap(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    /// <summary>
    /// Differs from the page's own Open() by its type parameter, so Open&lt;CDKNode&gt; can be
    /// passed to Tap directly as an Action.
    /// </summary>
    private static void Open<T>() where T : Node => NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath);

    public void BtnClick()
    {
        Tap(selfData, Open<PersionalDataNode>);
        Tap(sccountSecurityBtn, Open<SettingConsolidatedNode>);
        Tap(setReminder, Open<TrainingRemaindNode>);
        Tap(codeBtn, Open<CDKNode>);
        Tap(givePraise, () => NativeMarketTools.Instance.OpenMarket("", ""));
        Tap(clearCacheBtn, () => clearCachePanl?.Open());
        Tap(recommendBtn, ShareApp);
        Tap(aboutBtn, Open<AboutUsNode>);
        Tap(feedBackBtn, Open<FeedBackNode>);
        // Logging out is only handed over as the tip's callback here; the tap itself just asks the
        // question.
        Tap(exitBtn, () => TipManager.Instance.OpenTip(TipType.ChooseTip, ExitQuestion, 0, LoginManager.Instance.LoginOut, null, "200000010", "200000012"));
    }

    public void SetClearCacheTxt()
    {
        // Each call walks the cache folders synchronously. 5,242,880 bytes show as "5 MB"; from 1
        // GB up the label is empty.
        if (clearCacheTxt) clearCacheTxt!.text = ClearCachePanl.GetCache();
    }

    public void ShareApp() =>
        ShareManager.Instance.OpenSharePanelForUrl(ConstantUtils.ShareName + nameof(SettingNode), ShareTitle, ConstantUtils.RecommendUrl, ShareText, null);
}
