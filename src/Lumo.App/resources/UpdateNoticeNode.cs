using Lumo.App.UI;

namespace Lumo.App.Resources;

/// <summary>
/// The update or maintenance notice. It keeps what it was opened with and opens through the node
/// manager; its layout, buttons and refresh come with the version update.
/// </summary>
public sealed class UpdateNoticeNode : Node
{
    public static UpdateVersionData? data;
    public static Action? updateAction;
    public static Action? cancleAction;

    /// <summary>Opens the notice over the node below; with <c>data.isMaintain</c> it shows the notice and only a quit button.</summary>
    public static void OpenNode(UpdateVersionData data, Action? updateAction, Action? cancelAction)
    {
        UpdateNoticeNode.data = data;
        UpdateNoticeNode.updateAction = updateAction;
        cancleAction = cancelAction;
        NodeManager.OpenNode<UpdateNoticeNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
