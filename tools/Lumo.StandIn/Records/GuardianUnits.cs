using System.Globalization;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// Text and voice units bought from a guardian: who may pre-order them, the guardian order a settled
/// payment makes, and the rating's word filter.
/// </summary>
internal static class GuardianUnits
{
    public const int MaxUnits = 3;
    /// <summary>How long a guardian's order message can be paid, from when the relay carried it.</summary>
    public const long PayWindowMs = 900_000;

    public static int UnitMinutes(long skuId) => skuId switch { 70001 => 20, 90001 => 15, _ => 0 };

    /// <summary>
    /// A pre-order of units is the caller's own, with a guardian, for 1 to 3 units, and names an order
    /// message no order has paid yet. A message the relay carried must be that guardian's order to the
    /// caller, on the same terms, still within its payment window; any other carried id is refused.
    /// </summary>
    public static bool MayBuy(StandInServer server, RequestCreatePreOrder_C2S request, long caller)
    {
        var state = server.State;
        var messageId = request.BindMessageId ?? "";
        if (request.BindUserId != caller || request.BindGuardianId == caller || !state.Worries.MemberProfileOf(request.BindGuardianId).Guardian) return false;
        if (request.Num is < 1 or > MaxUnits || messageId.Length == 0 || state.Guardians.IsMessageBound(messageId)) return false;
        if (state.Guardians.FindCarriedOrder(messageId) is not { } carried) return true;
        return carried.ByGuardian && carried.GuardianId == request.BindGuardianId && carried.UserId == caller && carried.SkuId == request.SkuId
            && carried.Num == request.Num && server.Days.NowMs - carried.CarriedMs < PayWindowMs;
    }

    /// <summary>A settled payment of units becomes the guardian's paid order, waiting to start; once per message.</summary>
    public static void Bind(StandInServer server, CommerceOrder order)
    {
        var minutes = UnitMinutes(order.SkuId);
        if (minutes == 0 || order.MessageId.Length == 0 || server.State.Guardians.IsMessageBound(order.MessageId)) return;
        var price = (order.AmountFen / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(order.GuardianId, order.UserId, order.SkuId, order.Num, false, minutes, price, price,
            OrderStatusEnum.OsFinish, order.MessageId, server.Days.NowMs));
    }

    /// <summary>The status of an order message no order pays yet: a guardian's waits for payment until its window ends.</summary>
    public static OrderStatusEnum? UnpaidStatus(StandInServer server, string messageId, long caller)
    {
        if (server.State.Guardians.FindCarriedOrder(messageId) is not { ByGuardian: true } carried || (carried.GuardianId != caller && carried.UserId != caller)) return null;
        return server.Days.NowMs - carried.CarriedMs >= PayWindowMs ? OrderStatusEnum.OsExpired : OrderStatusEnum.OsWaitPay;
    }

    private static readonly Lazy<string[]> Words = new(() =>
    {
        using var stream = typeof(GuardianUnits).Assembly.GetManifestResourceStream("Lumo.StandIn.IllicitTxtConfig.txt");
        if (stream is null) return [];
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    });

    /// <summary>Whether the text holds a banned word.</summary>
    public static bool HasBannedWord(string? text) =>
        !string.IsNullOrEmpty(text) && Words.Value.Any(w => text.Contains(w, StringComparison.Ordinal));

    /// <summary>The text with every banned word replaced by as many "*".</summary>
    public static string Mask(string text)
    {
        foreach (var w in Words.Value) text = text.Replace(w, new string('*', w.Length), StringComparison.Ordinal);
        return text;
    }
}
