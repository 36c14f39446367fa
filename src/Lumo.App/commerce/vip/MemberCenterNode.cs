/*
 * Shows the membership page and leads a purchase from the choice of a card to the pay page. Init
 * wires the buttons and windows, and Open resets the consent and starts the daily count-down. User
 * data comes through RefreshView or the update event, and both end in Fill, which lays out the
 * lifelong page or calls RequestSku. The server's answer fills itemDatas, CreateItem turns them
 * into cards, and a card's toggle calls ChoiceItem, which sets curChoiceCardItem. OnBuy gets the
 * consent through the service window, and Buy then pays for the chosen card.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The member centre, the page every VIP item opens: the user's membership, the cards of the server's
/// offers with the discount count-down, the rights, the terms and the buy (or renew) button.
/// </summary>
public sealed class MemberCenterNode : Node
{
    public const string NotVipText = "你还不是会员哦~";
    public const string LifelongText = "会员截至日期：永久";
    public const string NothingToRestoreText = "没有要恢复的购买";
    /// <summary>
    /// Heights RefreshTimer gives the bottom bar: the lower one for members, the higher one while
    /// the count-down and the buy animation show.
    /// </summary>
    public const float VipBottomHeight = 257, OfferBottomHeight = 426;

    public Image? headIcon;
    public Text? nickNameText;
    public Text? endTimeText;
    public SceneObject? btnBuy, btnRenew, btnSellOut, btnVIPService, btnInvoice, btnCdk, btnRecover;
    public ToggleChange? agreeToggleChange;
    public VIPCardItem? vipCardItem;
    public RectTransform? content;
    public SceneObject? vipSetMeal;
    public SceneObject? space;
    public RectTransform? bottom;
    public ScrollRect? scrollRect;
    public UI.Timer? timer;
    /// <summary>
    /// Filled by index in OnTimer, so the layout must list them as two hour, two minute and two
    /// second digits.
    /// </summary>
    public Text[] texts = [];
    public SceneObject? btnBuyAnim;
    public VIPCardDiscountsTimer? discountsTimer;
    public VIPServiceWindow? serviceWindow;
    public VIPRightsWindow? rightsWindow;
    public VIPInvoiceWindow? invoiceWindow;
    public VIPRightsItem[] rightsItems = [];
    public VIPAutoService? vipAutoService;
    public ActivityMemberCenter? activity;

    [NonSerialized] public RequestSKUList_S2C? serverData;
    /// <summary>
    /// Same order as the server's list; CreateItem makes one entry of items from each entry here.
    /// </summary>
    [NonSerialized] public readonly List<VipCardItemData> itemDatas = new();
    [NonSerialized] public readonly List<VIPCardItem> items = new();
    /// <summary>
    /// Null from each rebuild of the cards until a toggle reports a choice; Buy does nothing while
    /// it is null.
    /// </summary>
    [NonSerialized] public VIPCardItem? curChoiceCardItem;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // Stays subscribed until Teardown, not just until Close, so a closed page still takes user
        // updates.
        GlobalActionManager.Instance.updateInfoEvent.AddListener(UpdateUserInfo);
        Click(btnBuy, OnBuy);
        Click(btnRenew, OnBuy);
        Click(btnInvoice, () => invoiceWindow?.Open());
        Click(btnCdk, OnBtnCdk);
        // Forced, so the terms open even when already accepted; on closing, the window reports the
        // stored consent and the tick box follows it.
        Click(btnVIPService, () => serviceWindow?.Show(agreed => agreeToggleChange?.ChangeUI(agreed), true));
        Click(btnRecover, IOSRecover);
        if (agreeToggleChange) agreeToggleChange!.onValueChanged.AddListener(OnAgreeToggleChange);
        if (serviceWindow) serviceWindow!.Init();
        if (rightsWindow) rightsWindow!.Init();
        if (invoiceWindow) invoiceWindow!.Init();
        if (vipAutoService) vipAutoService!.Init();
        foreach (var item in rightsItems)
            if (item) item.Init();
        if (activity) activity!.Init(this);
        // The template only lends its look to the cards.
        if (vipCardItem) vipCardItem!.gameObject.SetActive(false);
    }

    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // Consent is asked again on every visit.
        MemberCenterManger.Instance.SetAgree(false);
        if (agreeToggleChange) agreeToggleChange!.ChangeUI(false);
        if (vipAutoService) vipAutoService!.Open();
        if (timer)
        {
            // The handlers are set before OnTimerEnd starts the timer below; as endAction, the
            // same method restarts it after each run.
            timer!.curTimeTextRefreshAction = OnTimer;
            timer.systemFormat = TimeFormat.HMS;
            timer.endAction = OnTimerEnd;
        }
        if (!UserInfoModel.IsVip) OnTimerEnd();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        // Without user data a blank user is filled in, so the page still gets a full layout and
        // requests its offers.
        if (UserInfoModel.Data is { } user) UpdateUserInfo(user);
        else Fill(new UserInfoData());
    }

    public override void Close()
    {
        if (HotFix()) return;
        if (timer) timer!.Stop();
        if (activity) activity!.Close();
        base.Close();
    }

    protected override void Teardown()
    {
        GlobalActionManager.Instance.updateInfoEvent.RemoveListener(UpdateUserInfo);
        base.Teardown();
    }

    public void UpdateUserInfo(UserInfoData userInfoData)
    {
        // An installed replacement gets the same arguments and the body is skipped; the number
        // matches the method's parameter count.
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [userInfoData]); return; }
        if (!this) return;
        Fill(userInfoData);
    }

    private void Fill(UserInfoData user)
    {
        if (nickNameText) nickNameText!.text = user.nickName ?? "";
        // A user without an avatar keeps the picture already shown, while a missing nickname
        // clears the text.
        if (headIcon && user.avatar is { } avatar) headIcon!.sprite = avatar;
        if (btnCdk) btnCdk!.SetActive(!AppManager.CustomData.isExamine);
        if (btnRecover) btnRecover!.SetActive(RuntimeTool.IsIOSPlatform());
        // A lifelong member has nothing left to buy: cards and bar are hidden, no offers are
        // requested, and the scroll area reaches down to 0.
        if (user.isVip && user.lifelongVip)
        {
            if (vipSetMeal) vipSetMeal!.SetActive(false);
            if (bottom) bottom!.gameObject.SetActive(false);
            if (space) space!.SetActive(true);
            if (scrollRect && scrollRect!.transform is RectTransform rt) rt.offsetMin = new System.Numerics.Vector2(rt.offsetMin.X, 0);
            if (endTimeText) endTimeText!.text = LifelongText;
        }
        else
        {
            if (vipSetMeal) vipSetMeal!.SetActive(true);
            if (bottom) bottom!.gameObject.SetActive(true);
            if (space) space!.SetActive(false);
            // Runs on each user update, so the cards are rebuilt and the choice goes back to the
            // first card.
            RequestSku();
            if (endTimeText) endTimeText!.text = user.isVip
                ? "有效期至：" + ((DateTime)new MillisecondTimeStamp(Math.Max(0, user.vipEndTime))).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture)
                : NotVipText;
        }
        // Must come after the bar is switched on or off, because RefreshTimer only moves the
        // scroll area for an active bar.
        RefreshTimer();
    }

    public void OnAgreeToggleChange(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        MemberCenterManger.Instance.SetAgree(isOn);
    }

    public void RequestSku()
    {
        if (HotFix()) return;
        itemDatas.Clear();
        MemberCenterManger.Instance.RequestVIPSkuList(list =>
        {
            // The answer may arrive after the page is destroyed.
            if (!this) return;
            serverData = list;
            // Cleared again because two requests can overlap: both clear the list before either
            // answer comes, and without this the second answer would add its cards to the first
            // one's.
            itemDatas.Clear();
            foreach (var sku in list.SkuList)
                itemDatas.Add(new VipCardItemData
                {
                    skuid = sku.SkuId,
                    curPrice = sku.Price,
                    useCouponPrice = sku.UseCouponPrice > 0 ? sku.UseCouponPrice : sku.Price,
                    userCouponId = sku.UserCouponId,
                    historyPrice = sku.HistoryPrice,
                    discountsEndTime = list.EndTime,
                    tagDes = sku.Tag ?? "",
                    autoRenew = MemberCenterManger.Instance.GetVipIsAutoRenew(sku.SkuId),
                });
            // Starts the count-down for the whole list; whether its block is visible is decided by
            // Show when a card is chosen.
            if (discountsTimer) discountsTimer!.StartTimer(list.EndTime);
            CreateItem();
            SelectDefaultCard();
        }, null);
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        items.Clear();
        curChoiceCardItem = null;
        if (!content || !vipCardItem) return;
        // Runs backwards so that removing a child cannot shift the ones still to visit.
        for (var i = content!.childCount - 1; i >= 0; i--) Destroy(content.GetChild(i).gameObject);
        foreach (var data in itemDatas)
        {
            var item = Instantiate(vipCardItem!, content);
            // Node and data come before Init and Open: Open fills the card from data, and the
            // toggle reports its choice to node.
            item.node = this;
            item.data = data;
            item.Init();
            item.Open();
            items.Add(item);
        }
    }

    public void SelectDefaultCard()
    {
        if (HotFix()) return;
        // The first offer in the server's order is the default. It is chosen through the card's
        // toggle, as a tap would be, so colour and choice stay together.
        if (items.Count > 0 && items[0].toggleChagne) items[0].toggleChagne!.GroupChagne();
    }

    public void ChoiceItem(VIPCardItem item)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [item]); return; }
        curChoiceCardItem = item;
        if (item.data is not { } data) return;
        if (discountsTimer) discountsTimer!.Show(data.discountsEndTime);
        var vip = UserInfoModel.IsVip;
        if (btnBuy) btnBuy!.SetActive(!vip);
        if (btnRenew) btnRenew!.SetActive(vip);
        // Below 1 day means a lifelong card, the same test VIPCardItem uses; only such a card
        // opens the activity offer.
        if (MemberCenterManger.Instance.GetVIPDay(data.skuid) < 1)
        {
            if (activity) activity!.Open();
        }
        else
        {
            if (activity) activity!.Close();
            if (btnSellOut) btnSellOut!.SetActive(false);
        }
    }

    public void RefreshTimer()
    {
        if (HotFix()) return;
        var vip = UserInfoModel.IsVip;
        if (vip && timer) timer!.Stop();
        // Example: a non-member gets a bar 426 high and a scroll area whose lower edge is 426;
        // once a member with an end date, both become 257.
        var height = vip ? VipBottomHeight : OfferBottomHeight;
        if (bottom) bottom!.sizeDelta = new System.Numerics.Vector2(bottom.sizeDelta.X, height);
        // The page scrolls down to the bar, wherever its top now is (a lifelong page has no bar).
        if (bottom && bottom!.gameObject.activeSelf && scrollRect && scrollRect!.transform is RectTransform area)
            area.offsetMin = new System.Numerics.Vector2(area.offsetMin.X, height);
        if (timer) timer!.gameObject.SetActive(!vip);
        if (btnBuyAnim) btnBuyAnim!.SetActive(!vip);
    }

    public void OnTimer(TimerData timerData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [timerData]); return; }
        int[] digits = [timerData.hour1, timerData.hour2, timerData.minute1, timerData.minute2, timerData.second1, timerData.second2];
        // Stops at the shorter of the two arrays, so a layout with only four texts shows hours and
        // minutes.
        for (var i = 0; i < texts.Length && i < digits.Length; i++)
            if (texts[i]) texts[i].text = digits[i].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A 24-hour count-down that starts again whenever it ends.</summary>
    public void OnTimerEnd()
    {
        if (HotFix()) return;
        // 86400 is 24 × 60 × 60 seconds; the time left is passed as a negative number, as in
        // VIPCardDiscountsTimer.
        if (timer) timer!.StartTimer(-86400, "");
    }

    public void OnBuy()
    {
        if (HotFix()) return;
        if (!serviceWindow)
        {
            // Without a terms window nobody can be asked, so the stored consent decides.
            Buy(MemberCenterManger.Instance.IsAgree());
            return;
        }
        // Not forced: with consent stored, Buy runs at once with true; otherwise it runs when the
        // window closes, with whatever was stored by then.
        serviceWindow!.Show(Buy, false);
    }

    private void Buy(bool agreed)
    {
        if (!this) return;
        if (agreeToggleChange) agreeToggleChange!.ChangeUI(agreed);
        // Closing the terms without agreeing ends here, as does buying before any card has been
        // chosen.
        if (!agreed || curChoiceCardItem?.data is not { } card) return;
        // Example: a price of 30 with a coupon price of 25 gives shoudPrice 30 and payPrice 25;
        // without a coupon price both are 30.
        var data = new PayData
        {
            skuId = card.skuid.ToString(CultureInfo.InvariantCulture),
            skuName = MemberCenterManger.Instance.GetVIPNameForId(card.skuid),
            shoudPrice = card.curPrice,
            historyPrice = card.historyPrice,
            payPrice = card.useCouponPrice,
            purchaseType = card.autoRenew ? PurchaseType.AutoRenew : PurchaseType.Member,
            couponId = card.userCouponId,
        };
        var skuId = card.skuid;
        // The callback keeps the id of the card bought, so a later choice cannot change which
        // membership is announced. The alert takes its end time from the pay result.
        PayNode.OpenNode(data, result =>
        {
            if (result.payResultEnum == PayResultEnum.Success)
            {
                MemberCenterManger.Instance.NewVipAlert(new AlertNewVip_S2C { SkuId = skuId, EndTime = result.endTime });
                LogUtils.Log("支付成功，弹出会员开通", true);
            }
            else LogUtils.LogError("支付失败");
        });
    }

    public void OnBtnCdk()
    {
        if (HotFix()) return;
        NodeManager.OpenNode<CDKNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public void IOSRecover()
    {
        if (HotFix()) return;
        TipManager.Instance.OpenTip(TipType.AlertTip, NothingToRestoreText, 0, null, null, "继续", LanguageConfig.BTN_CANCLE);
    }
}
