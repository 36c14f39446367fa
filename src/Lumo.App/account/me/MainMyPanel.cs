using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The me tab: entries to the profile, inbox, feedback, group and settings pages, the inbox dot
/// (the server's unread count and the new-message alerts) and the emotion statistics.
/// </summary>
public sealed class MainMyPanel : TabPanel
{
    public MainMyStats? stats;
    public SceneObject? btnProfile, btnEmail, btnFeedBack, btnJoinGroup, btnSetting;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (stats) stats!.Init();
        Tap(btnProfile, Open<PersionalDataNode>);
        Tap(btnEmail, Open<EmailNode>);
        Tap(btnFeedBack, Open<FeedBackNode>);
        Tap(btnJoinGroup, Open<JoinWechatGroupNode>);
        Tap(btnSetting, Open<SettingNode>);
        RedManager.Instance.SetRed(RedType.MainMy, false);
        MessageProcessor.Instance.RequestUnReadMessageCount(MessageType.SystemMessage, reply =>
            RedManager.Instance.SetRed(RedType.MainMy_Email, reply.Count > 0));
        GlobalActionManager.Instance.AddNewMessageAction(NewMessageAction);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (stats) stats!.Open();
    }

    private static void Tap(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target!)!.onClick = _ => action();
    }

    private static void Open<T>() where T : Node => NodeManager.OpenNode<T>(false, NodeManager.DefaultNodeDirectoryPath);

    public void NewMessageAction(AlertNewMessage_S2C? alert)
    {
        if (alert?.MessageType == MessageType.SystemMessage) RedManager.Instance.SetRed(RedType.MainMy_Email, true);
    }

    protected override void OnDestroyed()
    {
        GlobalActionManager.Instance.RemoveNewMessageAction(NewMessageAction);
        base.OnDestroyed();
    }
}
