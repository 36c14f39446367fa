namespace Lumo.App.Commerce;

/// <summary>One membership card, built from a server offer.</summary>
public sealed class VipCardItemData
{
    public int skuid;
    public float curPrice;
    /// <summary>The price to pay: the coupon price when above 0, else the price.</summary>
    public float useCouponPrice;
    public long userCouponId;
    public float historyPrice;
    /// <summary>End of the list's discount (ms), the same for every card.</summary>
    public long discountsEndTime;
    public string tagDes = "";
    public bool autoRenew;
}
