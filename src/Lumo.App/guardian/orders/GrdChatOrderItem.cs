using System.Globalization;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The order card of a chat row: what was ordered and its money.</summary>
public sealed class GrdChatOrderItem : HotFixBaseInheritMono
{
    public Text? texName;
    public Text? texMoney;
    [NonSerialized] public NIMCustomMessage? messageData;
    [NonSerialized] public OrderMessage? orderData;

    public void Init(NIMCustomMessage message)
    {
        if (HotFix([message])) return;
        messageData = message;
        orderData = OrderMessage.FromJson(message.CustomAttachment);
        var sku = orderData?.SkuId ?? 0;
        if (texName) texName!.text = SKUManager.Instance.GetSKUNameForId(sku);
        if (texMoney) texMoney!.text = "¥" + (orderData?.OrderMoney ?? 0).ToString("0.##", CultureInfo.InvariantCulture);
    }
}
