/*
 * Checks how many messages the relay lets a user and a guardian exchange before an order or an
 * answer lifts the limit. The tests call the server's message store directly, without HTTP: User
 * makes an account, Send asks whether one message may pass, and that question itself uses up the
 * budget. The constructor resets the shared server, and new ids give each test pairs with no
 * messages behind them.
 */
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The relay's free-message budgets between a user and a guardian.</summary>
public sealed class ImBudgetTests : IClassFixture<StandInFixture>
{
    /// <summary>
    /// The message types passed to the store. Text, Image and Audio count against a user's budget;
    /// Tip and Custom pass even when it is spent.
    /// </summary>
    private const int Text = 0, Image = 1, Audio = 2, Tip = 10, Custom = 100;
    private static long lastUser = 610_000;
    private readonly StandInServer server;

    public ImBudgetTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
    }

    /// <summary>
    /// Returns both names of a user: orders are seeded with the id, messages are sent with the
    /// account.
    /// </summary>
    private (long id, string account) User(bool guardian = false)
    {
        var id = Interlocked.Increment(ref lastUser);
        if (guardian) server.State.Im.ConfirmImGuardian(id, id);
        return (id, server.State.Im.ImAccountFor(id).account);
    }

    /// <summary>
    /// Without a client id each call gets a new one and so counts as a new message; passing the
    /// same id again makes it a re-send.
    /// </summary>
    private bool Send(string from, string to, int type = Text, string? clientId = null) =>
        server.State.Im.AllowImSend(from, to, clientId ?? Guid.NewGuid().ToString("D"), type, server.Days.NowMs);

    /// <summary>Keeps a message as the relay does after allowing it (a re-send is then known).</summary>
    private bool SendAndKeep(string from, string to, string clientId)
    {
        // A refused message isn't recorded, so it can't later pass as a re-send.
        if (!Send(from, to, Text, clientId)) return false;
        server.State.Im.RecordImSend(from, to, clientId, server.Days.NowMs, _ => "{}", Text, "");
        return true;
    }

    [Theory]
    [InlineData(Text)]
    [InlineData(Image)]
    [InlineData(Audio)]
    public void AUsersSixthCountedMessageToAGuardianIsRefusedButTipsAndCustomMessagesPass(int kind)
    {
        var (_, user) = User();
        var (_, grd) = User(guardian: true);
        for (var i = 0; i < 5; i++) Assert.True(Send(user, grd, kind));
        Assert.False(Send(user, grd, kind));
        // The kinds share one budget: after five images or audios a text is refused as well.
        Assert.False(Send(user, grd, Text));
        Assert.True(Send(user, grd, Tip));
        Assert.True(Send(user, grd, Custom));
    }

    [Fact]
    public void AReSendOfAKeptMessagePassesUncounted()
    {
        var (_, user) = User();
        var (_, grd) = User(guardian: true);
        var id = Guid.NewGuid().ToString("D");
        Assert.True(SendAndKeep(user, grd, id));
        // The kept message used one of five. Its five re-sends cost nothing, so four new messages
        // still pass and the next is refused.
        for (var i = 0; i < 5; i++) Assert.True(Send(user, grd, Text, id));
        for (var i = 0; i < 4; i++) Assert.True(Send(user, grd));
        Assert.False(Send(user, grd));
    }

    [Fact]
    public void APaidTextOrderOfThePairOpensTheLimitAndAnotherGuardiansDoesNot()
    {
        var (userId, user) = User();
        var (grdId, grd) = User(guardian: true);
        var (_, other) = User(guardian: true);
        // Both budgets are spent first, so a message that passes later can only owe it to the
        // order.
        for (var i = 0; i < 5; i++) Assert.True(Send(user, grd));
        for (var i = 0; i < 5; i++) Assert.True(Send(user, other));
        var order = server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(grdId, userId, ImStore.TextUnitSkuId, 1, false, 20, "9.90", "9.90",
            OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), server.Days.NowMs));
        Assert.True(Send(user, grd));
        Assert.True(Send(user, grd, Image));
        Assert.False(Send(user, other));
        // A voided order opens nothing.
        server.State.Guardians.SetGuardianOrderStatus(order, OrderStatusEnum.OsCancel);
        Assert.False(Send(user, grd));
    }

    [Fact]
    public void MessagesWhileAnyOrderWaitsAreNotCounted()
    {
        var (userId, user) = User();
        var (grdId, grd) = User(guardian: true);
        // Not the text item of the test above, yet it also suspends counting while it is open.
        var voice = server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(grdId, userId, 90001, 1, false, 15, "19.90", "19.90",
            OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), server.Days.NowMs));
        for (var i = 0; i < 8; i++) Assert.True(Send(user, grd));
        server.State.Guardians.SetGuardianOrderStatus(voice, OrderStatusEnum.OsExpired);
        // All five are still available after the order expires, so the eight messages sent during
        // it were not counted.
        for (var i = 0; i < 5; i++) Assert.True(Send(user, grd));
        Assert.False(Send(user, grd));
    }

    [Fact]
    public void AGuardianHasOneMessageUntilTheUserHasWrittenAndIsFreeFromThen()
    {
        var (_, user) = User();
        var (_, grd) = User(guardian: true);
        Assert.True(Send(grd, user));
        Assert.False(Send(grd, user, Image));
        Assert.True(Send(grd, user, Custom));
        // Even a tip, which costs the user nothing, counts as having written and frees the
        // guardian.
        Assert.True(Send(user, grd, Tip));
        for (var i = 0; i < 10; i++) Assert.True(Send(grd, user));
    }

    [Fact]
    public void BetweenTwoUsersOrTwoGuardiansNothingIsCounted()
    {
        var (_, a) = User();
        var (_, b) = User();
        var (_, g1) = User(guardian: true);
        var (_, g2) = User(guardian: true);
        // Eight is more than a user's five and a guardian's one, so either limit would show.
        for (var i = 0; i < 8; i++)
        {
            Assert.True(Send(a, b));
            Assert.True(Send(g1, g2));
        }
    }

    [Fact]
    public void AGuardianGreetsAtMostTenSilentUsersADayAndAnAnswerFreesNoSlot()
    {
        var (_, guardian) = User(guardian: true);
        // Twelve: ten to fill the day's count, one to be refused as the eleventh, and one to greet
        // after an answer.
        var users = Enumerable.Range(0, 12).Select(_ => User().account).ToArray();
        for (var i = 0; i < 10; i++) Assert.True(Send(guardian, users[i]), "greeting " + i);
        Assert.False(Send(guardian, users[10]));
        // A user who answers leaves the count of unanswered greetings; the guardian may greet one more.
        Assert.True(Send(users[0], guardian));
        // The answer of users[0] brings the unanswered greetings from ten to nine; this one makes
        // ten again, so users[10] is refused below.
        Assert.True(Send(guardian, users[11]));
        Assert.False(Send(guardian, users[10]));
        // The next server day starts afresh.
        var before = server.Days.Now;
        try
        {
            // Worked out before the clock is replaced, so the new clock returns a fixed time. Send
            // takes its time from Days, which moves the greeting to the next day.
            var tomorrow = before().AddDays(1);
            server.Days.Now = () => tomorrow;
            Assert.True(Send(guardian, users[10]));
        }
        finally
        {
            // The server is shared, so its clock must go back even when the assert fails.
            server.Days.Now = before;
        }
    }
}
