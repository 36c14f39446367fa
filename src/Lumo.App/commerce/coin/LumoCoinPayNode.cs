/*
 * Sells coin packages: Init loads the packages, ties each to a toggle slot by index and selects
 * the first. Pay turns the selected package into a PayData for the pay page, once the terms are
 * agreed to. The outcome arrives by two ways, OnPayResult and finishBuySKUAction, which share
 * isPaySucceed so that one of them refreshes the balance. The finish alert is registered in Init
 * and removed in Teardown.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The recharge page: one slot per coin package, the recharge terms and the pay button. The balance is
/// refreshed once per purchase, by whichever of the purchase result and the finish alert comes first.
/// </summary>
public sealed class LumoCoinPayNode : Node
{
    public const string NotAgreedText = "请勾选用户充值协议";
    public const string TermsTitleId = "200000102";
    public const string TermsContentId = "200000104";

    public ToggleChange[] toggles = [];
    public RectTransform[] coins = [];
    public Text[] texCoinNums = [];
    public Text[] texMoney = [];
    public SceneObject[] discounts = [];
    public ToggleChange? toggleAgree;
    public SceneObject? btnUserPay;
    public SceneObject? btnPay;
    public UISwitchAnimation? anim;

    [NonSerialized] public List<SKUData> skuData = new();
    /// <summary>
    /// Null only when there are no packages; Pay then does nothing.
    /// </summary>
    [NonSerialized] public SKUData? selectSKU;
    [NonSerialized] public bool isAgree;
    /// <summary>
    /// True once a purchase has led to a balance refresh; Pay sets it back for the next one.
    /// </summary>
    [NonSerialized] public bool isPaySucceed;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        hideLastNode = false;
        skuData = SKUManager.Instance.GetSKUTypeList(SKUType.AppCoin);
        GlobalActionManager.Instance.AddFinishBuySKUAction(finishBuySKUAction);
        if (btnUserPay) PyxoEventListener.Get(btnUserPay)!.onClick = _ => AgreementNode.ShowAgreement(TermsTitleId, TermsContentId, false, true);
        // Chosen directly, so a package is selected even when no toggle is wired.
        selectSKU = skuData.Count > 0 ? skuData[0] : null;
        InitUI();
        AddEvent();
        // Comes after InitUI, so the slot's listener is already in place when the toggle is
        // switched on.
        if (toggles.Length > 0 && toggles[0])
        {
            toggles[0].SetIsOn(true);
            toggles[0].GroupChagne();
        }
    }

    public void InitUI()
    {
        if (HotFix()) return;
        for (var i = 0; i < toggles.Length; i++)
        {
            if (!toggles[i]) continue;
            // Slots without a package are hidden; packages beyond the last slot are not shown.
            if (i >= skuData.Count)
            {
                toggles[i].gameObject.SetActive(false);
                continue;
            }
            // A local of its own for each pass: the listener runs later, when the loop variable i
            // has already moved past the end.
            var sku = skuData[i];
            toggles[i].gameObject.SetActive(true);
            toggles[i].onValueChanged.AddListener(on =>
            {
                // The toggle being switched off reports too; reacting to it could overwrite the
                // new choice.
                if (on) selectSKU = sku;
            });
            // The arrays run parallel to toggles by index and may be shorter or have gaps, so each
            // is checked on its own.
            if (i < texCoinNums.Length && texCoinNums[i]) texCoinNums[i].text = sku.historyPrice.ToString("G", CultureInfo.InvariantCulture);
            if (i < texMoney.Length && texMoney[i]) texMoney[i].text = "￥" + sku.price.ToString("G", CultureInfo.InvariantCulture);
            // A coin package's history price is its coin count, not an old price: there is no saving to badge.
            if (i < discounts.Length && discounts[i]) discounts[i].SetActive(false);
            if (i < coins.Length && coins[i]) LayoutRebuilder.ForceRebuildLayoutImmediate(coins[i]);
        }
    }

    public void AddEvent()
    {
        if (HotFix()) return;
        if (toggleAgree) toggleAgree!.onValueChanged.AddListener(on => isAgree = on);
        if (btnPay) PyxoEventListener.Get(btnPay)!.onClick = _ => Pay();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (anim) anim!.PlayEnterAnimation(null, UISwitchAnimationType.None);
        foreach (var c in coins)
            if (c) LayoutRebuilder.ForceRebuildLayoutImmediate(c);
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        if (anim) anim!.PlayExitAnimation(null, UISwitchAnimationType.None);
    }

    protected override void Teardown()
    {
        // Without this the action list would keep the page alive and go on calling it after its
        // end.
        GlobalActionManager.Instance.RemoveFinishBuySKUAction(finishBuySKUAction);
        base.Teardown();
    }

    public void Pay()
    {
        if (HotFix()) return;
        // Opens the guard for a new purchase; otherwise a second one on the same page would not
        // refresh the balance.
        isPaySucceed = false;
        if (!isAgree)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, NotAgreedText, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        if (selectSKU is not { } sku) return;
        // The Goods type makes IsVipSku false in the pre-order and selects the goods prefix for
        // the Apple product id.
        var data = new PayData
        {
            skuId = sku.skuId.ToString(CultureInfo.InvariantCulture),
            skuName = SKUManager.Instance.GetSKUNameForId(sku.skuId),
            shoudPrice = sku.price,
            // The coin count is no old price; the pay page strikes out none.
            historyPrice = sku.price,
            payPrice = sku.price,
            couponId = -1,
            purchaseType = PurchaseType.Goods,
        };
        PayNode.OpenNode(data, OnPayResult);
    }

    private void OnPayResult(PayResultData result)
    {
        // The finish alert came first and has already refreshed the balance.
        if (isPaySucceed) return;
        // Only a success counts: after a failed or cancelled result the server's finish alert still refreshes.
        if (result.payResultEnum != PayResultEnum.Success)
        {
            LogUtils.LogError("支付失败");
            return;
        }
        // Set before the request goes out, so an alert arriving meanwhile does not add the coins
        // again.
        isPaySucceed = true;
        RefreshBalance();
        LogUtils.Log("PayNode 支付成功", true);
    }

    public void finishBuySKUAction(AlertFinishBuySKU_S2C? sKU_S2C)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [sKU_S2C]); return; }
        // Does nothing after a successful pay result. If the alert comes first, it sets the flag
        // and OnPayResult stops instead.
        if (isPaySucceed) return;
        isPaySucceed = true;
        RefreshBalance();
        LogUtils.Log("finishBuySKUAction 支付成功", true);
    }

    // The server's balance less the one shown is what the purchase added.
    private static void RefreshBalance()
    {
        // Asks for one ledger row of the current month by server time, only because the answer
        // carries the balance; the row itself is not used.
        var today = ServerTimeManager.Instance.Today;
        // With 100 shown and 160 on the server, 60 is added. The difference is taken when the
        // answer arrives, against the balance of that moment.
        MessageProcessor.Instance.RequestAppCoinChangeList(today.Year, today.Month, 1, 1,
            answer => UserInfoModel.Instance.ADDLumoCoin(answer.AppCoin - UserInfoModel.LumoCoin), null);
    }
}
