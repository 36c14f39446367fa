/*
 * Exercises the gate endpoint end to end: tests open sessions directly in the server's account
 * state, post protobuf envelopes through Send, and check the reply and, in places, the state
 * behind it. The server comes from the class fixture and is not reset here between tests, so what
 * one test stores is still there for the next. The tests stay apart by using their own user ids,
 * and those that change a server-wide setting or clock put it back in a finally block.
 */
using System.Net;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The gate's synced store and AI operations: per-user state, the daily AI quota, and checks of what is reported.</summary>
public sealed class AppDataGateTests : IClassFixture<StandInFixture>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; the cases share
    /// one client and its connections.
    /// </summary>
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public AppDataGateTests(StandInFixture standIn) => this.standIn = standIn;

    /// <summary>
    /// Wraps the envelope as the gate expects it, protobuf bytes in base64 in the form field
    /// "data", and undoes the same base64 on the reply. The HTTP status must be 200 even for a
    /// refused request, since a refusal is told by Result and ErrorCode inside the reply.
    /// </summary>
    private async Task<Msg_S2C> Send(Msg_C2S msg)
    {
        using var response = await Http.PostAsync(new Uri(standIn.Url("gate/app/post3")),
            new FormUrlEncodedContent([KeyValuePair.Create("data", Convert.ToBase64String(msg.ToByteArray()))]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(await response.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task PairsBelongToTheUserOfTheToken()
    {
        var alice = standIn.Server.State.Accounts.CreateSession(501);
        var bob = standIn.Server.State.Accounts.CreateSession(502);
        var report = new ReportServerSave_C2S();
        report.Data.Add(new ServeSave { Key = "k", Value = "alice" });
        Assert.True((await Send(new Msg_C2S { ProtoId = ProtoId.ReportServerSave, Token = alice, ReportServerSave = report })).Result);

        // The same question goes out under two tokens and under none, so only the token can
        // explain the different answers: alice gets her pair, bob an empty but successful store,
        // and the request without a token an error.
        var ask = new RequestServerSave_C2S();
        ask.Keys.Add("k");
        var mine = await Send(new Msg_C2S { ProtoId = ProtoId.RequestServerSave, Token = alice, RequestServerSave = ask });
        var theirs = await Send(new Msg_C2S { ProtoId = ProtoId.RequestServerSave, Token = bob, RequestServerSave = ask });
        var nobody = await Send(new Msg_C2S { ProtoId = ProtoId.RequestServerSave, RequestServerSave = ask });

        Assert.Equal([("k", "alice")], mine.RequestServerSave.Data.Select(d => (d.Key, d.Value)));
        Assert.Empty(theirs.RequestServerSave.Data);
        Assert.Equal((false, ErrorCode.ErrorLoginTokenExpired), (nobody.Result, nobody.ErrorCode));
    }

    /// <summary>
    /// Each case gives the number of questions answered and the error for the one after it. The
    /// pack case asks 25, more than the 20 of a VIP, and still expects an answer. An expired pack
    /// falls back to the plain 3 but is refused with ErrorChatTime instead of ErrorChatTimes.
    /// </summary>
    [Theory]
    [InlineData("plain", 3, ErrorCode.ErrorChatTimes)]
    [InlineData("vip", 20, ErrorCode.ErrorChatTimes)]
    [InlineData("ended", 3, ErrorCode.ErrorChatTime)]
    [InlineData("pack", 25, null)]
    public async Task TheAllowanceDependsOnVipAndAnActivePackAnswersBeyondIt(string who, int answered, ErrorCode? refusal)
    {
        // One user per case, because the count of questions asked stays on the shared server and
        // would eat into the next case's allowance.
        var user = who switch { "plain" => 611, "vip" => 612, "ended" => 613, _ => 614 };
        var token = standIn.Server.State.Accounts.CreateSession(user);
        // Ends are set relative to the server's own clock, the one its rules read: 86,400,000 ms
        // is a day ahead, and minus 1000 is a second past.
        var now = standIn.Server.Commerce.NowMs();
        if (who == "vip") standIn.Server.State.Commerce.SetVipEnd(user, now + 86_400_000);
        if (who == "ended") standIn.Server.State.Commerce.SetAiEnd(user, now - 1000);
        if (who == "pack") standIn.Server.State.Commerce.SetAiEnd(user, now + 86_400_000);
        var ask = new Msg_C2S { ProtoId = ProtoId.RequestOpenAi, Token = token, RequestOpenAI = new RequestOpenAI_C2S { Msg = "开心" } };
        for (var i = 1; i <= answered; i++) Assert.True((await Send(ask)).Result, "question " + i);
        var next = await Send(ask);
        var status = await Send(new Msg_C2S { ProtoId = ProtoId.RequestAiChatStatus, Token = token, RequestAIChatStatus = new RequestAIChatStatus_C2S() });

        if (refusal is { } code) Assert.Equal((false, code), (next.Result, next.ErrorCode));
        else Assert.True(next.Result);
        var end = standIn.Server.State.Commerce.Wallet(user).AiEndMs;
        Assert.Equal(end, status.RequestAIChatStatus.AiEndTime);
        // A refused question is not counted. For "plain" the fourth is refused and the count stays
        // 3; for "pack" the 26th is answered and counts, giving 26.
        Assert.Equal(refusal is null ? answered + 1 : answered, status.RequestAIChatStatus.AiTimes);
    }

    [Fact]
    public async Task TheDailyQuotaRunsOutWithItsErrorCode()
    {
        var token = standIn.Server.State.Accounts.CreateSession(503);
        // The quota belongs to the whole server, not to this user, so the finally block must set
        // it back to 3: the "plain" and "ended" cases count on that number, whichever test runs
        // first.
        standIn.Server.State.AppData.AiDailyTurnsPlain = 2;
        try
        {
            var ask = new Msg_C2S { ProtoId = ProtoId.RequestOpenAi, Token = token, RequestOpenAI = new RequestOpenAI_C2S { Msg = "开心" } };
            var first = await Send(ask);
            var second = await Send(ask);
            var third = await Send(ask);
            var status = await Send(new Msg_C2S { ProtoId = ProtoId.RequestAiChatStatus, Token = token, RequestAIChatStatus = new RequestAIChatStatus_C2S() });

            // Used and left add up to the quota of 2: (1, 1), then (2, 0). The third question is
            // refused and leaves the status at (2, 0).
            Assert.Equal((1, 1), (first.RequestOpenAI.AiTimes, first.RequestOpenAI.AiLeftTimes));
            Assert.Equal((2, 0), (second.RequestOpenAI.AiTimes, second.RequestOpenAI.AiLeftTimes));
            Assert.Equal((false, ErrorCode.ErrorChatTimes), (third.Result, third.ErrorCode));
            Assert.Equal((2, 0), (status.RequestAIChatStatus.AiTimes, status.RequestAIChatStatus.AiLeftTimes));
        }
        finally { standIn.Server.State.AppData.AiDailyTurnsPlain = 3; }
    }

    /// <summary>
    /// Each case breaks one rule only: the bad stars come with an empty comment, the bad comments
    /// with a star in range. Null stands for the long comment because an attribute argument must be
    /// a constant; the test builds 201 characters from it, one over the limit.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(6, "")]           // the card has five stars
    [InlineData(3, null)]         // a comment over 200 characters
    [InlineData(4, "别聊赌博了")]   // a banned word, which the card never sends
    public async Task ARatingOutsideTheCardIsRefused(int star, string? content)
    {
        var token = standIn.Server.State.Accounts.CreateSession(504);
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.ReportScriptStar, Token = token,
            ReportScriptStar = new ReportScriptStar_C2S { ScriptId = 1, Star = star, Content = content ?? new string('字', 201) },
        };
        Assert.False((await Send(msg)).Result);
        // A refused rating must leave no trace. The cases can share user 504 only because none of
        // them stores anything.
        Assert.Empty(standIn.Server.State.AppData.ListScriptStars(504));
    }

    /// <summary>The card opens for a script once a day: a second rating that day is refused, the next day's is kept.</summary>
    [Fact]
    public async Task AScriptIsRatedOnceADay()
    {
        var token = standIn.Server.State.Accounts.CreateSession(506);
        Msg_C2S Rate(int script, int star) => new()
        {
            ProtoId = ProtoId.ReportScriptStar, Token = token,
            ReportScriptStar = new ReportScriptStar_C2S { ScriptId = script, Star = star, Content = "很好" },
        };
        var days = standIn.Server.Days;
        // The clock is shared by the whole server, so the old delegate is kept and put back in the
        // finally block, even when an assertion fails.
        var before = days.Now;
        // 23:59 of a day in UTC+8, then a minute on
        var evening = new DateTimeOffset(2026, 3, 4, 23, 59, 0, StandInDays.Zone);
        try
        {
            days.Now = () => evening;
            Assert.True((await Send(Rate(7, 5))).Result);
            // The star differs from the first rating, so the refusal rests on script and day, not
            // on equal content. Script 8 is still open on the same day.
            Assert.False((await Send(Rate(7, 1))).Result);
            Assert.True((await Send(Rate(8, 4))).Result);
            // One minute on it is 00:00 on 5 March in UTC+8 but only 16:00 on 4 March in UTC, so a
            // server that counted days in UTC would refuse this rating.
            days.Now = () => evening.AddMinutes(1);
            Assert.True((await Send(Rate(7, 3))).Result);
            Assert.False((await Send(Rate(7, 2))).Result);
        }
        finally { days.Now = before; }
        // Ratings are listed in the order they were taken; the refused (7, 1) and (7, 2) are
        // absent.
        Assert.Equal([(7, 5), (8, 4), (7, 3)], standIn.Server.State.AppData.ListScriptStars(506).Select(s => (s.scriptId, s.star)));
    }

    [Fact]
    public async Task RecordsReportedTwiceAreKeptOnceInTheirFirstOrder()
    {
        var token = standIn.Server.State.Accounts.CreateSession(505);
        var report = new ReportScript_C2S { ScriptId = 4, Date = "2026-03-04", Time = 1 };
        // Step 3 goes in before step 1, and its CreateTime is the later one too, so sorting by
        // either field would give s1, s3 and fail the order check below.
        foreach (var step in new[] { 3, 1 })
        {
            report.DataList.Add(new ScriptFlowData
            {
                StepId = step, ScriptId = 4, CreateTime = "17670000000" + step, AddressorType = 0, ResultType = 0, ResultDes = "",
                EventIds = "", NextStepIds = "", Skip = -1, EventId = 0, NextId = -1, UiShowDes = "s" + step,
            });
        }
        var envelope = new Msg_C2S { ProtoId = ProtoId.ReportScript, Token = token, ReportScript = report };
        Assert.True((await Send(envelope)).Result);
        // Sending the same report again succeeds, so a client may repeat it; the duplicates are
        // dropped without an error.
        Assert.True((await Send(envelope)).Result);
        // Clone makes a deep copy, so only the date differs from the envelope just accepted, and
        // the refusal must come from its format.
        var bad = envelope.Clone();
        bad.ReportScript.Date = "04/03/2026";
        Assert.False((await Send(bad)).Result);

        var answer = await Send(new Msg_C2S { ProtoId = ProtoId.RequestScript, Token = token, RequestScript = new RequestScript_C2S { ScriptId = 4, Date = "2026-03-04" } });
        Assert.Equal(["s3", "s1"], answer.RequestScript.DataList.Select(d => d.UiShowDes));
        Assert.Equal("2026-03-04", answer.RequestScript.C2S.Date);
    }
}
