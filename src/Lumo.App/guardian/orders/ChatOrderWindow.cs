/*
 * Lets one side of the chat choose a service and confirm it, then hands the choice to
 * GrdChatManager. Open wires the listeners, reads the role and the offered types, and switches on
 * the first visible toggle; that toggle's handler writes nowskuid and the texts. The add and
 * reduce buttons change nowCount, and OnbtnSureClick passes SKU and count to one of three hub
 * calls, chosen by SKU type and role. The hub's answer decides whether the sheet closes. Close
 * takes off the toggle and coin listeners that Open added, so the two must stay paired.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The order sheet of the chat page: a user buys text or voice units or starts a live call, a guardian
/// makes an order of units for the user. Every show re-selects the first offered option at one unit.
/// </summary>
public sealed class ChatOrderWindow : SecondaryWindow
{
    public const int audioOrderTime = GrdChatManager.VoiceUnitMinutes;
    public const int texOrderTime = GrdChatManager.TextUnitMinutes;
    public const string Enabled = "#333333", Disabled = "#C8C8C8";
    public const string LiveOnlyTip = "实时语音服务仅支持用户主动发起";
    /// <summary>
    /// Size SetBottom gives the bottom bar for a live call; the unit options use UnitsBottom, 14
    /// higher (93 against 79).
    /// </summary>
    public static Vector2 LiveBottom => new(1080, 79);
    public static Vector2 UnitsBottom => new(1080, 93);

    public SceneObject? top;
    public RectTransform? bottom;
    public RectTransform? togGroup;
    public ToggleChange? togTimeCall;
    public ToggleChange? togCall;
    public ToggleChange? togTexAndImg;
    public SceneObject? btnTimeCall;
    public SceneObject? btnCall;
    public SceneObject? btnTexAndImg;
    public Text? texStandrad;
    public SceneObject? addReduce;
    public SceneObject? btnAdd;
    public SceneObject? btnReduce;
    public Text? texAdd;
    public Text? texReduce;
    public Text? texTime;
    public SceneObject? timerCoin;
    public SceneObject? userCoin;
    public SceneObject? total;
    public Text? texOneCoinnum;
    public Text? texMoneyTitle;
    public Text? texMoneyNum;
    public Text? texCoinnum;
    public SceneObject? btnSure;
    public Text? texSure;
    public Text? texDesCont;

    [NonSerialized] public bool isGuardian;
    [NonSerialized] public int timecallDataId = GrdChatManager.LiveSkuId, callDataId = GrdChatManager.VoiceSkuId, texImgDataId = GrdChatManager.TextSkuId;
    /// <summary>
    /// Units to order, kept from 1 to 3 by OnbtnAdd and OnbtnReduce, the same range the hub checks
    /// before it makes or sells an order.
    /// </summary>
    [NonSerialized] public int nowCount = 1;
    /// <summary>
    /// Written by the toggle handlers; 0 means no option was chosen since Open, and OnbtnSureClick
    /// then does nothing.
    /// </summary>
    [NonSerialized] public int nowskuid;
    [NonSerialized] public string msgId = "";

    private static GrdChatManager Hub => GrdChatManager.Instance;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // The handlers go on before a toggle is switched below, because they fill the sheet and
        // set nowskuid. Without their removal in Close, a second Open would add them again and one
        // change would run them twice.
        if (togTimeCall) togTimeCall!.onValueChanged.AddListener(OnTogTimeCallVauleChanged);
        if (togCall) togCall!.onValueChanged.AddListener(OnTogCallVauleChanged);
        if (togTexAndImg) togTexAndImg!.onValueChanged.AddListener(OnTogTexAndImgVauleChanged);
        Click(btnTimeCall, OnBtnTimeCall);
        Click(btnSure, OnbtnSureClick);
        Click(btnAdd, OnbtnAdd);
        Click(btnReduce, OnbtnReduce);
        GlobalActionManager.Instance.updateInfoEvent.AddListener(UpdateLumoCoin);

        var hub = Hub;
        isGuardian = hub.isGuardian;
        if (top) top!.SetActive(isGuardian);
        if (bottom) bottom!.gameObject.SetActive(!isGuardian);
        // A guardian's offer comes from their own profile, a user's from the hub's grdServiceType.
        var offered = isGuardian ? UserInfoModel.GuardianInfo.PTypes.ToList() : hub.grdServiceType;
        var voice = offered.Contains(GuardianServiceParentTypeEnum.GsptVoice);
        var text = offered.Contains(GuardianServiceParentTypeEnum.GsptText);
        Show(togCall, voice);
        // Toggle and button are opposites: btnCall is active just when voice is not offered. Text
        // follows the same pattern.
        if (btnCall) btnCall!.SetActive(!voice);
        Show(togTexAndImg, text);
        if (btnTexAndImg) btnTexAndImg!.SetActive(!text);
        // The live toggle needs both a user and the voice offer; otherwise btnTimeCall takes its
        // place.
        Show(togTimeCall, !isGuardian && voice);
        if (btnTimeCall) btnTimeCall!.SetActive(isGuardian || !voice);

        nowCount = 1;
        nowskuid = 0;
        ToggleChange? first = null;
        // Child order in togGroup decides the default. Toggles hidden above fail the activeSelf
        // test, and children without a ToggleChange are passed over.
        if (togGroup)
            for (var i = 0; i < togGroup!.childCount && first is null; i++)
                if (togGroup.GetChild(i).gameObject is { activeSelf: true } child && child.GetComponent<ToggleChange>() is { } t && t) first = t;
        // The others go off first, so what they hide never covers what the chosen one shows.
        foreach (var t in new[] { togTimeCall, togCall, togTexAndImg })
            if (t && !ReferenceEquals(t, first) && t!.isOn) t.SetIsOn(false);
        // With nothing offered, nowskuid stays 0 and the confirm button has no effect.
        if (first is null) return;
        first.SetIsOn(true);
        if (first.group) first.group!.curToggle = first;
    }

    private static void Show(ToggleChange? t, bool on)
    {
        if (t) t!.gameObject.SetActive(on);
    }

    private static void Click(SceneObject? go, Action action)
    {
        if (go) PyxoEventListener.Get(go)!.onClick = _ => action();
    }

    /// <summary>
    /// The coin event is shared through GlobalActionManager, so just this sheet's listener is
    /// removed from it; the toggles are cleared whole, which also drops listeners added to them
    /// elsewhere.
    /// </summary>
    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        GlobalActionManager.Instance.updateInfoEvent.RemoveListener(UpdateLumoCoin);
        if (togTimeCall) togTimeCall!.onValueChanged.RemoveAllListeners();
        if (togCall) togCall!.onValueChanged.RemoveAllListeners();
        if (togTexAndImg) togTexAndImg!.onValueChanged.RemoveAllListeners();
    }

    // Destroyed with its page while open, it never got its Close: its listener goes here.
    protected override void OnDestroyed()
    {
        if (!HostRuntime.HasCurrent) return;
        GlobalActionManager.Instance.updateInfoEvent.RemoveListener(UpdateLumoCoin);
    }

    public override void ExitAnimationEndAction()
    {
        if (HotFix()) return;
        base.ExitAnimationEndAction();
    }

    /// <summary>
    /// With on false it just hides the coin rows; the texts stay until the next chosen option
    /// overwrites them.
    /// </summary>
    public void OnTogTimeCallVauleChanged(bool on)
    {
        if (HotFix([on])) return;
        if (timerCoin) timerCoin!.SetActive(on);
        if (userCoin) userCoin!.SetActive(on);
        if (!on) return;
        nowskuid = timecallDataId;
        if (texStandrad) texStandrad!.text = "资费标准";
        // The guardian's own price from the chat info: what the server charges each minute and the call counts with.
        if (texOneCoinnum) texOneCoinnum!.text = Hub.voiceUnitPrice.ToString(CultureInfo.InvariantCulture) + " /";
        if (texMoneyTitle) texMoneyTitle!.text = "余额：";
        if (texCoinnum) texCoinnum!.text = UserInfoModel.LumoCoin.ToString(CultureInfo.InvariantCulture);
        if (texSure) texSure!.text = "立即通话";
        if (texDesCont) texDesCont!.text = "从语音接通后开始计费，请确保余额充足（能通话5分钟以上）";
        SetBottom(LiveBottom);
    }

    public void OnTogCallVauleChanged(bool on)
    {
        if (HotFix([on])) return;
        UnitsOption(on, callDataId, "从语音接通后开始计时，时间到后服务自动结束。付费使用时间内若通话意外挂断可再次拨打电话。");
    }

    public void OnTogTexAndImgVauleChanged(bool on)
    {
        if (HotFix([on])) return;
        UnitsOption(on, texImgDataId, "下单后从守护者回复第1句话开始计时，时间到后服务自动结束，请合理安排时间。");
    }

    /// <summary>
    /// Voice and text share the addReduce and total rows, so switching one off after the other came
    /// on would hide them. Choosing either puts the count back to 1.
    /// </summary>
    private void UnitsOption(bool on, int skuId, string explanation)
    {
        if (addReduce) addReduce!.SetActive(on);
        if (total) total!.SetActive(on);
        if (!on) return;
        // Set before SetAddReduceUI, which works out minutes and price from it.
        nowskuid = skuId;
        if (texStandrad) texStandrad!.text = "倾诉时长";
        nowCount = 1;
        SetAddReduceUI();
        if (texMoneyTitle) texMoneyTitle!.text = "合计：";
        if (texSure) texSure!.text = isGuardian ? "生成订单" : "立即下单";
        if (texDesCont) texDesCont!.text = explanation;
        SetBottom(UnitsBottom);
    }

    private void SetBottom(Vector2 size)
    {
        if (bottom) bottom!.sizeDelta = size;
        // Rebuilds the panel at once, so the new height shows without waiting for the next layout
        // pass.
        if (bottom && bottom!.parent is RectTransform panel) LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
    }

    /// <summary>
    /// Redraws what depends on the count: at 1 unit reduce is grey, at 2 both are enabled, at 3 add
    /// is grey. The limits must match the guards in OnbtnAdd and OnbtnReduce.
    /// </summary>
    public void SetAddReduceUI()
    {
        if (HotFix()) return;
        if (texReduce) texReduce!.color = RuntimeTool.TryParseHtmlString(nowCount >= 2 ? Enabled : Disabled);
        if (texAdd) texAdd!.color = RuntimeTool.TryParseHtmlString(nowCount <= 2 ? Enabled : Disabled);
        if (texTime) texTime!.text = (nowCount * GrdChatManager.UnitMinutes(nowskuid)).ToString(CultureInfo.InvariantCulture);
        // The hub charges by the same OrderMoneyOf, so sheet and payment agree. 19.9 shows 19 with
        // a smaller 9 after the dot; 30 shows no dot.
        var (whole, cents) = GrdChatOrderItem.MoneyParts(GrdChatManager.OrderMoneyOf(nowskuid, nowCount));
        if (texMoneyNum) texMoneyNum!.text = whole + (cents.Length > 0 ? ".<size=55>" + cents + "</size>" : "");
    }

    public void OnbtnAdd()
    {
        if (HotFix()) return;
        // At 2 the tap still counts and gives 3; at 3 it stops, as the hub refuses more than
        // MaxUnits.
        if (nowCount > 2) return;
        nowCount++;
        SetAddReduceUI();
    }

    public void OnbtnReduce()
    {
        if (HotFix()) return;
        if (nowCount <= 1) return;
        nowCount--;
        SetAddReduceUI();
    }

    /// <summary>
    /// Runs on updateInfoEvent between Open and Close, so the balance follows coins gained or spent
    /// while the sheet is up.
    /// </summary>
    public void UpdateLumoCoin(UserInfoData info)
    {
        if (HotFix([info])) return;
        if (texCoinnum) texCoinnum!.text = info.appCoin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A guardian's tap gets the tip; a user who sees this button because voice is not offered gets
    /// no reaction.
    /// </summary>
    public void OnBtnTimeCall()
    {
        if (HotFix()) return;
        if (isGuardian) TipManager.Instance.OpenTip(TipType.SimpleTip, LiveOnlyTip, 0, null, null, "200000010", "200000012");
    }

    public void OnbtnSureClick()
    {
        if (HotFix()) return;
        // Nothing offered, nothing chosen: the button has nothing to buy.
        if (nowskuid == 0) return;
        // The SKU type is tested before the role: a live call has its own path, and the role
        // matters just for units.
        if (SKUManager.Instance.GetSkuTypeForId(nowskuid) == SKUType.ChatVoiceOnline) UserTimeCallSure();
        else if (isGuardian) GrdOrderSure();
        else UserOrderSure();
    }

    public void UserTimeCallSure()
    {
        if (HotFix()) return;
        // The call's own answer closes the sheet: a tap in its exit would order again.
        if (IsClosing) return;
        // The hub calls Close once the recharge page or the call is opened; a failed pre-order
        // leaves the sheet open for another try.
        Hub.StartLiveCall(nowCount, Close);
    }

    public void GrdOrderSure()
    {
        if (HotFix()) return;
        // False means no order message went out, and the sheet stays open with its choices.
        if (Hub.MakeGuardianOrder(nowskuid, nowCount)) Close();
    }

    public void UserOrderSure()
    {
        if (HotFix()) return;
        Hub.BuyUnits(nowskuid, nowCount, PaySuccessAct);
    }

    /// <summary>The payment's end: a success closes the sheet; anything else leaves it with its choices.</summary>
    public void PaySuccessAct(PayResultData data)
    {
        if (HotFix([data])) return;
        // The payment may end long after the tap, when the sheet is destroyed or hidden, so both
        // are checked first.
        if (data.payResultEnum == PayResultEnum.Success && this && gameObject.activeSelf) Close();
    }
}
