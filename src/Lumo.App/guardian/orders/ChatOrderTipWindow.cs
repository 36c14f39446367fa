using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The prompt to order, shown in the chat page to a user whose free messages are used up.</summary>
public sealed class ChatOrderTipWindow : SecondaryWindow
{
    public RawImage? headIcon;
    public SceneObject? btnsure;

    /// <summary>The page whose order sheet the button opens; set by the page before it initialises the prompt.</summary>
    [System.NonSerialized] public GuardianChatNode? node;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // The peer's picture as loaded when the page made the prompt; none when it was not loaded yet.
        if (headIcon && GrdChatManager.Instance.userSimpleData?.AvatarTexture is { } avatar && avatar)
        {
            headIcon!.texture = avatar;
            headIcon.color = Color.white;
        }
        if (btnsure) PyxoEventListener.Get(btnsure)!.onClick = _ => OnBtnSure();
    }

    public void OnBtnSure()
    {
        if (HotFix()) return;
        Close();
        var page = node ? node : GrdChatManager.Instance.chatnode;
        if (page && page!.chatOrderWindow is { } sheet && sheet) sheet.Open();
    }
}
