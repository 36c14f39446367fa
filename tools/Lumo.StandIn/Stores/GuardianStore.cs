using Microsoft.Data.Sqlite;
using Google.Protobuf;
using Lumo.App.IM;
using Protocol;
using System.Globalization;

namespace Lumo.StandIn;

/// <summary>
/// One guardian order as stored: who sold and bought it, the SKU and its units (a live call when
/// <paramref name="VoiceOnline"/>, which has no length), the minutes one unit buys, the guardian's
/// earning and the amount paid, its status, the IM message that carried it and when it was made.
/// </summary>
public sealed record GuardianOrderSeed(long GuardianId, long UserId, long SkuId, int SkuCount, bool VoiceOnline, int MinutesPerUnit,
    string Price, string RealPrice, OrderStatusEnum Status, string MessageId, long CreatedMs)
{
    /// <summary>Given by the server when the order is stored.</summary>
    public long OrderId { get; init; }
    public string OrderNo { get; init; } = "";
}

/// <summary>What a guardian's home page shows beyond the directory listing.</summary>
public sealed record GuardianPage(long GuardianId, string ShowId, long Birthday = 0, string City = "", Marry Marry = Marry.Default,
    string Constellation = "", string Introduce = "", int VoiceTime = 0, string Cert = "");

/// <summary>A stored guardian application, the reviewer's remark and when it came.</summary>
public sealed record GuardianApplication(long UserId, ReportInsertGuardianInfo_C2S Application, string Remark, long SubmittedMs);

/// <summary>An order message as the relay carried it: the pair, what it offers, who made it and when.</summary>
public sealed record CarriedOrder(string MessageId, long GuardianId, long UserId, long SkuId, int Num, bool ByGuardian, long CarriedMs);

/// <summary>What a guardian's name card and the directory show of them.</summary>
public sealed record GuardianListing(long GuardianId, string Tags, int Level, int ServiceTimes, string FavorableRate, bool MindCert, string VoiceUrl, int RecommendRank = 0);

/// <summary>Guardians: their orders and services, chat settings, ratings, pages, waits and replies, the order messages their chats carried, the directory's listings, service switches and applications.</summary>
public sealed class GuardianStore(StandInDb db, StandInState state)
{
    // Guardian orders as the payment side leaves them, and a guardian's chat settings: what the server's
    // operators (and tests) do from outside the gate.
    /// <summary>Stores an order and answers its id; its number is made from the day and the id.</summary>
    public long AddGuardianOrder(GuardianOrderSeed o)
    {
        var id = (long)db.Scalar("INSERT INTO guardian_orders (order_no, guardian_id, user_id, sku_id, sku_count, sku_voice, minutes, price, real_price, status, message_id, created_ms, month) "
            + "VALUES ('', $g, $u, $sku, $n, $voice, $min, $price, $real, $status, $m, $ms, $month) RETURNING order_id;",
            ("$g", o.GuardianId), ("$u", o.UserId), ("$sku", o.SkuId), ("$n", o.SkuCount), ("$voice", o.VoiceOnline ? 1 : 0), ("$min", o.MinutesPerUnit),
            ("$price", o.Price), ("$real", o.RealPrice), ("$status", (int)o.Status), ("$m", o.MessageId), ("$ms", o.CreatedMs), ("$month", StandInDays.Month(o.CreatedMs)))!;
        var day = DateTimeOffset.FromUnixTimeMilliseconds(o.CreatedMs).ToOffset(StandInDays.Zone).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        db.Execute("UPDATE guardian_orders SET order_no = $no WHERE order_id = $o;", ("$no", "GO" + day + id.ToString("D6", CultureInfo.InvariantCulture)), ("$o", id));
        return id;
    }

    /// <summary>Test hook: the buyer started the service of a paid order, running until the given time.</summary>
    public long StartGuardianService(long orderId, long startedMs, long endMs) =>
        (long)db.Scalar("INSERT INTO guardian_services (order_id, param, started_ms, end_ms, finished) VALUES ($o, '', $s, $e, 0) RETURNING service_id;",
            ("$o", orderId), ("$s", startedMs), ("$e", endMs))!;

    /// <summary>The payment side's change of an order's status (paid, void, expired).</summary>
    public bool SetGuardianOrderStatus(long orderId, OrderStatusEnum status) =>
        db.Execute("UPDATE guardian_orders SET status = $s WHERE order_id = $o;", ("$s", (int)status), ("$o", orderId)) > 0;

    /// <summary>A guardian's price of a live call (coins per minute) and the service forms offered.</summary>
    public void SetGuardianChat(long guardianId, int voiceUnitPrice, IEnumerable<GuardianServiceParentTypeEnum> pTypes) =>
        db.Execute("INSERT OR REPLACE INTO guardian_chat_settings VALUES ($g, $p, $t);",
            ("$g", guardianId), ("$p", voiceUnitPrice), ("$t", string.Join(',', pTypes.Select(t => ((int)t).ToString(CultureInfo.InvariantCulture)))));

