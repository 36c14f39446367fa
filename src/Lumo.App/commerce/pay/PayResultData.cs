namespace Lumo.App.Commerce;

/// <summary>
/// The outcome of one purchase as the buyer receives it: built by the SDK bridge from the payment
/// service's answer and completed by the payment pipeline. The buyer owns it.
/// </summary>
public sealed class PayResultData
{
    public PayResultEnum payResultEnum;
    /// <summary>The new VIP end (ms) the server reported in the poll; -1 for a lifelong membership; 0 otherwise.</summary>
    public long endTime;
    /// <summary>The trail of the steps: the payment service's answer, then one line per later step.</summary>
    public string info = "";
    /// <summary>
    /// The server's order id once WeChat or Alipay reported success (kept when the poll then fails); after
    /// an Apple purchase the accepted transaction ids, each followed by a line break; "-1" when the
    /// pre-order failed; otherwise empty.
    /// </summary>
    public string orderId = "";
}
