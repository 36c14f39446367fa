/*
 * Offers actions on the open chat from a small menu. Init binds the buttons; deleting closes the
 * menu, asks through chatChooseTip, and only its confirming button leads to Delete. Delete has the
 * hub remove the history and, when that calls back, clears the rows of the page in node and shows
 * a tip.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The chat page's more menu: delete the history (after a confirmation) and the guardian's home page.</summary>
public sealed class ChatMoreWindow : SecondaryWindow
{
    public const string DeleteTitle = "确认删除";
    public const string DeleteDescribe = "删除后无法恢复，确定删除聊天记录吗﹖";
    public const string DeletedTip = "聊天记录已清空";

    public GuardianChatNode? node;
    public ChatChooseTip? chatChooseTip;
    public SceneObject? btnDeleteHst;
    public SceneObject? btnHomePage;
    public SceneObject? btnReport;
    public SceneObject? btnBlackList;
    public Text? texBlackList;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnDeleteHst) PyxoEventListener.Get(btnDeleteHst)!.onClick = _ => DeleteHistory();
        if (btnHomePage) PyxoEventListener.Get(btnHomePage)!.onClick = _ => HomePage();
        // Report and block have no behaviour yet: they show disabled, so a tap claims nothing.
        if (btnReport) PyxoEventListener.Get(btnReport)!.onClick = _ => { };
        if (btnBlackList) PyxoEventListener.Get(btnBlackList)!.onClick = _ => { };
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
    }

    private static void HomePage()
    {
        // With no chat partner set, the tap does nothing.
        if (GrdChatManager.Instance.userSimpleData is { } peer) GuardianMainMyNode.OpenNode(peer.Id);
    }

    private void DeleteHistory()
    {
        Close();
        // Without the confirmation window nothing is deleted.
        if (!chatChooseTip) return;
        // A wait of 0 leaves the tip's own waitTime as it was, so the tip may still close by
        // itself. That takes the cancelling path, which has no action here, and the history stays.
        chatChooseTip!.Show(ChatTipType.TextNeedCancle, DeleteTitle, DeleteDescribe, "确定", "取消", 0, Delete, null);
    }

    private void Delete()
    {
        var page = node;
        GrdChatManager.Instance.DeleteAllHistory(() =>
        {
            // Tested inside the callback because the page may have been destroyed while the
            // deletion ran; the tip shows either way.
            if (page && page!.chatScroll) page.chatScroll!.ClearAll();
            TipManager.Instance.OpenTip(TipType.SimpleTip, DeletedTip, 0, null, null, "200000010", "200000012");
        });
    }
}