    public void SetGuardianPage(GuardianPage p) =>
        db.Execute("INSERT OR REPLACE INTO guardian_pages VALUES ($g, $s, $b, $c, $m, $k, $i, $v, $e);",
            ("$g", p.GuardianId), ("$s", p.ShowId), ("$b", p.Birthday), ("$c", p.City), ("$m", (int)p.Marry), ("$k", p.Constellation),
            ("$i", p.Introduce), ("$v", p.VoiceTime), ("$e", p.Cert));

    public GuardianPage? GuardianPageOf(long guardianId) =>
        db.Query("SELECT guardian_id, show_id, birthday, city, marry, constellation, introduce, voice_time, cert FROM guardian_pages WHERE guardian_id = $g;",
            x => new GuardianPage(x.Long("guardian_id"), x.Text("show_id"), x.Long("birthday"), x.Text("city"), (Marry)x.Int("marry"), x.Text("constellation"), x.Text("introduce"), x.Int("voice_time"), x.Text("cert")),
            ("$g", guardianId)).FirstOrDefault();

    /// <summary>Mean seconds from a user's word to the guardian's next one, over every answered wait; 0 without any.</summary>
    public float MeanReplySeconds(long guardianId) =>
        db.Scalar("SELECT AVG((replied_ms - asked_ms) / 1000.0) FROM guardian_waits WHERE guardian_id = $g AND replied_ms IS NOT NULL;", ("$g", guardianId)) is double d ? (float)d : 0;

