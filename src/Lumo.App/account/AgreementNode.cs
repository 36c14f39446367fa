using Lumo.App.UI;

namespace Lumo.App.Account;

/// <summary>The information page that shows a titled text of the text table.</summary>
public sealed class AgreementNode : Node
{
    /// <summary>Opens the page from "UIResources/Nodes" with the title and content text ids.</summary>
    public static void ShowAgreement(string title, string contentId, bool isCloseLastNode, bool isSetAdapt)
    {
        var node = NodeManager.OpenNode<AgreementNode>(isCloseLastNode, NodeManager.DefaultNodeDirectoryPath);
        if (node is null) return;
        node.isSetAdapt = isSetAdapt;
        node.titleId = title;
        node.contentId = contentId;
    }

    [NonSerialized] public string titleId = "", contentId = "";
}
