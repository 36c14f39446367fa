/*
 * Shows how many lifelong places are left in the member centre and switches the page to its
 * sold-out state when there are none. Init hides the block; Open checks whether the activity
 * applies, subscribes to the purchase event and asks ActivityManager for the lifelong offer, whose
 * result arrives in OnSku. Close runs when the user record is updated for a VIP and hides the
 * block again.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.App.UI.UiEffect;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>The lifelong-place block of the member centre: the places left today, or sold out.</summary>
public sealed class ActivityMemberCenter : HotFixBaseInheritMono
{
    public static Color SellOutTop => new(0.9f, 0.9f, 0.9f, 1);
    /// <summary>
    /// Same grey as the top colour but with alpha 0, so the gradient fades out downwards.
    /// </summary>
    public static Color SellOutBottom => new(0.9f, 0.9f, 0.9f, 0);
    public static Color SellOutText => new(0.27f, 0.27f, 0.27f, 1);

    public SceneObject? normalTitle;
    public SceneObject? sellOutTitle;
    public Text? lastCountText;
    public GradientColor[] contentColors = [];
    [NonSerialized] public MemberCenterNode? _node;
    /// <summary>
    /// Open can run many times; this keeps Close registered once and tells OnDestroyed whether
    /// there is anything to remove.
    /// </summary>
    private bool subscribed;

    public void Init(MemberCenterNode node)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [node]); return; }
        _node = node;
        gameObject.SetActive(false);
    }

    public void Open()
    {
        if (HotFix()) return;
        var activity = ActivityManager.Instance;
        if (!activity.GetIsShowMemberCenter())
        {
            gameObject.SetActive(false);
            return;
        }
        if (!subscribed && activity.onBuyCompleteEvent is { } done)
        {
            done.AddListener(Close);
            subscribed = true;
        }
        gameObject.SetActive(true);
        // Reuses the page's list when it has one; otherwise a fresh list is requested. If no SKU
        // in the list lacks days, OnSku isn't called and the texts stay as they are.
        activity.GetVipSku(OnSku, _node ? _node!.serverData : null);
    }

    private void OnSku(RequestSKUList_S2C list, SKU sku, bool inStock)
    {
        // The answer may come from a server request and arrive after the block was destroyed.
        if (!this) return;
        if (lastCountText) lastCountText!.text = sku.SurplusCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (normalTitle) normalTitle!.SetActive(inStock);
        if (sellOutTitle) sellOutTitle!.SetActive(!inStock);
        // Everything below is for zero places only: greying the block and swapping the page's
        // buttons.
        if (inStock) return;
        foreach (var gradient in contentColors)
        {
            if (!gradient) continue;
            gradient.colorTop = SellOutTop;
            gradient.colorBottom = SellOutBottom;
            gradient.Refresh();
            if (gradient.GetComponentInChildren<Text>() is { } text && text) text.color = SellOutText;
        }
        // Buy and renew give way to the sold-out button, so the page offers no purchase at this
        // point.
        if (_node)
        {
            if (_node!.btnBuy) _node.btnBuy!.SetActive(false);
            if (_node.btnRenew) _node.btnRenew!.SetActive(false);
            if (_node.btnSellOut) _node.btnSellOut!.SetActive(true);
        }
    }

    public void Close()
    {
        if (HotFix()) return;
        if (!this) return;
        gameObject.SetActive(false);
        // The sold-out button belongs to the page, not to this block, so hiding the block alone
        // would leave it visible.
        if (_node && _node!.btnSellOut) _node.btnSellOut!.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (subscribed) ActivityManager.Instance.onBuyCompleteEvent?.RemoveListener(Close);
    }
}
