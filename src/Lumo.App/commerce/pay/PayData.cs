namespace Lumo.App.Commerce;

/// <summary>One purchase as the buyer fills it in; the pipeline keeps it as the purchase under way.</summary>
public sealed class PayData
{
    /// <summary>Product id as decimal text (the ItemId of the product tables).</summary>
    public string? skuId;
    /// <summary>Display name (a text id or a plain name), shown on the pay page and the QR window.</summary>
    public string? skuName;
    public PurchaseType purchaseType = PurchaseType.Member;
    /// <summary>Amount to pay in yuan, shown on the pay page.</summary>
    public float payPrice;
    /// <summary>Price before the coupon; the pipeline does not read it.</summary>
    public float shoudPrice;
    /// <summary>The coupon used; -1 for none.</summary>
    public long couponId = -1;
    /// <summary>Former price in yuan, shown struck through when above the pay price.</summary>
    public float historyPrice;
    public string cdk = "";
    public int num = 1;
    // 64-bit, as on the wire: user and guardian ids do not fit 32 bits.
    public long bindUserId;
    public long bindGuardianId;
    /// <summary>Client id of the chat order message the purchase pays.</summary>
    public string messageId = "";
    /// <summary>An order made earlier; when set, no new pre-order is asked for.</summary>
    public PreOrderData? orderData;

    /// <summary>A membership (bought once or auto-renewing).</summary>
    public bool IsVipSku => purchaseType is PurchaseType.Member or PurchaseType.AutoRenew;
}
