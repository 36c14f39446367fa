using Protocol;

namespace Lumo.App.Commerce;

/// <summary>One membership of the table VipSkuConfig.</summary>
public sealed class VIPData
{
    public int skuId;
    /// <summary>Text id of the display name.</summary>
    public string skuName = "";
    /// <summary>Length in days; 0 or less is lifelong.</summary>
    public int day;
    /// <summary>1 for an auto-renewing membership.</summary>
    public int autoRenew;

    public bool IsLifelong => day <= 0;
    public bool IsAutoRenew => autoRenew == 1;
}
