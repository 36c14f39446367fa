/*
 * Runs the introductory pages and the membership offer at their end. The static Open stores the
 * continuation and opens the node; the instance Open then starts the first page, requests the
 * offer and listens for a completed purchase. OnOffer fills in the price and stock, and OnBuy uses
 * that stored offer for the pay page. The skip button, the back key, the closing of the retention
 * window and a completed purchase all lead to Jump, where _isHasDetainment decides between showing
 * the retention window and ending the guidance.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.App.UI.UiEffect;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>
/// A guided row of animated pages ending in the lifelong membership offer with its daily places. The first skip
/// asks the user to stay; the second skip or a purchase ends the guidance for the server day and runs the caller's
/// continuation. The node stays open: closing it is the continuation's business.
/// </summary>
public class NoviceGuidanceNode : Node
{
    /// <summary>The page that carries the skip button (and answers the back key).</summary>
    public const int SkipPage = 4;

    /// <summary>
    /// Holds the continuation as a service of the current HostRuntime, so it belongs to that
    /// runtime and not to a static field.
    /// </summary>
    private sealed class Slot { public Action? action; }

    /// <summary>The caller's continuation.</summary>
    public static Action? action
    {
        get => HostRuntime.Current.GetService(static _ => new Slot()).action;
        set => HostRuntime.Current.GetService(static _ => new Slot()).action = value;
    }

    public SuperScroll? iosScroll;
    [NonSerialized] public NoviceGuideItem[] _items = [];
    public SceneObject? guidItemContent;
    public DetainmentWindow? detainmentWindow;
    public VIPServiceWindow? serviceWindow;
    public SceneObject? btnJump, btnBuyAndroid, btnSellOut;
    public Text? priceText, titleText, lastCountText;
    public GradientColor[] contentColors = [];
    /// <summary>
    /// Null until the offer arrives; OnBuy does nothing before that.
    /// </summary>
    [NonSerialized] public VipCardItemData? _curVipData;
    /// <summary>
    /// True when the next Jump must end the guidance without the retention window: after the first
    /// skip, when the offer is sold out, or after a purchase.
    /// </summary>
    [NonSerialized] public bool _isHasDetainment;
    [NonSerialized] public Color _sellOutColorTop, _sellOutColorBottom, _sellOutTextColor;

    public NoviceGuidanceNode()
    {
        isSetAdapt = true;
        barDisplay = true;
        hideLastNode = true;
        _sellOutColorTop = new Color(0.9f, 0.9f, 0.9f, 1);
        // The same grey as the top colour but with alpha 0, so the sold-out gradient fades out
        // downwards.
        _sellOutColorBottom = new Color(0.9f, 0.9f, 0.9f, 0);
        _sellOutTextColor = new Color(0.27f, 0.27f, 0.27f, 1);
    }

    /// <summary>Opens the guidance while the activity is on for the user and not yet ended today; otherwise runs the continuation.</summary>
    public static void Open(Action? continuation)
    {
        if (HotFixHook.TryStaticOverride(typeof(NoviceGuidanceNode), nameof(Open), [continuation], out _)) return;
        if (ActivityManager.Instance.GetIsShowGuidance())
        {
            // Stored before the node opens, because Jump later reads the continuation from here.
            action = continuation;
            NodeManager.OpenNode<NoviceGuidanceNode>(false, NodeManager.DefaultNodeDirectoryPath);
            return;
        }
        continuation?.Invoke();
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnJump) PyxoEventListener.Get(btnJump)!.onClick = _ => Jump();
        if (btnBuyAndroid) PyxoEventListener.Get(btnBuyAndroid)!.onClick = _ => OnBuy();
        if (iosScroll) iosScroll!.onItemChanged = OnPageChanged;
        // Inactive pages are included, since their position in this array is what SkipPage refers
        // to: index 4 is the fifth page.
        _items = guidItemContent ? guidItemContent!.GetComponentsInChildren<NoviceGuideItem>(true) : [];
        var size = transform.rect.size;
        foreach (var item in _items)
        {
            item.Init(iosScroll);
            // Gives each page the node's own size, so that one page fills the view.
            item.transform.sizeDelta = size;
        }
        if (detainmentWindow)
        {
            detainmentWindow!.Init();
            // The window reports back through this reference: its buy button calls OnBuy, and
            // closing it calls Jump.
            detainmentWindow.node = this;
        }
        if (serviceWindow) serviceWindow!.Init();
    }

    private void OnPageChanged(SceneObject page)
    {
        // Pages are compared by reference. With fewer than five pages this is never true, so the
        // button is hidden and the back key is off after any page change.
        var atSkip = _items.Length > SkipPage && _items[SkipPage] && ReferenceEquals(_items[SkipPage].gameObject, page);
        if (btnJump) btnJump!.SetActive(atSkip);
        isRespondPhysicalReturn = atSkip;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (iosScroll)
        {
            iosScroll!.Init(null, false, null);
            iosScroll.isCanDrag = false;
        }
        if (_items.Length > 0) _items[0].PlayAnim();
        ActivityManager.Instance.GetVipSku(OnOffer, null);
        // Paired with the removal in Teardown.
        ActivityManager.Instance.onBuyCompleteEvent?.AddListener(CompleteBuy);
    }

    private void OnOffer(RequestSKUList_S2C list, SKU sku, bool inStock)
    {
        // The offer arrives through a callback, and the node may be gone by then.
        if (!this) return;
        // A coupon price counts only above zero. With a price of 300, a coupon price of 250 gives
        // 250 and one of 0 gives 300. The result is both shown and later charged as payPrice.
        var pay = sku.UseCouponPrice > 0 ? sku.UseCouponPrice : sku.Price;
        _curVipData = new VipCardItemData
        {
            skuid = sku.SkuId,
            tagDes = sku.Tag ?? "",
            historyPrice = sku.HistoryPrice,
            curPrice = sku.Price,
            useCouponPrice = pay,
            userCouponId = sku.UserCouponId,
            discountsEndTime = list.EndTime,
            autoRenew = MemberCenterManger.Instance.GetVipIsAutoRenew(sku.SkuId),
        };
        if (priceText) priceText!.text = string.Format(CultureInfo.InvariantCulture, "<size=47>￥</size>{0}", NoviceGuideVIP_Tog.Number(pay));
        if (titleText) titleText!.text = string.Format(CultureInfo.InvariantCulture, "每天仅开放<size=60>{0}</size>名永久会员名额", sku.SumCount);
        if (lastCountText) lastCountText!.text = sku.SurplusCount.ToString(CultureInfo.InvariantCulture);
        if (inStock)
        {
            if (btnBuyAndroid) btnBuyAndroid!.SetActive(true);
            if (btnSellOut) btnSellOut!.SetActive(false);
            return;
        }
        // With nothing left to buy there is no reason to ask the user to stay, so the first skip
        // already ends the guidance.
        _isHasDetainment = true;
        if (btnBuyAndroid) btnBuyAndroid!.SetActive(false);
        if (btnSellOut) btnSellOut!.SetActive(true);
        foreach (var gradient in contentColors)
        {
            if (!gradient) continue;
            gradient.colorTop = _sellOutColorTop;
            gradient.colorBottom = _sellOutColorBottom;
            gradient.Refresh();
            // Only the first text under each gradient is recoloured, even if it is inactive.
            if (gradient.gameObject.GetComponentsInChildren<Text>(true).FirstOrDefault() is { } text) text.color = _sellOutTextColor;
        }
    }

    /// <summary>The skip: first the retention window, then the end of the guidance for today.</summary>
    public void Jump()
    {
        if (HotFix()) return;
        // The first skip stops in this branch. Closing the retention window calls Jump again, and
        // with the flag now set that second call runs the ending below.
        if (!_isHasDetainment)
        {
            if (detainmentWindow)
            {
                detainmentWindow!.gameObject.SetActive(true);
                detainmentWindow.Open();
            }
            // Set even when there is no window to show, so the next skip still gets through.
            _isHasDetainment = true;
            return;
        }
        // Saves the midnight of the host clock's day: a skip at 15:30 and one at 23:00 store the
        // same value. This and SetHasGuidance come before the continuation, so whatever it opens
        // finds the guidance already marked as done.
        var midnight = RuntimeTool.DateTime2TimeStamp(HostRuntime.Current.Clock.Now.Date);
        Preferences.SetString(PlayerKeyConfig.NoviceGuideNode, midnight.ToString(CultureInfo.InvariantCulture));
        ActivityManager.Instance.SetHasGuidance();
        action?.Invoke();
    }

    /// <summary>The agreement, then the pay page. Membership itself arrives with the server's new-VIP alert.</summary>
    public void OnBuy()
    {
        if (HotFix()) return;
        if (_curVipData is not { } vip) return;
        if (!serviceWindow) return;
        serviceWindow!.Show(accepted =>
        {
            // The user may refuse the agreement, or the node may be gone by the time of the
            // answer; neither opens the pay page.
            if (!accepted || !this) return;
            var data = new PayData
            {
                skuId = vip.skuid.ToString(CultureInfo.InvariantCulture),
                skuName = MemberCenterManger.Instance.GetVIPNameForId(vip.skuid),
                shoudPrice = vip.curPrice,
                historyPrice = vip.historyPrice,
                payPrice = vip.useCouponPrice,
                purchaseType = vip.autoRenew ? PurchaseType.AutoRenew : PurchaseType.Member,
                couponId = vip.userCouponId,
            };
            // The result is only logged here. The guidance moves on through onBuyCompleteEvent,
            // which calls CompleteBuy.
            PayNode.OpenNode(data, result => LogUtils.Log("NoviceGuidance pay：" + result.payResultEnum, true));
        }, false);
    }

    public void CompleteBuy()
    {
        if (HotFix()) return;
        // Makes Jump skip the retention window, which would be pointless after a purchase.
        _isHasDetainment = true;
        Jump();
    }

    /// <summary>
    /// The back key counts as a skip. The base method is not called, so the key does not close the
    /// node by itself.
    /// </summary>
    public override void PhysicalClose()
    {
        if (HotFix()) return;
        Jump();
    }

    protected override void Teardown()
    {
        // Without this the event would keep calling a node that has been torn down.
        ActivityManager.Instance.onBuyCompleteEvent?.RemoveListener(CompleteBuy);
        base.Teardown();
    }
}
