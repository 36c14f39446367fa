/*
 * Sells AI chat packs inside the chat. Init hides the card and requests the offers; when they
 * arrive, CreateItem builds one row per offer, and a row whose toggle turns on calls ChoiceItem,
 * which sets what OnBtnBuy pays for. A successful payment and the server's alert both end in
 * FinishBuySKU, which refreshes the chat status and then reopens the chat. Show subscribes to that
 * alert; Hide leaves the subscription in place, and FinishBuySKU ignores calls while the card is
 * inactive.
 */
using System.Globalization;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.AIChat;

/// <summary>The chat's AI-pack card: the server's pack offers, one chosen, bought on the spot.</summary>
public sealed class LumoAIOptionBuyAIService : HotFixBaseInheritMono
{
    public const float ScrollBottom = 943;
    public const string FinishTip = "AI畅聊套餐已开通";

    [NonSerialized] public RequestSKUList_S2C? serverData;
    [NonSerialized] public LumoAIChartNode? node;
    public UISwitchAnimation? anim;
    public SceneObject? btnBuy;
    public SceneObject? btnClose;
    public LumoAIServiceItem? cardItem;
    public RectTransform? content;
    public Text? timeDayText;
    [NonSerialized] public List<AIServiceItemData> itemDatas = new();
    [NonSerialized] public List<LumoAIServiceItem> items = new();
    [NonSerialized] public LumoAIServiceItem? curChoiceCardItem;
    private bool listening;
    // One reopening per purchase: the pay result and the server's alert both report it.
    private bool finishing;

    public bool Shown => gameObject.activeSelf;

    public void Init()
    {
        if (HotFix()) return;
        if (btnBuy) PyxoEventListener.Get(btnBuy)!.onClick = _ => OnBtnBuy();
        if (btnClose) PyxoEventListener.Get(btnClose)!.onClick = _ => Hide();
        gameObject.SetActive(false);
        MessageProcessor.Instance.RequestSkuList(SKUType.ChatSku, answer =>
        {
            // The answer can arrive after the card was destroyed; nothing may be built then.
            if (!this) return;
            serverData = answer;
            foreach (var sku in answer.SkuList)
                itemDatas.Add(new AIServiceItemData { skuid = sku.SkuId, tagDes = sku.Tag ?? "", historyPrice = sku.HistoryPrice, curPrice = sku.Price });
            CreateItem();
        }, null);
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        items.Clear();
        curChoiceCardItem = null;
        if (content is null || cardItem is null) return;
        // Runs from the last child down, so removing one can't shift the indexes still to be
        // visited.
        for (var i = content.childCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
        foreach (var data in itemDatas)
        {
            var item = Instantiate(cardItem, content);
            item.gameObject.SetActive(true);
            // The links come before Init and Open: Open fills nothing without data, and a toggle
            // change without card is not reported.
            item.card = this;
            item.data = data;
            item.Init();
            item.Open();
            items.Add(item);
        }
        SelectDefaultCard();
    }

    public void SelectDefaultCard()
    {
        if (HotFix()) return;
        // Preselects the first offer through its toggle instead of calling ChoiceItem. With no
        // offers the choice stays null and OnBtnBuy does nothing.
        if (items.Count > 0 && items[0].toggleChagne is { } toggle && toggle) toggle.GroupChagne();
    }

    public void ChoiceItem(LumoAIServiceItem item)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [item]); return; }
        curChoiceCardItem = item;
        // The day count comes from the SKU table, not from the server's offer: 7 days reads
        // "7X24小时".
        if (timeDayText && item.data is { } d) timeDayText!.text = string.Format(CultureInfo.InvariantCulture, "{0}X24小时", SKUManager.Instance.GetSKUDay(d.skuid));
    }

    public void Show()
    {
        if (HotFix()) return;
        Listen(true);
        // Cleared on each showing, or a purchase after the first would be ignored.
        finishing = false;
        gameObject.SetActive(true);
        if (anim) anim!.PlayEnterAnimation(null, UISwitchAnimationType.None);
        if (node) node!.SetScrollBottom(ScrollBottom);
        // The close button appears only on an iPhone while IsExamine is set; otherwise it is
        // hidden.
        if (btnClose) btnClose!.SetActive(HostRuntime.Current.Device.Platform == RuntimePlatform.IPhone && NetWorkConfigUtils.IsExamine);
    }

    public void OnBtnBuy()
    {
        if (HotFix()) return;
        if (curChoiceCardItem?.data is not { } d) return;
        var pay = new PayData
        {
            skuId = d.skuid.ToString(CultureInfo.InvariantCulture),
            skuName = SKUManager.Instance.GetSKUNameForId(d.skuid),
            shoudPrice = d.curPrice,
            payPrice = d.curPrice,
            historyPrice = d.historyPrice,
            purchaseType = PurchaseType.Goods,
        };
        PayNode.OpenNode(pay, result =>
        {
            // Other results leave the card as it is, so the user can try again.
            if (result.payResultEnum == PayResultEnum.Success) FinishBuySKU(null);
        });
    }

    /// <summary>The pay result (no alert) or the server's alert for one of these offers; acts once per purchase.</summary>
    public void FinishBuySKU(AlertFinishBuy_S2C? alert)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [alert]); return; }
        if (!this || !gameObject.activeSelf || finishing) return;
        // Checked before finishing is set, so an alert for some other product can't block the
        // report of this purchase.
        if (alert is not null && !itemDatas.Exists(d => d.skuid == alert.SkuId)) return;
        // Set before the status request, because the second report may come while that request is
        // under way. If the pay result comes first, the alert returns at the check above.
        finishing = true;
        Listen(false);
        ThirdAIManager.Instance.GetAIChatStatus(_ =>
        {
            // Runs only once the status request has answered, so the pay page stays open until
            // then.
            NodeManager.DestroyNode<PayNode>();
            LumoAIManager.OpenNode(LumoAIManager.Instance.CurMotifyId, true, UISwitchAnimationType.MoveFromRight);
            TipManager.Instance.OpenTip(TipType.SimpleTip, FinishTip, 0, null, null, "200000010", "200000012");
        });
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        if (node) node!.SetScrollBottom(0);
    }

    private void Listen(bool on)
    {
        // Removing before adding keeps a single subscription when Show runs twice without a
        // finished purchase between.
        if (listening) GlobalActionManager.Instance.RemoveFinishBuyAction(FinishBuySKU);
        listening = on;
        if (on) GlobalActionManager.Instance.AddFinishBuyAction(FinishBuySKU);
    }

    protected override void OnDestroyed()
    {
        // The host may already be gone at shutdown; the action manager is then left untouched.
        if (HostRuntime.HasCurrent) Listen(false);
    }
}
