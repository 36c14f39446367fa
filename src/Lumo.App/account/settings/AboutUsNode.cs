/*
 * Fills the contact labels from the string table once in Init, binds the tap handlers there, and
 * writes the version label each time Open calls RefreshView. The QQ and WeChat taps each start a
 * routine that copies the shown contact, may show a tip, waits a second and then jumps to the
 * other app. CheckVersion sets its callbacks on the shared updater before it asks for version
 * data.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The about page: version, contacts (copied before jumping to QQ or WeChat), the agreements and a version check.</summary>
public sealed class AboutUsNode : Node
{
    public const string UpdatedText = "更新已完成，请重新打开APP";
    public const string LatestText = "当前已是最新版本";

    public SceneObject? btnAgreement, btnPrivacy, btnCheckVerion, btnQQ, btnWechat;
    public Text? currentVersion, QQ, WX, email, groupText, count;

    // The table texts carry a label before the value ("客服QQ：" and the like).
    private static string After(string id, int label)
    {
        // The label is cut by position, so the count must equal the label's length in the table:
        // with 5, "客服QQ：123" gives "123". Text no longer than the label gives an empty string,
        // where slicing a shorter one would throw.
        var text = MultilingualManager.GetTextDescribeFromId(id)!;
        return text.Length > label ? text[label..] : "";
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (QQ) QQ!.text = After("200000003", 5);
        if (WX) WX!.text = After("200000001", 7);
        var mail = After("200000004", 5);
        if (email) email!.text = mail;
        HostRuntime.Current.Log.Log(mail);
        if (groupText) groupText!.text = After("200000002", 7);
        Tap(btnQQ, () => QQJumpClick(btnQQ));
        Tap(btnWechat, () => WeChatJumpClick(btnWechat));
        Tap(btnAgreement, () => AgreementNode.ShowAgreement("200000050", "200000060", false, true));
        Tap(btnPrivacy, () => AgreementNode.ShowAgreement("200000030", "200000040", false, true));
        Tap(btnCheckVerion, CheckVersion);
    }

    private static void Tap(SceneObject? target, Action action)
    {
        // An unassigned target is skipped. The handler is assigned, not added, so running Init
        // again replaces it instead of making one tap act twice.
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        RefreshView();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        if (currentVersion) currentVersion!.text = "当前版本" + MiscUtils.GetVersion();
    }

    public void QQJumpClick(SceneObject? go) => StartRoutine(GotoQQ());

    public void WeChatJumpClick(SceneObject? go) => StartRoutine(GotoWeChat());

    public IEnumerator GotoQQ()
    {
        var sdk = ThirdPartySdkManager.Instance;
        // Copies what the label shows, already without its prefix, so the user can paste the bare
        // value into the search field.
        sdk?.CopyToClipboard(QQ ? QQ!.text : "");
        // Only the tip depends on the app being installed; the wait and the jump below run either
        // way.
        if (sdk is not null && sdk.IsQQInstalled())
            TipManager.Instance.OpenTip(TipType.SimpleTip, MultilingualManager.GetTextDescribeFromId("24041036")!, 0, null, null, "200000010", "200000012");
        // Suspends the routine for a second, which leaves the tip readable before the other app
        // comes to the front.
        yield return new WaitForSeconds(1);
        NativeMarketTools.Instance.GotoQQ();
    }

    public IEnumerator GotoWeChat()
    {
        var sdk = ThirdPartySdkManager.Instance;
        sdk?.CopyToClipboard(WX ? WX!.text : "");
        if (sdk is not null && sdk.IsWechatInstalled())
            TipManager.Instance.OpenTip(TipType.SimpleTip, MultilingualManager.GetTextDescribeFromId("24041037")!, 0, null, null, "200000010", "200000012");
        yield return new WaitForSeconds(1);
        NativeMarketTools.Instance.Go2Wechat();
    }

    public void CheckVersion()
    {
        var updater = UpdateVersionManager.Instance;
        // The updater is a shared instance, so its callbacks are set before the request that can
        // lead to them. Confirming this tip quits the app, because the update takes effect on the
        // next start.
        updater.updateFinishAction = () =>
            TipManager.Instance.OpenTip(TipType.AlertTip, UpdatedText, 0, () => HostRuntime.Current.RequestQuit(), null, "200000010", "200000012");
        // Empty handlers replace whatever was set on the shared updater before, so cancelling or
        // waiving does nothing on this page.
        updater.cancleAction = () => { };
        updater.waiveForceAction = () => { };
        updater.GetNewVersionData(result => updater.UpdateVersion(result, () =>
            TipManager.Instance.OpenTip(TipType.SimpleTip, LatestText, 0, null, null, "200000010", "200000012")));
    }
}
