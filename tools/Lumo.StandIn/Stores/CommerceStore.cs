using Microsoft.Data.Sqlite;
using System.Globalization;
using System.Security.Cryptography;

namespace Lumo.StandIn;

/// <summary>What a user owns: VIP time (or a lifelong membership), AI pack time and coins.</summary>
public sealed record CommerceWallet(long UserId, long VipEndMs, bool Lifelong, long AiEndMs, long Coins);

/// <summary>One order: "open" until its provider settles ("paid") or refuses it ("cancelled").</summary>
public sealed record CommerceOrder(long Id, string OrderId, long UserId, int SkuId, int SkuType, int Payment, long AmountFen, int Num,
    long CouponId, long GuardianId, string MessageId, string PayRef, string State, long CreatedMs, long SettledMs)
{
    public bool Paid => State == CommerceStore.OrderPaid;
}

/// <summary>A new order as the gate took it; the amount is the server's own.</summary>
public sealed record NewOrder(long UserId, int SkuId, int SkuType, int Payment, long AmountFen, int Num, long CouponId, long GuardianId, string MessageId);

/// <summary>
/// What a new order takes hold of besides its coupon: the order message it pays (one open or paid order a message),
/// and a place of a product sold in daily places (<paramref name="PlaceSkus"/>, at most <paramref name="Places"/> open
/// or paid orders made on a day of the server's zone).
/// </summary>
public sealed record OrderHolds(bool Message, IReadOnlyCollection<int>? PlaceSkus = null, int Places = 0);

/// <summary>One redeem code.</summary>
public sealed record CommerceCdk(string Cdk, int CdkType, string Parameter, int SkuId, long? UsedBy);

/// <summary>One row of the coin ledger.</summary>
public sealed record LedgerRow(string Mark, long TimeMs, string Value, string FinishValue);

/// <summary>Commerce: wallets, orders, coupons, redeem codes and the coin ledger. Every change of what a user owns happens inside one transaction with the order state change that pays for it.</summary>
public sealed class CommerceStore(StandInDb db)
{
    public const string OrderOpen = "open";
    public const string OrderPaid = "paid";
    public const string OrderCancelled = "cancelled";

    /// <summary>An open order its provider did not settle within <see cref="OpenOrderLifetimeMs"/>: closed, as the providers close it.</summary>
    public const string OrderExpired = "expired";

    /// <summary>How long an open order waits for its payment; it holds its coupon meanwhile.</summary>
    public const long OpenOrderLifetimeMs = 30 * 60 * 1000;

    // A coupon no open order holds.
    private const string CouponNotHeld = "NOT EXISTS (SELECT 1 FROM commerce_orders o WHERE o.coupon_id = commerce_coupons.id AND o.state = 'open')";
    public const long DayMs = 86_400_000;

    private static readonly TimeSpan LedgerZone = TimeSpan.FromHours(8);

    public CommerceWallet Wallet(long userId)
    {
        using var connection = db.Open();
        return Wallet(connection, null, userId);
    }

    private static CommerceWallet Wallet(SqliteConnection connection, SqliteTransaction? tx, long userId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT vip_end_ms, lifelong, ai_end_ms, coins FROM commerce_wallets WHERE user_id = $u;";
        command.Parameters.AddWithValue("$u", userId);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new CommerceWallet(userId, reader.Long("vip_end_ms"), reader.Flag("lifelong"), reader.Long("ai_end_ms"), reader.Long("coins"))
            : new CommerceWallet(userId, 0, false, 0, 0);
    }

