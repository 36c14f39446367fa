/*
 * Shows one order message as a card and keeps its pay state current. Init binds the card to a
 * message, and SetUI picks the look from the message's terms, its direction, the hub's orderStatue
 * and the time left. For the newest order still payable, PayTimer recounts each second; on the
 * guardian's side it also asks the server through AskPaid, while on the user's side a tap runs
 * OnPay. Answers come later, when the card may show another message, so each callback compares
 * messageData with its own message before it draws.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The order card of a chat row: kind, length, price, the pay button with its state and, for the
/// newest unpaid order, the payment countdown. Length and price are the shop's for the units named,
/// never the message's own figures.
/// </summary>
public sealed class GrdChatOrderItem : HotFixBaseInheritMono
{
    public const float Height = 400, HeightWithCountdown = 431;
    public const string CountdownPrefix = "支付倒计时：";

    public SceneObject? imgCallIcon;
    public SceneObject? imgTexImgIcon;
    public Text? texOrderTitle;
    public Text? texOrderTime;
    public Text? texOrderMoney;
    public Text? texPay;
    public Text? texTime;
    public Image? imgPay;

    [NonSerialized] public NIMCustomMessage? messageData;
    [NonSerialized] public OrderMessage? orderData;
    [NonSerialized] public float height = Height;
    /// <summary>
    /// Seconds left at the last count; PayTimer also reads it to decide when to ask the server.
    /// </summary>
    [NonSerialized] public int remainTime;
    /// <summary>
    /// Keeps a second countdown from starting, and tells AskPaid whether a late answer still
    /// matters.
    /// </summary>
    [NonSerialized] public bool isTimerStart;
    [NonSerialized] private Routine? payRoutine;

    private static GrdChatManager Hub => GrdChatManager.Instance;

    /// <summary>The looks of the pay button: background, label, alpha change of the label, countdown shown.</summary>
    public static (string bg, string label, float alpha, bool countdown) Paid => ("#FF937A", "<color=#FFFFFF>已支付</color>", 0.5f, false);
    public static (string bg, string label, float alpha, bool countdown) Pay => ("#FF937A", "<color=#FFFFFF>支付</color>", 0.5f, true);
    public static (string bg, string label, float alpha, bool countdown) Waiting => ("#F4F4F4", "待支付", -0.5f, true);
    public static (string bg, string label, float alpha, bool countdown) Void => ("#F4F4F4", "已作废", -0.5f, false);
    public static (string bg, string label, float alpha, bool countdown) Expired => ("#F4F4F4", "已过期", -0.5f, false);

    public void Init(NIMCustomMessage message)
    {
        if (HotFix([message])) return;
        // The card may still be counting for its former message, so that routine ends before the
        // data changes.
        StopPayTimer();
        messageData = message;
        orderData = OrderMessage.FromJson(message.CustomAttachment);
        SetUI();
    }

    /// <summary>
    /// Decides in order: unsound terms, the user's own order, an order sent to a guardian, the
    /// newest payable order, then the rest by status. An earlier case returns, so moving one
    /// changes which look wins.
    /// </summary>
    public void SetUI()
    {
        if (HotFix()) return;
        if (messageData is not { } msg) return;
        var hub = Hub;
        var order = orderData;
        var sound = GrdChatManager.IsSoundOrder(order);
        var skuId = order?.SkuId ?? 0;
        var voice = SKUManager.Instance.GetSkuTypeForId(skuId) == SKUType.ChatVoiceUnit;
        if (imgCallIcon) imgCallIcon!.SetActive(voice);
        if (imgTexImgIcon) imgTexImgIcon!.SetActive(!voice);
        if (texOrderTitle) texOrderTitle!.text = voice ? "语音倾诉" : "图文倾诉";
        // Unsound terms show 0 minutes and a price of 0. IsSoundOrder is false for null, so order
        // is present wherever sound is true.
        var minutes = sound ? order!.Num * GrdChatManager.UnitMinutes(skuId) : 0;
        if (texOrderTime) texOrderTime!.text = string.Format(CultureInfo.InvariantCulture, "<color=\"#ff7353\">{0}</color>分钟", minutes);
        var (whole, cents) = MoneyParts(sound ? GrdChatManager.OrderMoneyOf(skuId, order!.Num) : 0);
        if (texOrderMoney) texOrderMoney!.text = "<size=68>￥</size>" + whole + (cents.Length > 0 ? ".<size=72>" + cents + "</size>" : "");
        // Drops the click left by an earlier state; just the payable case below sets it again.
        SetClick(null);
        if (!sound)
        {
            SetBtnUI(Void);
            return;
        }
        var toMe = msg.ReceiverID == hub.userAccId;
        if (!hub.isGuardian && !toMe)
        {
            // The user's own order was paid before it was sent.
            SetBtnUI(Paid);
            return;
        }
        // Without an entry, status is the enum's default value.
        hub.orderStatue.TryGetValue(msg.ClientMsgID, out var status);
        if (hub.isGuardian && toMe)
        {
            // Anyone may send a guardian an order message: it counts as paid only once the server says so.
            if (status == OrderStatusEnum.OsFinish) SetBtnUI(Paid);
            else
            {
                SetBtnUI(Void);
                // Add returns true just the first time an id is seen, so repeated redraws ask the
                // server once. The answer is read back from orderStatue.
                if (hub.confirmAsked.Add(msg.ClientMsgID))
                    hub.RequestGuardianOrderStatus([msg.ClientMsgID], _ => { if (this && messageData == msg && hub.orderStatue.GetValueOrDefault(msg.ClientMsgID) == OrderStatusEnum.OsFinish) SetBtnUI(Paid); });
            }
            return;
        }
        // Two cases are left here: a user looking at a received order, who may pay it, and a
        // guardian looking at their own sent order, who waits.
        if (hub.lastOrderMsg is { } last && last.ClientMsgID == msg.ClientMsgID && status is OrderStatusEnum.OsNormal or OrderStatusEnum.OsWaitPay)
        {
            var left = SecondsLeft();
            // A fresh draw treats 0 seconds as expired, while a countdown already running still
            // shows 00:00 and expires below 0.
            if (left < 1)
            {
                SetBtnUI(Expired);
                return;
            }
            remainTime = left;
            ShowCountdown(left);
            if (!toMe) SetBtnUI(Waiting);
            else
            {
                SetBtnUI(Pay);
                SetClick(OnPay);
            }
            StartPayTimer();
            return;
        }
        switch (status)
        {
            case OrderStatusEnum.OsFinish: SetBtnUI(Paid); break;
            case OrderStatusEnum.OsCancel: SetBtnUI(Void); break;
            // OsNormal counts as expired here because an order that is no longer the newest cannot
            // be paid from its card.
            case OrderStatusEnum.OsExpired or OrderStatusEnum.OsNormal: SetBtnUI(Expired); break;
        }
    }

    /// <summary>Integer and cent digits of an amount to the cent: 19.9 → ("19", "9"), 30 → ("30", "").</summary>
    public static (string whole, string cents) MoneyParts(float amount)
    {
        // The cast to decimal rounds a float to about seven significant digits, so 19.9 does not
        // turn into 19.8999996. The format drops trailing zeros: 19.95 gives 19 and 95, 30 has no
        // dot.
        var text = Math.Round((decimal)amount, 2, MidpointRounding.AwayFromZero).ToString("0.##", CultureInfo.InvariantCulture);
        var dot = text.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? (text, "") : (text[..dot], text[(dot + 1)..]);
    }

    /// <summary>Seconds of the payment window left, from the message's stamp (single-precision, as shown).</summary>
    public int SecondsLeft()
    {
        var elapsed = RuntimeTool.DateTime2TimeStamp(ServerTimeManager.Instance.Now) - (messageData?.TimeStamp ?? 0);
        // The fraction of a second is cut: 61,900 ms elapsed count as 61 s. The result goes below
        // 0 once the window has passed.
        return GrdChatManager.orderLiveTime - (int)((float)elapsed / 1000f);
    }

    public void SetBtnUI((string bg, string label, float alpha, bool countdown) look) => SetBtnUI(look.bg, look.label, look.alpha, look.countdown);

    public void SetBtnUI(string bg, string label, float alpha, bool countdown)
    {
        if (HotFix([bg, label, alpha, countdown])) return;
        if (imgPay) imgPay!.color = RuntimeTool.TryParseHtmlString(bg);
        if (texPay)
        {
            texPay!.text = label;
            var c = RuntimeTool.TryParseHtmlString("#666666");
            // The alpha is a change, not a value: from an opaque grey, 0.5 clamps to 1 and -0.5
            // gives 0.5.
            texPay.color = new Color(c.r, c.g, c.b, Math.Clamp(c.a + alpha, 0, 1));
        }
        if (texTime) texTime!.gameObject.SetActive(countdown);
        // The countdown line needs 31 more, so height and the card's own size change together with
        // it.
        height = countdown ? HeightWithCountdown : Height;
        if (transform is RectTransform rt) rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
    }

    /// <summary>The label the pay button shows.</summary>
    public string Label => texPay ? texPay!.text : "";

    private void SetClick(Action? action)
    {
        // The listener sits on the card's own object, so the click is not tied to imgPay; null
        // turns it off.
        if (PyxoEventListener.Get(gameObject) is { } l) l.onClick = action is null ? null : _ => action();
    }

    private void OnPay()
    {
        if (messageData is not { } msg) return;
        Hub.PayOrderMessage(msg, result =>
        {
            // The hub has marked the order finished before this runs, so a card that moved on can
            // skip drawing: the next SetUI finds it paid.
            if (result.payResultEnum != PayResultEnum.Success || !this || messageData != msg) return;
            SetBtnUI(Paid);
            SetClick(null);
            StopPayTimer();
        });
    }

    private void ShowCountdown(int left)
    {
        // 125 seconds show as 02:05.
        if (texTime) texTime!.text = CountdownPrefix + (left / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void StartPayTimer()
    {
        if (HotFix()) return;
        if (isTimerStart) return;
        isTimerStart = true;
        payRoutine = StartRoutine(PayTimer());
    }

    /// <summary>
    /// Can be called with nothing running; it then just resets the fields.
    /// </summary>
    public void StopPayTimer()
    {
        if (HotFix()) return;
        if (payRoutine is not null) StopRoutine(payRoutine);
        payRoutine = null;
        isTimerStart = false;
    }

    public IEnumerator PayTimer()
    {
        var hub = Hub;
        var first = true;
        while (true)
        {
            // remainTime still holds the previous count, so the guardian asks every other second:
            // after 120 and 118, not after 119. The first pass skips this because nothing has been
            // counted yet.
            if (!first && hub.isGuardian && remainTime % 2 == 0 && messageData is { } msg) AskPaid(msg);
            first = false;
            // Taken anew from the server's clock rather than counted down, so late ticks add no
            // drift.
            var left = SecondsLeft();
            if (left < 0)
            {
                SetBtnUI(Expired);
                // The routine clears its own fields and ends by itself instead of being stopped
                // from inside.
                payRoutine = null;
                isTimerStart = false;
                yield break;
            }
            remainTime = left;
            ShowCountdown(left);
            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>The guardian's look whether the user has paid: the first "paid" ends the countdown.</summary>
    private void AskPaid(NIMCustomMessage msg)
    {
        var hub = Hub;
        hub.RequestGuardianOrderStatus([msg.ClientMsgID], answer =>
        {
            // Several questions can be out at once. The first paid answer stops the timer, so
            // later ones return here and the page is refreshed once.
            if (!this || messageData != msg || !isTimerStart) return;
            if (answer.OrderStatusList.Count == 0 || answer.OrderStatusList[0].Status != OrderStatusEnum.OsFinish) return;
            SetBtnUI(Paid);
            StopPayTimer();
            if (hub.chatnode is not { } page || !page) return;
            page.FreshView();
            // Just a text order goes on to StartIsStartServer; a voice order ends with the
            // refresh.
            if (orderData is { } order && SKUManager.Instance.GetSkuTypeForId(order.SkuId) == SKUType.ChatTextUnit) page.StartIsStartServer();
        });
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // A hidden card stops counting and asking; the countdown resumes when SetUI runs again and
        // the order is still payable.
        StopPayTimer();
    }
}
