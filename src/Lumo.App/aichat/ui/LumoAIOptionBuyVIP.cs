/*
 * Offers VIP membership inside the chat. Show fills in the texts and subscribes to AI status
 * updates, the button opens the member center, and the first update that finds the user VIP closes
 * the purchase pages and reopens the chat. Init wires the button and hides the card, so it has to
 * run before Show. The subscription ends with Hide, the upgrade or destruction.
 */
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The chat's VIP card: leads to the member center and reopens the chat once the user is VIP.</summary>
public sealed class LumoAIOptionBuyVIP : HotFixBaseInheritMono
{
    public const float ScrollBottom = 636;

    [NonSerialized] public LumoAIChartNode? node;
    public UISwitchAnimation? anim;
    public SceneObject? btnBuyVIP;
    public Text? titleText;
    public Text? desText;
    // The event subscribed to: a new login replaces the facade's event.
    private ThirdAIManager.AIStatusEvent? listening;

    public bool Shown => gameObject.activeSelf;

    public void Init()
    {
        if (HotFix()) return;
        if (btnBuyVIP) PyxoEventListener.Get(btnBuyVIP)!.onClick = _ => OnBtnBuyVIP();
        gameObject.SetActive(false);
    }

    public void Show(string title, string des)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [title, des]); return; }
        Listen(true);
        // Both arguments are text ids, not display text; an id without a text gives an empty
        // label.
        if (titleText) titleText!.text = MultilingualManager.GetTextDescribeFromId(title) ?? "";
        if (desText) desText!.text = MultilingualManager.GetTextDescribeFromId(des) ?? "";
        gameObject.SetActive(true);
        if (anim) anim!.PlayEnterAnimation(null, UISwitchAnimationType.None);
        if (node) node!.SetScrollBottom(ScrollBottom);
    }

    public void OnBtnBuyVIP()
    {
        if (HotFix()) return;
        NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    /// <summary>Acts once the user has become VIP: a quota refresh for any other reason leaves the card shown.</summary>
    public void UpdateUserInfo(AIChatStatus status)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [status]); return; }
        // The decision rests on the user's VIP flag; the status passed in is not read.
        if (!gameObject.activeSelf || !Account.UserInfoModel.IsVip) return;
        // Unsubscribes before the chat reopens, so a further status update can't reopen it again.
        Listen(false);
        NodeManager.DestroyNode<MemberCenterNode>();
        NodeManager.DestroyNode<PayNode>();
        LumoAIManager.OpenNode(LumoAIManager.Instance.CurMotifyId, true, UISwitchAnimationType.MoveFromRight);
    }

    public void Hide()
    {
        if (HotFix()) return;
        Listen(false);
        gameObject.SetActive(false);
        if (node) node!.SetScrollBottom(0);
    }

    private void Listen(bool on)
    {
        // Detaches from the stored event, not the facade's current one, which may be another
        // object by now. Repeated calls are harmless, since the field is null after the first.
        listening?.RemoveListener(UpdateUserInfo);
        listening = null;
        if (!on) return;
        listening = ThirdAIManager.Instance.updateAIStatusEvent;
        listening.AddListener(UpdateUserInfo);
    }

    protected override void OnDestroyed()
    {
        if (HostRuntime.HasCurrent) Listen(false);
    }
}
