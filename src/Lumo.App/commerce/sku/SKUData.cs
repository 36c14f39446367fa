using Protocol;

namespace Lumo.App.Commerce;

/// <summary>One product of the table ShopConfig.</summary>
public sealed class SKUData
{
    public int skuId;
    /// <summary>Text id of the display name.</summary>
    public string skuName = "";
    /// <summary>Duration in days.</summary>
    public int day;
    public SKUType skuType;
    /// <summary>List price in yuan.</summary>
    public float price;
    /// <summary>Former price in yuan; for a coin package the coins it gives.</summary>
    public float historyPrice;
    /// <summary>The channels it may be paid through.</summary>
    public List<Payment> payments = new();
}
