namespace Lumo.App.Commerce;

/// <summary>An order the server made earlier: the channel's payment string and the server's order id.</summary>
public sealed class PreOrderData
{
    public string orderInfo = "";
    public string orderId = "";
}
