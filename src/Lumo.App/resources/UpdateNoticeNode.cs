namespace Lumo.App.Resources;

/// <summary>
/// The update or maintenance notice. For now it keeps what it was opened with; its layout, buttons and
/// opening through the node manager come with the version update.
/// </summary>
public sealed class UpdateNoticeNode
{
    public static UpdateVersionData? data;
    public static Action? updateAction;
    public static Action? cancleAction;

    private UpdateNoticeNode() { }

    /// <summary>Opens the notice; with <c>data.isMaintain</c> it shows the notice and only a quit button.</summary>
    public static void OpenNode(UpdateVersionData data, Action? updateAction, Action? cancelAction)
    {
        UpdateNoticeNode.data = data;
        UpdateNoticeNode.updateAction = updateAction;
        cancleAction = cancelAction;
    }
}
