using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// The update or maintenance notice over the boot page: the update notes with update and decline
/// buttons, or the maintenance notice with a quit button only. It keeps what it was opened with
/// (per host) and runs the stored action after closing itself.
/// </summary>
public sealed class UpdateNoticeNode : Node
{
    public Text? noticeContentTxt;
    public SceneObject? btnCacle;
    public SceneObject? btnUpdate;
    public SceneObject? btnQuit;

    private sealed class Opened
    {
        public UpdateVersionData? data;
        public Action? updateAction;
        public Action? cancleAction;
    }

    private static Opened O => HostRuntime.Current.GetService(static _ => new Opened());

    public static UpdateVersionData? data { get => O.data; set => O.data = value; }
    public static Action? updateAction { get => O.updateAction; set => O.updateAction = value; }
    public static Action? cancleAction { get => O.cancleAction; set => O.cancleAction = value; }

    /// <summary>Opens the notice over the node below; with <c>data.isMaintain</c> it shows the notice and only a quit button.</summary>
    public static void OpenNode(UpdateVersionData data, Action? updateAction, Action? cancelAction)
    {
        UpdateNoticeNode.data = data;
        UpdateNoticeNode.updateAction = updateAction;
        cancleAction = cancelAction;
        NodeManager.OpenNode<UpdateNoticeNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        isRespondPhysicalReturn = false;
        hideLastNode = false;
        base.Init();
        if (btnCacle) PyxoEventListener.Get(btnCacle)!.onClick = _ =>
        {
            Close();
            cancleAction?.Invoke();
        };
        if (btnUpdate) PyxoEventListener.Get(btnUpdate)!.onClick = _ =>
        {
            Close();
            updateAction?.Invoke();
        };
        if (btnQuit) PyxoEventListener.Get(btnQuit)!.onClick = _ => HostRuntime.Current.RequestQuit();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }

    /// <summary>Maintenance: quit only; a forced update: no decline.</summary>
    public override void RefreshView()
    {
        if (HotFix()) return;
        var d = data ?? new UpdateVersionData();
        if (btnUpdate) btnUpdate!.SetActive(!d.isMaintain);
        if (btnCacle) btnCacle!.SetActive(!d.isForceUpdate && !d.isMaintain);
        if (btnQuit) btnQuit!.SetActive(d.isMaintain);
        if (noticeContentTxt) noticeContentTxt!.text = d.notice;
    }
}