    private static void SaveWallet(SqliteConnection connection, SqliteTransaction tx, CommerceWallet w)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = """
            INSERT INTO commerce_wallets (user_id, vip_end_ms, lifelong, ai_end_ms, coins) VALUES ($u, $v, $l, $a, $c)
            ON CONFLICT (user_id) DO UPDATE SET vip_end_ms = $v, lifelong = $l, ai_end_ms = $a, coins = $c;
            """;
        command.Parameters.AddWithValue("$u", w.UserId);
        command.Parameters.AddWithValue("$v", w.VipEndMs);
        command.Parameters.AddWithValue("$l", w.Lifelong ? 1 : 0);
        command.Parameters.AddWithValue("$a", w.AiEndMs);
        command.Parameters.AddWithValue("$c", w.Coins);
        command.ExecuteNonQuery();
    }

    /// <summary>Sets a user's coin balance (tests, and the voice calls' metering).</summary>
    public void SetCoins(long userId, long coins)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        SaveWallet(connection, tx, Wallet(connection, tx, userId) with { Coins = coins });
        tx.Commit();
    }

    /// <summary>Sets the end of the user's VIP time (tests).</summary>
    public void SetVipEnd(long userId, long endMs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        SaveWallet(connection, tx, Wallet(connection, tx, userId) with { VipEndMs = endMs });
        tx.Commit();
    }

    /// <summary>Sets the end of the user's AI pack (0: never bought).</summary>
    public void SetAiEnd(long userId, long endMs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        SaveWallet(connection, tx, Wallet(connection, tx, userId) with { AiEndMs = endMs });
        tx.Commit();
    }

    /// <summary>
    /// Records an open order and answers it; its order id and payment reference are random. Null when its coupon
    /// is used or held by another open order (checked in the same write transaction, so two orders never share one).
    /// </summary>
    public CommerceOrder? CreateOrder(NewOrder order, long nowMs, OrderHolds? holds = null)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction(deferred: false);
        ExpireOpenOrders(connection, tx, nowMs);
        if (!CouponFree(connection, tx, order.CouponId) || !HoldsFree(connection, tx, order, holds, nowMs)) return null;
        var created = InsertOrder(connection, tx, order, OrderOpen, nowMs);
        tx.Commit();
        return created;
    }

    // No coupon, or one still unused that no open order holds; asked inside the write transaction that takes it.
    private static bool CouponFree(SqliteConnection connection, SqliteTransaction tx, long couponId) =>
        couponId <= 0 || StandInDb.Scalar(connection, tx, $"SELECT 1 FROM commerce_coupons WHERE id = $id AND used = 0 AND {CouponNotHeld};", ("$id", couponId)) is not null;

    // The order's message and place are free, asked inside the write transaction that takes them.
    private static bool HoldsFree(SqliteConnection connection, SqliteTransaction tx, NewOrder order, OrderHolds? holds, long nowMs)
    {
        if (holds is null) return true;
        if (holds.Message && (order.MessageId.Length == 0
            || StandInDb.Scalar(connection, tx, "SELECT 1 FROM commerce_orders WHERE message_id = $m AND state IN ($open, $paid) LIMIT 1;",
                ("$m", order.MessageId), ("$open", OrderOpen), ("$paid", OrderPaid)) is not null))
            return false;
        return holds.PlaceSkus is not { Count: > 0 } skus || PlacesTaken(connection, tx, skus, nowMs) < holds.Places;
    }

    // Open or paid orders of the products made on the day of the time given.
    private static int PlacesTaken(SqliteConnection connection, SqliteTransaction tx, IReadOnlyCollection<int> skus, long nowMs)
    {
        var zone = (long)LedgerZone.TotalMilliseconds;
        var start = (nowMs + zone) / DayMs * DayMs - zone;
        var list = string.Join(",", skus.Select(k => k.ToString(CultureInfo.InvariantCulture)));
        return (int)(long)StandInDb.Scalar(connection, tx, $"SELECT COUNT(*) FROM commerce_orders WHERE sku_id IN ({list}) AND state IN ($open, $paid) AND created_ms >= $from AND created_ms < $to;",
            ("$open", OrderOpen), ("$paid", OrderPaid), ("$from", start), ("$to", start + DayMs))!;
    }

    private static CommerceOrder InsertOrder(SqliteConnection connection, SqliteTransaction tx, NewOrder o, string state, long nowMs)
    {
        var orderId = "LO" + nowMs.ToString(CultureInfo.InvariantCulture) + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var payRef = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = """
            INSERT INTO commerce_orders (order_id, user_id, sku_id, sku_type, payment, amount_fen, num, coupon_id, guardian_id, message_id, pay_ref, state, created_ms, settled_ms)
            VALUES ($o, $u, $s, $t, $p, $a, $n, $c, $g, $m, $r, $st, $now, $settled) RETURNING id;
            """;
        command.Parameters.AddWithValue("$o", orderId);
        command.Parameters.AddWithValue("$u", o.UserId);
        command.Parameters.AddWithValue("$s", o.SkuId);
        command.Parameters.AddWithValue("$t", o.SkuType);
        command.Parameters.AddWithValue("$p", o.Payment);
        command.Parameters.AddWithValue("$a", o.AmountFen);
        command.Parameters.AddWithValue("$n", o.Num);
        command.Parameters.AddWithValue("$c", o.CouponId);
        command.Parameters.AddWithValue("$g", o.GuardianId);
        command.Parameters.AddWithValue("$m", o.MessageId);
        command.Parameters.AddWithValue("$r", payRef);
        command.Parameters.AddWithValue("$st", state);
        command.Parameters.AddWithValue("$now", nowMs);
        command.Parameters.AddWithValue("$settled", state == OrderOpen ? 0 : nowMs);
        var id = (long)command.ExecuteScalar()!;
        return new CommerceOrder(id, orderId, o.UserId, o.SkuId, o.SkuType, o.Payment, o.AmountFen, o.Num, o.CouponId, o.GuardianId, o.MessageId,
            payRef, state, nowMs, state == OrderOpen ? 0 : nowMs);
    }

    public CommerceOrder? FindOrder(string orderId) => QueryOrder("order_id = $k", orderId);

    public CommerceOrder? FindOrderByPayRef(string payRef) => QueryOrder("pay_ref = $k", payRef);

    public IReadOnlyList<CommerceOrder> Orders(long userId)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + OrderColumns + " FROM commerce_orders WHERE user_id = $u ORDER BY id;";
        command.Parameters.AddWithValue("$u", userId);
        using var reader = command.ExecuteReader();
        var list = new List<CommerceOrder>();
        while (reader.Read()) list.Add(ReadOrder(reader));
        return list;
    }

    private const string OrderColumns = "id, order_id, user_id, sku_id, sku_type, payment, amount_fen, num, coupon_id, guardian_id, message_id, pay_ref, state, created_ms, settled_ms";

    private CommerceOrder? QueryOrder(string where, string key)
    {
        using var connection = db.Open();
        return QueryOrder(connection, null, where, key);
    }

    private static CommerceOrder? QueryOrder(SqliteConnection connection, SqliteTransaction? tx, string where, string key)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT " + OrderColumns + " FROM commerce_orders WHERE " + where + ";";
        command.Parameters.AddWithValue("$k", key);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadOrder(reader) : null;
    }

    private static CommerceOrder ReadOrder(SqliteDataReader r) => new(r.Long("id"), r.Text("order_id"), r.Long("user_id"), r.Int("sku_id"), r.Int("sku_type"),
        r.Int("payment"), r.Long("amount_fen"), r.Int("num"), r.Long("coupon_id"), r.Long("guardian_id"), r.Text("message_id"), r.Text("pay_ref"), r.Text("state"), r.Long("created_ms"), r.Long("settled_ms"));

    /// <summary>
    /// Settles an open order as paid and grants what it sold, in one transaction; null when the order is
    /// unknown or no longer open (a second settlement grants nothing).
    /// </summary>
    public (CommerceOrder order, CommerceWallet wallet)? SettleOrder(string payRef, StandInProducts products, long nowMs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = tx;
            command.CommandText = "UPDATE commerce_orders SET state = $paid, settled_ms = $now WHERE pay_ref = $r AND state = $open;";
            command.Parameters.AddWithValue("$paid", OrderPaid);
            command.Parameters.AddWithValue("$open", OrderOpen);
            command.Parameters.AddWithValue("$now", nowMs);
            command.Parameters.AddWithValue("$r", payRef);
            if (command.ExecuteNonQuery() == 0) return null;
        }
        var order = QueryOrder(connection, tx, "pay_ref = $k", payRef)!;
        var wallet = Grant(connection, tx, order, products, nowMs);
        tx.Commit();
        return (order, wallet);
    }

    /// <summary>Closes the open orders past their lifetime; their coupons are free again.</summary>
    public void ExpireOpenOrders(long nowMs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction(deferred: false);
        ExpireOpenOrders(connection, tx, nowMs);
        tx.Commit();
    }

    // Only a payment provider's order has a payment window; a live call's order stays open while the call charges it.
    private static void ExpireOpenOrders(SqliteConnection connection, SqliteTransaction tx, long nowMs) =>
        StandInDb.Execute(connection, tx, "UPDATE commerce_orders SET state = $expired, settled_ms = $now WHERE state = $open AND created_ms <= $cut AND payment IN ($p1, $p2, $p7);",
            ("$expired", OrderExpired), ("$now", nowMs), ("$open", OrderOpen), ("$cut", nowMs - OpenOrderLifetimeMs),
            ("$p1", (int)Protocol.Payment.Pay1), ("$p2", (int)Protocol.Payment.Pay2), ("$p7", (int)Protocol.Payment.Pay7));

    /// <summary>Marks an open order cancelled (the provider refused it); false when it was not open.</summary>
    public bool CancelOrder(string payRef)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE commerce_orders SET state = $c WHERE pay_ref = $r AND state = $open;";
        command.Parameters.AddWithValue("$c", OrderCancelled);
        command.Parameters.AddWithValue("$open", OrderOpen);
        command.Parameters.AddWithValue("$r", payRef);
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// An order paid from the coin balance at once (its amount in coins): the order and the grant, or null
    /// with nothing changed when the balance is short or its coupon is no longer free.
    /// </summary>
    public (CommerceOrder order, CommerceWallet wallet)? PayFromCoins(NewOrder o, long coins, string mark, StandInProducts products, long nowMs, OrderHolds? holds = null)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction(deferred: false);
        ExpireOpenOrders(connection, tx, nowMs);
        var wallet = Wallet(connection, tx, o.UserId);
        if (wallet.Coins < coins || !CouponFree(connection, tx, o.CouponId) || !HoldsFree(connection, tx, o, holds, nowMs)) return null;
        var after = wallet with { Coins = wallet.Coins - coins };
        SaveWallet(connection, tx, after);
        AddLedger(connection, tx, o.UserId, mark, nowMs, "-" + coins.ToString(CultureInfo.InvariantCulture), after.Coins);
        var order = InsertOrder(connection, tx, o, OrderPaid, nowMs);
        var granted = Grant(connection, tx, order, products, nowMs);
        tx.Commit();
        return (order, granted);
    }

    private static CommerceWallet Grant(SqliteConnection connection, SqliteTransaction tx, CommerceOrder order, StandInProducts products, long nowMs)
    {
        var wallet = Wallet(connection, tx, order.UserId);
        if (order.CouponId > 0) UseCoupon(connection, tx, order.CouponId);
        if (products.Find(order.SkuId) is not { } product) return wallet;
        switch (product.Type)
        {
            case Protocol.SKUType.Vip when product.IsLifelong:
                wallet = wallet with { Lifelong = true };
                break;
            case Protocol.SKUType.Vip:
                wallet = wallet with { VipEndMs = Math.Max(nowMs, wallet.VipEndMs) + product.Days * DayMs * order.Num };
                break;
            case Protocol.SKUType.ChatSku:
                wallet = wallet with { AiEndMs = Math.Max(nowMs, wallet.AiEndMs) + product.Days * DayMs * order.Num };
                break;
            case Protocol.SKUType.AppCoin:
                var coins = (long)product.HistoryPrice * order.Num;
                wallet = wallet with { Coins = wallet.Coins + coins };
                AddLedger(connection, tx, order.UserId, product.Name, nowMs, "+" + coins.ToString(CultureInfo.InvariantCulture), wallet.Coins);
                break;
            default:
                return wallet;
        }
        SaveWallet(connection, tx, wallet);
        return wallet;
    }

    private static void AddLedger(SqliteConnection connection, SqliteTransaction tx, long userId, string mark, long nowMs, string value, long balance)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "INSERT INTO coin_ledger (user_id, month, mark, time_ms, value, finish_value) VALUES ($u, $m, $k, $t, $v, $f);";
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$m", LedgerMonthOf(nowMs));
        command.Parameters.AddWithValue("$k", mark);
        command.Parameters.AddWithValue("$t", nowMs);
        command.Parameters.AddWithValue("$v", value);
        command.Parameters.AddWithValue("$f", balance.ToString(CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    /// <summary>The ledger month ("yyyy-MM") of a time, in the server's zone (UTC+8).</summary>
    public static string LedgerMonthOf(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToOffset(LedgerZone).ToString("yyyy-MM", CultureInfo.InvariantCulture);

    /// <summary>One page (from 1) of a user's ledger rows of a month, newest first.</summary>
    public IReadOnlyList<LedgerRow> LedgerPage(long userId, string month, int page, int pageCount)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT mark, time_ms, value, finish_value FROM coin_ledger WHERE user_id = $u AND month = $m ORDER BY id DESC LIMIT $n OFFSET $o;";
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$m", month);
        command.Parameters.AddWithValue("$n", pageCount);
        command.Parameters.AddWithValue("$o", (long)(page - 1) * pageCount);
        using var reader = command.ExecuteReader();
        var list = new List<LedgerRow>();
        while (reader.Read()) list.Add(new LedgerRow(reader.Text("mark"), reader.Long("time_ms"), reader.Text("value"), reader.Text("finish_value")));
        return list;
    }

    /// <summary>Gives a user a coupon worth <paramref name="offFen"/> off a VIP product until <paramref name="endMs"/>; answers its id.</summary>
    public long IssueCoupon(long userId, long offFen, long endMs)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO commerce_coupons (user_id, off_fen, end_ms, used) VALUES ($u, $o, $e, 0) RETURNING id;";
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$o", offFen);
        command.Parameters.AddWithValue("$e", endMs);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The reward coupon of a user's login-day count: granted once, a repeat claim answers the same id.
    /// </summary>
    public long RewardCoupon(long userId, int sumDays, long offFen, long endMs, long nowMs)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO commerce_coupons (user_id, off_fen, end_ms, used, sum_days, created_ms) VALUES ($u, $o, $e, 0, $d, $now)
            ON CONFLICT (user_id, sum_days) WHERE sum_days IS NOT NULL DO NOTHING;
            SELECT id FROM commerce_coupons WHERE user_id = $u AND sum_days = $d;
            """;
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$o", offFen);
        command.Parameters.AddWithValue("$e", endMs);
        command.Parameters.AddWithValue("$d", sumDays);
        command.Parameters.AddWithValue("$now", nowMs);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>The user's unused coupon of that id, no open order holding it, still valid at <paramref name="nowMs"/> (its id, value off and end), or null.</summary>
    public (long id, long offFen, long endMs)? UsableCoupon(long userId, long? couponId, long nowMs)
    {
        // Orders past their payment window hold nothing.
        ExpireOpenOrders(nowMs);
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT id, off_fen, end_ms FROM commerce_coupons WHERE user_id = $u AND used = 0 AND end_ms > $now AND {CouponNotHeld}"
            + (couponId is null ? "" : " AND id = $id") + " ORDER BY off_fen DESC, id LIMIT 1;";
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$now", nowMs);
        if (couponId is { } id) command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.Long("id"), reader.Long("off_fen"), reader.Long("end_ms")) : null;
    }

    private static void UseCoupon(SqliteConnection connection, SqliteTransaction tx, long couponId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "UPDATE commerce_coupons SET used = 1 WHERE id = $id;";
        command.Parameters.AddWithValue("$id", couponId);
        command.ExecuteNonQuery();
    }

    public void AddCdk(string cdk, int cdkType, string parameter, int skuId, long expiresMs = 0)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO commerce_cdks (cdk, cdk_type, parameter, sku_id, used_by, expires_ms) VALUES ($c, $t, $p, $s, NULL, $e);";
        command.Parameters.AddWithValue("$e", expiresMs);
        command.Parameters.AddWithValue("$c", cdk);
        command.Parameters.AddWithValue("$t", cdkType);
        command.Parameters.AddWithValue("$p", parameter);
        command.Parameters.AddWithValue("$s", skuId);
        command.ExecuteNonQuery();
    }

    public CommerceCdk? FindCdk(string cdk)
    {
        using var connection = db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT cdk, cdk_type, parameter, sku_id, used_by FROM commerce_cdks WHERE cdk = $c;";
        command.Parameters.AddWithValue("$c", cdk);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new CommerceCdk(reader.Text("cdk"), reader.Int("cdk_type"), reader.Text("parameter"), reader.Int("sku_id"), reader.LongOrNull("used_by")) : null;
    }

    /// <summary>Why a code could not be used: unknown, expired or used already.</summary>
    public enum CdkRefusal { None, Unknown, Expired, Used }

    /// <summary>Uses an unused code for a user and grants its product (a paid order of amount 0); null when it can't be used.</summary>
    public CommerceCdk? ActivateCdk(string cdk, long userId, StandInProducts products, long nowMs) =>
        ActivateCdk(cdk, userId, products, nowMs, out _, out _);

    /// <summary>As above, with the refusal and the wallet after the grant.</summary>
    public CommerceCdk? ActivateCdk(string cdk, long userId, StandInProducts products, long nowMs, out CdkRefusal refusal, out CommerceWallet? wallet)
    {
        wallet = null;
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = tx;
            command.CommandText = "UPDATE commerce_cdks SET used_by = $u WHERE cdk = $c AND used_by IS NULL AND (expires_ms = 0 OR expires_ms > $now);";
            command.Parameters.AddWithValue("$u", userId);
            command.Parameters.AddWithValue("$c", cdk);
            command.Parameters.AddWithValue("$now", nowMs);
            if (command.ExecuteNonQuery() == 0)
            {
                using var why = connection.CreateCommand();
                why.Transaction = tx;
                why.CommandText = "SELECT used_by IS NOT NULL AS used, expires_ms FROM commerce_cdks WHERE cdk = $c;";
                why.Parameters.AddWithValue("$c", cdk);
                using var r = why.ExecuteReader();
                refusal = !r.Read() ? CdkRefusal.Unknown : r.Flag("used") ? CdkRefusal.Used : CdkRefusal.Expired;
                return null;
            }
        }
        refusal = CdkRefusal.None;
        using (var read = connection.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT cdk_type, parameter, sku_id FROM commerce_cdks WHERE cdk = $c;";
            read.Parameters.AddWithValue("$c", cdk);
            using var reader = read.ExecuteReader();
            reader.Read();
            var found = new CommerceCdk(cdk, reader.Int("cdk_type"), reader.Text("parameter"), reader.Int("sku_id"), userId);
            reader.Close();
            if (products.Find(found.SkuId) is { } product)
            {
                var order = InsertOrder(connection, tx, new NewOrder(userId, product.ItemId, (int)product.Type, 0, 0, 1, 0, 0, ""), OrderPaid, nowMs);
                wallet = Grant(connection, tx, order, products, nowMs);
            }
            tx.Commit();
            return found;
        }
    }

    // The lifelong membership's daily places.
    /// <summary>The day ("yyyy-MM-dd") of a time in the server's zone.</summary>
    public static string LedgerDayOf(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToOffset(LedgerZone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The places of the products taken on the day of the time given: by its open (still in their payment window) and paid orders made that day.</summary>
    public int PlacesTakenOn(long nowMs, IReadOnlyCollection<int> skus)
    {
        if (skus.Count == 0) return 0;
        using var connection = db.Open();
        using var tx = connection.BeginTransaction(deferred: false);
        ExpireOpenOrders(connection, tx, nowMs);
        var taken = PlacesTaken(connection, tx, skus, nowMs);
        tx.Commit();
        return taken;
    }

    /// <summary>Takes coins from a balance with a ledger row; nothing when it is short.</summary>
    public bool ChargeCoins(long userId, long coins, string mark, long nowMs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        var wallet = Wallet(connection, tx, userId);
        if (wallet.Coins < coins) return false;
        var after = wallet with { Coins = wallet.Coins - coins };
        SaveWallet(connection, tx, after);
        AddLedger(connection, tx, userId, mark, nowMs, "-" + coins.ToString(CultureInfo.InvariantCulture), after.Coins);
        tx.Commit();
        return true;
    }

    /// <summary>The user a redeem code names once its user's account was deleted: the code stays used.</summary>
    public const long DeletedUser = 0;

    /// <summary>Deletes what this store keeps of a user, inside the account deletion's transaction.</summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            UPDATE commerce_cdks SET used_by = 0 WHERE used_by = $id;
            DELETE FROM commerce_wallets WHERE user_id = $id;
            DELETE FROM commerce_orders WHERE user_id = $id;
            DELETE FROM commerce_coupons WHERE user_id = $id;
            DELETE FROM coin_ledger WHERE user_id = $id;
            """, ("$id", userId));
}
