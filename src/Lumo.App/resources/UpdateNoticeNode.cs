using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// The update or maintenance notice. It keeps what it was opened with and opens through the node
/// manager; its layout, buttons and refresh come with the version update.
/// </summary>
public sealed class UpdateNoticeNode : Node
{
    // What the notice of the running host was opened with.
    private sealed class Opened
    {
        public UpdateVersionData? data;
        public Action? updateAction, cancleAction;
    }

    private static Opened State => HostRuntime.Current.GetService(static _ => new Opened());

    public static UpdateVersionData? data { get => State.data; set => State.data = value; }
    public static Action? updateAction { get => State.updateAction; set => State.updateAction = value; }
    public static Action? cancleAction { get => State.cancleAction; set => State.cancleAction = value; }

    /// <summary>Opens the notice over the node below; with <c>data.isMaintain</c> it shows the notice and only a quit button.</summary>
    public static void OpenNode(UpdateVersionData data, Action? updateAction, Action? cancelAction)
    {
        UpdateNoticeNode.data = data;
        UpdateNoticeNode.updateAction = updateAction;
        cancleAction = cancelAction;
        NodeManager.OpenNode<UpdateNoticeNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}