    /// <summary>Test hook: a finished service of the guardian that its buyer rated.</summary>
    public void AddGuardianRating(long guardianId, long userId, int star, string content, long createdMs)
    {
        var order = AddGuardianOrder(new GuardianOrderSeed(guardianId, userId, 1, 1, false, 30, "0", "0", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), createdMs));
        db.Execute("INSERT INTO guardian_services (order_id, param, started_ms, end_ms, finished) VALUES ($o, '', $s, $s, 1);", ("$o", order), ("$s", createdMs));
        db.Execute("INSERT INTO guardian_feedbacks (guardian_id, order_id, user_id, star, content, created_ms) VALUES ($g, $o, $u, $star, $c, $ms);",
            ("$g", guardianId), ("$o", order), ("$u", userId), ("$star", star), ("$c", content), ("$ms", createdMs));
    }

    /// <summary>Test hook: a user's wait for the guardian's reply, answered at the given time.</summary>
    public void AddGuardianWait(long guardianId, long userId, long askedMs, long repliedMs) =>
        db.Execute("INSERT INTO guardian_waits (guardian_id, user_id, asked_ms, replied_ms) VALUES ($g, $u, $a, $r);",
            ("$g", guardianId), ("$u", userId), ("$a", askedMs), ("$r", repliedMs));

    // Guardian applications and the review desk's decisions (test hooks).
    /// <summary>Stores the application and puts the user under review, only from a state that may apply.</summary>
    public bool SubmitGuardianApplication(long userId, ReportInsertGuardianInfo_C2S application, long nowMs)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        if (!AccountStore.MoveGuardianStatus(connection, tx, userId, GuardianStatusEnum.GsExamine, 0, 1, 3)) return false;
        StandInDb.Execute(connection, tx, "INSERT OR REPLACE INTO guardian_applications (user_id, application, remark, submitted_ms) VALUES ($id, $a, '', $ms);",
            ("$id", userId), ("$a", application.ToByteArray()), ("$ms", nowMs));
        tx.Commit();
        return true;
    }

    /// <summary>Keeps a guardian's submitted profile for review, in place of one still waiting.</summary>
    public void SubmitProfileEdit(long guardianId, ReportEditGuardianInfo_C2S edit, long nowMs) =>
        db.Execute("INSERT OR REPLACE INTO guardian_profile_edits (guardian_id, edit, submitted_ms) VALUES ($g, $e, $ms);",
            ("$g", guardianId), ("$e", edit.ToByteArray()), ("$ms", nowMs));

    /// <summary>The profile a guardian submitted that waits for review, or null.</summary>
    public ReportEditGuardianInfo_C2S? PendingProfileEdit(long guardianId) =>
        db.Query("SELECT edit FROM guardian_profile_edits WHERE guardian_id = $g;",
            r => ReportEditGuardianInfo_C2S.Parser.ParseFrom((byte[])r["edit"]), ("$g", guardianId)).FirstOrDefault();

    /// <summary>
    /// Review hook: the waiting profile becomes the home page's (its page row and a listed guardian's card, in one
    /// transaction) and stops waiting; answers it, or null when none waits. The card's standing (level, record, rank) stays.
    /// </summary>
    public ReportEditGuardianInfo_C2S? ApproveProfileEdit(long guardianId)
    {
        using var connection = db.Open();
        using var tx = connection.BeginTransaction(deferred: false);
        var edit = StandInDb.Query(connection, tx, "SELECT edit FROM guardian_profile_edits WHERE guardian_id = $g;",
            r => ReportEditGuardianInfo_C2S.Parser.ParseFrom((byte[])r["edit"]), ("$g", guardianId)).FirstOrDefault();
        if (edit is null) return null;
        var showId = StandInDb.Scalar(connection, tx, "SELECT show_id FROM guardian_pages WHERE guardian_id = $g;", ("$g", guardianId)) as string
            ?? guardianId.ToString(CultureInfo.InvariantCulture);
        StandInDb.Execute(connection, tx, "INSERT OR REPLACE INTO guardian_pages VALUES ($g, $s, $b, $c, $m, $k, $i, $v, $e);",
            ("$g", guardianId), ("$s", showId), ("$b", edit.Birthday), ("$c", edit.City), ("$m", (int)edit.Marry), ("$k", edit.Constellation),
            ("$i", edit.Introduce), ("$v", edit.VoiceTime), ("$e", edit.Cert));
        var tags = string.Join(',', edit.Tags.Select(t => ((int)t).ToString(CultureInfo.InvariantCulture)));
        // Only a listed guardian's card changes: an approval lists no one in the directory.
        StandInDb.Execute(connection, tx, "UPDATE guardian_listings SET tags = $t, voice_url = $v WHERE guardian_id = $g;",
            ("$g", guardianId), ("$t", tags), ("$v", edit.VoiceUrl));
        StandInDb.Execute(connection, tx, "DELETE FROM guardian_profile_edits WHERE guardian_id = $g;", ("$g", guardianId));
        tx.Commit();
        return edit;
    }

    public GuardianApplication? FindGuardianApplication(long userId) =>
        db.Query("SELECT application, remark, submitted_ms FROM guardian_applications WHERE user_id = $id;",
            r => new GuardianApplication(userId, ReportInsertGuardianInfo_C2S.Parser.ParseFrom((byte[])r["application"]), r.Text("remark"), r.Long("submitted_ms")),
            ("$id", userId)).FirstOrDefault();

    /// <summary>Review hook: a refusal (to amend, or final) with the reviewer's remark; only an application under review.</summary>
    public bool RejectGuardianApplication(long userId, GuardianStatusEnum status, string remark)
    {
        if (status is not (GuardianStatusEnum.GsFailReedit or GuardianStatusEnum.GsFail)) throw new ArgumentOutOfRangeException(nameof(status));
        using var connection = db.Open();
        using var tx = connection.BeginTransaction();
        if (!AccountStore.MoveGuardianStatus(connection, tx, userId, status, 2)) return false;
        StandInDb.Execute(connection, tx, "UPDATE guardian_applications SET remark = $r WHERE user_id = $id;", ("$r", remark), ("$id", userId));
        tx.Commit();
        return true;
    }

    /// <summary>Review hook: the application under review is approved and the user becomes a guardian.</summary>
    public bool ApproveGuardianApplication(long userId) =>
        state.Accounts.ApproveGuardian(userId);

    // What the relay saw of a guardian's chats that the order side needs: the order messages and the guardian's replies.
    /// <summary>
    /// Notes a message the relay carried between a guardian and a user: the guardian's last word to the
    /// user, and an order message with its terms (the first carrier of an id keeps it).
    /// </summary>
    public void RecordCarried(string sender, string receiver, NIMIMMessage msg, long nowMs) =>
        state.Im.InTransaction((c, tx) => { RecordCarried(c, tx, ImStore.PairOf(c, tx, sender, receiver), msg, nowMs); return 0; });

    internal static void RecordCarried(SqliteConnection c, SqliteTransaction tx, ImStore.ImPair? pair, NIMIMMessage msg, long nowMs)
    {
        if (pair is null || pair.SenderIsGuardian == pair.ReceiverIsGuardian) return;
        var senderIsGuardian = pair.SenderIsGuardian;
        var (guardian, user) = senderIsGuardian ? (pair.SenderId, pair.ReceiverId) : (pair.ReceiverId, pair.SenderId);
        // A user's word opens a wait unless one is open; the guardian's next word closes it.
        if (senderIsGuardian)
            StandInDb.Execute(c, tx, "UPDATE guardian_waits SET replied_ms = $t WHERE guardian_id = $g AND user_id = $u AND replied_ms IS NULL;",
                ("$g", guardian), ("$u", user), ("$t", nowMs));
        else if (StandInDb.Scalar(c, tx, "SELECT 1 FROM guardian_waits WHERE guardian_id = $g AND user_id = $u AND replied_ms IS NULL;", ("$g", guardian), ("$u", user)) is null)
            StandInDb.Execute(c, tx, "INSERT INTO guardian_waits (guardian_id, user_id, asked_ms) VALUES ($g, $u, $t);", ("$g", guardian), ("$u", user), ("$t", nowMs));
        if (senderIsGuardian)
            StandInDb.Execute(c, tx, "INSERT INTO guardian_replies VALUES ($g, $u, $t) ON CONFLICT (guardian_id, user_id) DO UPDATE SET last_ms = MAX(last_ms, $t);",
                ("$g", guardian), ("$u", user), ("$t", nowMs));
        if (!OrderMessage.IsOrderMessage(msg) || msg is not NIMCustomMessage custom || OrderMessage.FromJson(custom.CustomAttachment) is not { } order) return;
        StandInDb.Execute(c, tx, "INSERT OR IGNORE INTO guardian_order_messages VALUES ($m, $g, $u, $sku, $n, $by, $t);",
            ("$m", msg.ClientMsgID), ("$g", guardian), ("$u", user), ("$sku", order.SkuId), ("$n", order.Num), ("$by", senderIsGuardian ? 1 : 0), ("$t", nowMs));
    }

    public CarriedOrder? FindCarriedOrder(string messageId) =>
        db.Query("SELECT message_id, guardian_id, user_id, sku_id, num, by_guardian, carried_ms FROM guardian_order_messages WHERE message_id = $m;",
            x => new CarriedOrder(x.Text("message_id"), x.Long("guardian_id"), x.Long("user_id"), x.Long("sku_id"), x.Int("num"), x.Flag("by_guardian"), x.Long("carried_ms")),
            ("$m", messageId)).FirstOrDefault();

    /// <summary>When the guardian last wrote to the user through the relay; 0 never.</summary>
    public long LastGuardianReply(long guardianId, long userId) =>
        db.Scalar("SELECT last_ms FROM guardian_replies WHERE guardian_id = $g AND user_id = $u;", ("$g", guardianId), ("$u", userId)) is long t ? t : 0;

    /// <summary>Whether a guardian order already pays the message with this id.</summary>
    public bool IsMessageBound(string messageId) =>
        db.Scalar("SELECT 1 FROM guardian_orders WHERE message_id = $m LIMIT 1;", ("$m", messageId)) is not null;

    /// <summary>A guardian's ratings as stored: order, star and the (masked) comment, oldest first.</summary>
    public IReadOnlyList<(long orderId, int star, string content)> GuardianFeedbacks(long guardianId) =>
        db.Query("SELECT order_id, star, content FROM guardian_feedbacks WHERE guardian_id = $g ORDER BY id;", x => (x.Long("order_id"), x.Int("star"), x.Text("content")), ("$g", guardianId));

    /// <summary>The guardian order paying a message and its service as stored: ids, status, whether the service ended (null: none started).</summary>
    public (long orderId, OrderStatusEnum status, bool? finished)? GuardianOrderOf(string messageId) =>
        db.Query("SELECT o.order_id, o.status, s.finished FROM guardian_orders o LEFT JOIN guardian_services s ON s.order_id = o.order_id WHERE o.message_id = $m ORDER BY o.order_id LIMIT 1;",
            x => ((long, OrderStatusEnum, bool?)?)(x.Long("order_id"), (OrderStatusEnum)x.Int("status"), x.IsNull("finished") ? null : x.Flag("finished")), ("$m", messageId)).FirstOrDefault();

    // The directory: the guardians listed and the price of their live calls.
    /// <summary>A guardian's price per minute of a live call.</summary>
    public int VoiceUnitPriceOf(long guardianId) =>
        db.Scalar("SELECT voice_unit_price FROM guardian_chat_settings WHERE guardian_id = $g;", ("$g", guardianId)) is long p ? (int)p : GuardianOrderHandlers.DefaultVoiceUnitPrice;

    // ---- the directory ----

    public void SetGuardianListing(GuardianListing g) =>
        db.Execute("INSERT OR REPLACE INTO guardian_listings VALUES ($g, $t, $l, $s, $r, $m, $v, $k);",
            ("$g", g.GuardianId), ("$t", g.Tags), ("$l", g.Level), ("$s", g.ServiceTimes), ("$r", g.FavorableRate), ("$m", g.MindCert ? 1 : 0), ("$v", g.VoiceUrl), ("$k", g.RecommendRank));

    public GuardianListing? GuardianListingOf(long guardianId) =>
        db.Query("SELECT guardian_id, tags, level, service_times, favorable_rate, mind_cert, voice_url, recommend_rank FROM guardian_listings WHERE guardian_id = $g;",
            x => ReadListing(x),
            ("$g", guardianId)).FirstOrDefault();

    /// <summary>Every listing with the guardian's offered service kinds ("1,3" by default).</summary>
    public IReadOnlyList<(GuardianListing listing, string pTypes)> GuardianListings() =>
        db.Query("SELECT l.guardian_id, l.tags, l.level, l.service_times, l.favorable_rate, l.mind_cert, l.voice_url, l.recommend_rank, COALESCE(s.p_types, '1,3') AS p_types "
            + "FROM guardian_listings l LEFT JOIN guardian_chat_settings s ON s.guardian_id = l.guardian_id;",
            x => (ReadListing(x), x.Text("p_types")));

    private static GuardianListing ReadListing(SqliteDataReader x) =>
        new(x.Long("guardian_id"), x.Text("tags"), x.Int("level"), x.Int("service_times"), x.Text("favorable_rate"), x.Flag("mind_cert"), x.Text("voice_url"), x.Int("recommend_rank"));

    /// <summary>Test hook: an order the server no longer knows.</summary>
    public void RemoveGuardianOrder(long orderId) => db.Execute("DELETE FROM guardian_orders WHERE order_id = $o;", ("$o", orderId));

    /// <summary>Test hook: the directory lists no one.</summary>
    public void ClearGuardianListings() => db.Execute("DELETE FROM guardian_listings;");

    /// <summary>
    /// The demo's guardians for an empty directory: confirmed guardians with IM profiles, listings, home
    /// pages, prices and the seed's pictures and spoken introductions. Each one's services and ratings are
    /// real rows, so the card, the page and the chat tell the same record.
    /// </summary>
    private static readonly string[] DemoRaters = ["小鹿", "晴天", "阿木", "橙子", "一颗星", "慢慢", "南风", "七七"];

    public void SeedDemoGuardians()
    {
        if (Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM guardian_listings;"), CultureInfo.InvariantCulture) > 0) return;
        (long id, string name, Sex sex, string tags, int level, int good, int rated, bool cert, int rank, int price, int voiceSeconds,
            int born, string city, Marry marry, string star, string intro)[] demo =
        [
            (9_100_001, "安然", Sex.Female, "2,3,5", 3, 19, 20, true, 3, 3, 17, 1992, "杭州", Marry.Yes, "天秤座",
                "国家二级心理咨询师，做倾听者三年了。焦虑、失眠、和家人的摩擦，都可以慢慢说给我听，我不评判，只陪着你把心里的结一点点理开。"),
            (9_100_002, "小满", Sex.Female, "4,6", 2, 9, 10, false, 2, 2, 12, 1996, "成都", Marry.No, "双鱼座",
                "在互联网公司做过五年产品，懂加班的累，也懂被误解的委屈。工作上的烦心事、职场里的人际关系，欢迎来找我聊聊。"),
            (9_100_003, "青禾", Sex.Male, "7,8,2", 1, 4, 4, false, 1, 2, 13, 1999, "南京", Marry.No, "处女座",
                "刚毕业不久，一个人在外地生活过，知道孤单是什么滋味。如果你只是想找个人说说话，我在这里，慢慢说就好。"),
        ];
        var i = 0;
        foreach (var g in demo)
        {
            state.Worries.SetMemberProfile(new MemberProfile(g.id, g.name, Guardian: true));
            state.Im.ImAccountFor(g.id);
            state.Im.ConfirmImGuardian(g.id, g.id);
            var n = (1 + i).ToString(CultureInfo.InvariantCulture);
            state.Im.SetImProfile(g.id, g.name, "lumo/Assets/Guardian/Avatar/" + n + ".jpg", (int)g.sex);
            var rate = ((double)g.good / g.rated).ToString("0.##", CultureInfo.InvariantCulture);
            SetGuardianListing(new GuardianListing(g.id, g.tags, g.level, g.rated, rate, g.cert, "lumo/Assets/Guardian/Voice/" + n + ".mp3", g.rank));
            var birthday = new DateTimeOffset(g.born, 6, 1, 0, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();
            SetGuardianPage(new GuardianPage(g.id, "G" + (10_001 + i).ToString(CultureInfo.InvariantCulture), birthday, g.city, g.marry, g.star, g.intro, g.voiceSeconds,
                g.cert ? "lumo/Assets/Guardian/Join/0.png" : ""));
            SetGuardianChat(g.id, g.price, [GuardianServiceParentTypeEnum.GsptText, GuardianServiceParentTypeEnum.GsptVoice]);
            for (var k = 0; k < g.rated; k++)
            {
                state.Worries.SetMemberProfile(new MemberProfile(9_000_001 + k, DemoRaters[k % DemoRaters.Length]));
                AddGuardianRating(g.id, 9_000_001 + k, k < g.good ? 5 : 3, k < g.good ? "聊完心里轻松多了，谢谢你。" : "还不错。", 1_760_000_000_000 + k * 86_400_000L);
            }
            i++;
        }
    }

    // ---- what the relay's budgets ask, inside their transaction ----

    private const string ServiceRuns = "s.finished = 0 AND (o.sku_voice = 1 OR s.end_ms > $now)";

    // A paid text order not yet started, or a text service running.
    internal static bool TextOrderOpen(SqliteConnection c, SqliteTransaction tx, long guardianId, long userId, long now) =>
        StandInDb.Scalar(c, tx, "SELECT 1 FROM guardian_orders o LEFT JOIN guardian_services s ON s.order_id = o.order_id "
            + $"WHERE o.guardian_id = $g AND o.user_id = $u AND o.sku_id = $sku AND o.status = $paid AND (s.service_id IS NULL OR ({ServiceRuns})) LIMIT 1;",
            ("$g", guardianId), ("$u", userId), ("$sku", ImStore.TextUnitSkuId), ("$paid", (int)OrderStatusEnum.OsFinish), ("$now", now)) is not null;

    // A service of the pair running (the service tip's moment).
    internal static bool ServiceRunning(SqliteConnection c, SqliteTransaction tx, long guardianId, long userId, long now) =>
        StandInDb.Scalar(c, tx, "SELECT 1 FROM guardian_orders o JOIN guardian_services s ON s.order_id = o.order_id "
            + $"WHERE o.guardian_id = $g AND o.user_id = $u AND {ServiceRuns} LIMIT 1;", ("$g", guardianId), ("$u", userId), ("$now", now)) is not null;

    // Any paid order not yet started, or any service running: the apps do not count then.
    internal static bool AnyOrderOpen(SqliteConnection c, SqliteTransaction tx, long guardianId, long userId, long now) =>
        StandInDb.Scalar(c, tx, "SELECT 1 FROM guardian_orders o LEFT JOIN guardian_services s ON s.order_id = o.order_id "
            + $"WHERE o.guardian_id = $g AND o.user_id = $u AND o.status = $paid AND (s.service_id IS NULL OR ({ServiceRuns})) LIMIT 1;",
            ("$g", guardianId), ("$u", userId), ("$paid", (int)OrderStatusEnum.OsFinish), ("$now", now)) is not null;

    // ---- what the order side of the gate asks ----

    private const string OrderColumns = "o.order_id, o.order_no, o.guardian_id, o.user_id, o.sku_id, o.sku_count, o.sku_voice, o.minutes, o.price, o.real_price, o.status, o.message_id, o.created_ms";

    private static GuardianOrderSeed ReadOrder(SqliteDataReader x) => new(x.Long("guardian_id"), x.Long("user_id"), x.Long("sku_id"), x.Int("sku_count"), x.Flag("sku_voice"), x.Int("minutes"),
        x.Text("price"), x.Text("real_price"), (OrderStatusEnum)x.Int("status"), x.Text("message_id"), x.Long("created_ms")) { OrderId = x.Long("order_id"), OrderNo = x.Text("order_no") };

    public GuardianOrderSeed? Order(long orderId) =>
        db.Query($"SELECT {OrderColumns} FROM guardian_orders o WHERE o.order_id = $o;", ReadOrder, ("$o", orderId)).FirstOrDefault();

    /// <summary>The guardian's voice price and service kinds ("1,3"); null kinds when the guardian set none.</summary>
    public (int price, string? types) ChatSettings(long guardianId) =>
        db.Query("SELECT voice_unit_price, p_types FROM guardian_chat_settings WHERE guardian_id = $g;", x => (price: x.Int("voice_unit_price"), types: (string?)x.Text("p_types")),
            ("$g", guardianId)).FirstOrDefault();

    /// <summary>The pair's newest running service: its id, end, the order's sku, count, whether it is a call, and the room.</summary>
    public (long id, long end, long sku, int count, bool voice, string room) RunningService(long guardianId, long userId, long nowMs) =>
        db.Query("SELECT s.service_id, s.end_ms, o.sku_id, o.sku_count, o.sku_voice, s.param FROM guardian_services s JOIN guardian_orders o ON o.order_id = s.order_id "
            + $"WHERE o.guardian_id = $g AND o.user_id = $u AND {ServiceRuns} ORDER BY s.service_id DESC LIMIT 1;",
            x => (id: x.Long("service_id"), end: x.Long("end_ms"), sku: x.Long("sku_id"), count: x.Int("sku_count"), voice: x.Flag("sku_voice"), room: x.Text("param")),
            ("$g", guardianId), ("$u", userId), ("$now", nowMs)).FirstOrDefault();

    /// <summary>The pair's oldest paid order whose service has not started.</summary>
    public (long id, long sku, int count) WaitingOrder(long guardianId, long userId) =>
        db.Query("SELECT o.order_id, o.sku_id, o.sku_count FROM guardian_orders o WHERE o.guardian_id = $g AND o.user_id = $u AND o.status = $paid "
            + "AND NOT EXISTS (SELECT 1 FROM guardian_services s WHERE s.order_id = o.order_id) ORDER BY o.order_id LIMIT 1;",
            x => (id: x.Long("order_id"), sku: x.Long("sku_id"), count: x.Int("sku_count")), ("$g", guardianId), ("$u", userId), ("$paid", (int)OrderStatusEnum.OsFinish)).FirstOrDefault();

    /// <summary>A timed service past its end is over whether or not its buyer said so.</summary>
    public void FinishOverdue(long guardianId, long userId, long nowMs) =>
        db.Execute("UPDATE guardian_services SET finished = 1 WHERE finished = 0 AND end_ms > 0 AND end_ms <= $now "
            + "AND order_id IN (SELECT order_id FROM guardian_orders WHERE guardian_id = $g AND user_id = $u AND sku_voice = 0);", ("$now", nowMs), ("$g", guardianId), ("$u", userId));

    /// <summary>The buyer rates an order of that guardian once its service has ended, and once: false otherwise.</summary>
    public bool Rate(long orderId, long userId, long guardianId, int star, string content, long nowMs)
    {
        var rateable = db.Scalar("SELECT 1 FROM guardian_orders o JOIN guardian_services s ON s.order_id = o.order_id "
            + "WHERE o.order_id = $o AND o.user_id = $me AND o.guardian_id = $g AND (s.finished = 1 OR (o.sku_voice = 0 AND s.end_ms <= $now));",
            ("$o", orderId), ("$me", userId), ("$g", guardianId), ("$now", nowMs)) is not null;
        if (!rateable) return false;
        return db.Execute("INSERT OR IGNORE INTO guardian_feedbacks (guardian_id, order_id, user_id, star, content, created_ms) VALUES ($g, $o, $me, $star, $c, $ms);",
            ("$g", guardianId), ("$o", orderId), ("$me", userId), ("$star", star), ("$c", content), ("$ms", nowMs)) > 0;
    }

    public int RatingCount(long guardianId) =>
        Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM guardian_feedbacks WHERE guardian_id = $g;", ("$g", guardianId)), CultureInfo.InvariantCulture);

    /// <summary>A page of the guardian's ratings, newest first.</summary>
    public List<(long user, int star, string content, long ms)> Ratings(long guardianId, int limit, int offset) =>
        db.Query("SELECT user_id, star, content, created_ms FROM guardian_feedbacks WHERE guardian_id = $g ORDER BY id DESC LIMIT $limit OFFSET $offset;",
            x => (user: x.Long("user_id"), star: x.Int("star"), content: x.Text("content"), ms: x.Long("created_ms")), ("$g", guardianId), ("$limit", limit), ("$offset", offset));

    public int OrderCount(long guardianId, string month) =>
        Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM guardian_orders WHERE guardian_id = $g AND month = $m;", ("$g", guardianId), ("$m", month)), CultureInfo.InvariantCulture);

    /// <summary>A page of the guardian's orders of a month ("yyyy-MM"), newest first.</summary>
    public List<GuardianOrderSeed> Orders(long guardianId, string month, int limit, int offset) =>
        db.Query($"SELECT {OrderColumns} FROM guardian_orders o WHERE o.guardian_id = $g AND o.month = $m ORDER BY o.created_ms DESC, o.order_id DESC LIMIT $limit OFFSET $offset;",
            ReadOrder, ("$g", guardianId), ("$m", month), ("$limit", limit), ("$offset", offset));

    /// <summary>Starts the order's service once; null when it had started.</summary>
    public long? StartService(long orderId, string param, long nowMs, long endMs) =>
        db.Scalar("INSERT OR IGNORE INTO guardian_services (order_id, param, started_ms, end_ms, finished) VALUES ($o, $p, $ms, $end, 0) RETURNING service_id;",
            ("$o", orderId), ("$p", param), ("$ms", nowMs), ("$end", endMs)) as long?;

    /// <summary>The user's order a message (or a live call's room) carries, or null.</summary>
    public long? OrderOfMessage(string messageId, long userId) =>
        db.Scalar("SELECT order_id FROM guardian_orders WHERE message_id = $m AND user_id = $u;", ("$m", messageId), ("$u", userId)) as long?;

    /// <summary>The buyer ends a running service; false when the user has no such service running.</summary>
    public bool FinishService(long serviceId, long userId, long nowMs) =>
        db.Execute("UPDATE guardian_services SET finished = 1, end_ms = CASE WHEN end_ms = 0 OR end_ms > $now THEN $now ELSE end_ms END "
            + "WHERE service_id = $s AND finished = 0 AND order_id IN (SELECT order_id FROM guardian_orders WHERE user_id = $me);",
            ("$s", serviceId), ("$me", userId), ("$now", nowMs)) > 0;

    /// <summary>The newest order of each message, of the user's own chats only, in one query.</summary>
    public Dictionary<string, OrderStatusEnum> OrderStatuses(IReadOnlyList<string> messageIds, long userId)
    {
        var known = new Dictionary<string, OrderStatusEnum>(StringComparer.Ordinal);
        if (messageIds.Count == 0) return known;
        var args = messageIds.Select((m, i) => ("$m" + i.ToString(CultureInfo.InvariantCulture), (object?)m)).Append(("$me", userId)).ToArray();
        foreach (var (messageId, status) in db.Query("SELECT message_id, status FROM guardian_orders WHERE message_id IN ("
                     + string.Join(", ", messageIds.Select((_, i) => "$m" + i.ToString(CultureInfo.InvariantCulture))) + ") AND (user_id = $me OR guardian_id = $me) ORDER BY order_id DESC;",
                     x => (x.Text("message_id"), (OrderStatusEnum)x.Int("status")), args))
            known.TryAdd(messageId, status);
        return known;
    }

    // ---- the work centre, the page and the status line ----

    public GuardianServiceStatusConfigEnum ServiceSwitch(long guardianId) =>
        db.Scalar("SELECT status FROM guardian_service_status WHERE guardian_id = $g;", ("$g", guardianId)) is long s ? (GuardianServiceStatusConfigEnum)s : GuardianServiceStatusConfigEnum.GssOpen;

    public void SetServiceSwitch(long guardianId, GuardianServiceStatusConfigEnum status) =>
        db.Execute("INSERT OR REPLACE INTO guardian_service_status VALUES ($g, $s);", ("$g", guardianId), ("$s", (int)status));

    public GuardianLevelEnum LevelOf(long guardianId) =>
        db.Scalar("SELECT level FROM guardian_listings WHERE guardian_id = $g;", ("$g", guardianId)) is long l ? (GuardianLevelEnum)l : GuardianLevelEnum.GlLv1;

    /// <summary>The guardian's paid orders: price and time.</summary>
    public List<(decimal price, long ms)> PaidOrders(long guardianId) =>
        db.Query("SELECT price, created_ms FROM guardian_orders WHERE guardian_id = $g AND status = $paid;",
            x => (price: decimal.TryParse(x.Text("price"), NumberStyles.Number, CultureInfo.InvariantCulture, out var p) ? p : 0m, ms: x.Long("created_ms")),
            ("$g", guardianId), ("$paid", (int)OrderStatusEnum.OsFinish));

    /// <summary>The guardian's services that are over (a call finished, or a timed service past its end).</summary>
    public int FinishedServices(long guardianId, long nowMs) =>
        Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM guardian_services s JOIN guardian_orders o ON o.order_id = s.order_id "
            + "WHERE o.guardian_id = $g AND (s.finished = 1 OR (o.sku_voice = 0 AND s.end_ms <= $now));", ("$g", guardianId), ("$now", nowMs)), CultureInfo.InvariantCulture);

    /// <summary>Whether a service of the user (as guardian or as buyer) is running.</summary>
    public bool InService(long userId, bool asGuardian, long nowMs) =>
        db.Scalar("SELECT 1 FROM guardian_services s JOIN guardian_orders o ON o.order_id = s.order_id "
            + $"WHERE o.{(asGuardian ? "guardian_id" : "user_id")} = $u AND {ServiceRuns} LIMIT 1;", ("$u", userId), ("$now", nowMs)) is not null;

    // ---- what the voice rooms ask ----

    /// <summary>The pair's paid voice-unit order (the one named, or the oldest) whose service has time left.</summary>
    public long? VoiceUnitOrder(long? orderId, long userId, long guardianId, long nowMs) => VoiceUnitOrders(orderId, userId, guardianId, nowMs).FirstOrDefault() is var id and > 0 ? id : null;

    /// <summary>The pair's paid voice-unit orders with time left (the named one only, when named), oldest first.</summary>
    public IReadOnlyList<long> VoiceUnitOrders(long? orderId, long userId, long guardianId, long nowMs) =>
        db.Query("SELECT o.order_id FROM guardian_orders o LEFT JOIN guardian_services s ON s.order_id = o.order_id "
            + "WHERE ($o IS NULL OR o.order_id = $o) AND o.user_id = $u AND o.guardian_id = $g AND o.sku_id = 90001 AND o.status = $paid "
            + "AND (s.service_id IS NULL OR (s.finished = 0 AND s.end_ms > $now)) ORDER BY o.order_id;", r => r.Long("order_id"),
            ("$o", orderId), ("$u", userId), ("$g", guardianId), ("$paid", (int)OrderStatusEnum.OsFinish), ("$now", nowMs));

    /// <summary>A live call's service ends with its room.</summary>
    public void FinishLiveService(string room) =>
        db.Execute("UPDATE guardian_services SET finished = 1 WHERE param = $n AND end_ms = 0;", ("$n", room));

    /// <summary>The end of the order's newest service, or null.</summary>
    public long? ServiceEnd(long orderId) =>
        db.Scalar("SELECT end_ms FROM guardian_services WHERE order_id = $o ORDER BY service_id DESC LIMIT 1;", ("$o", orderId)) as long?;

    /// <summary>Deletes the user's guardian orders from both sides' lists, inside the account deletion's transaction.</summary>
    internal static void Forget(SqliteConnection connection, SqliteTransaction tx, long userId) =>
        StandInDb.Execute(connection, tx, """
            DELETE FROM guardian_services WHERE order_id IN (SELECT order_id FROM guardian_orders WHERE user_id = $id OR guardian_id = $id);
            DELETE FROM guardian_feedbacks WHERE user_id = $id OR guardian_id = $id;
            DELETE FROM guardian_orders WHERE user_id = $id OR guardian_id = $id;
            DELETE FROM guardian_chat_settings WHERE guardian_id = $id;
            DELETE FROM guardian_order_messages WHERE user_id = $id OR guardian_id = $id;
            DELETE FROM guardian_replies WHERE user_id = $id OR guardian_id = $id;
            DELETE FROM guardian_waits WHERE user_id = $id OR guardian_id = $id;
            DELETE FROM guardian_applications WHERE user_id = $id;
            DELETE FROM guardian_profile_edits WHERE guardian_id = $id;
            """, ("$id", userId));
}
