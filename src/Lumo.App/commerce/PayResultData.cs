namespace Lumo.App.Commerce;

/// <summary>How a purchase ended.</summary>
public enum PayResultEnum
{
    Cancel = 0,
    Failed = 1,
    Success = 2,
}

/// <summary>The result of one purchase, as the SDK bridge reports it and the payment pipeline completes it.</summary>
public sealed class PayResultData
{
    public PayResultEnum payResultEnum;
    /// <summary>The membership's new end, when the purchase answers one (0 from the SDK bridge).</summary>
    public long endTime;
    /// <summary>What happened, for the log; for an Apple purchase the success prefix followed by the receipt.</summary>
    public string info = "";
    /// <summary>The server's order id, set by the payment pipeline from its pre-order.</summary>
    public string orderId = "";
}
