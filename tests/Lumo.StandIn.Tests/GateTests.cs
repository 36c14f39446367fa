/*
 * Drives a running StandInServer over plain HTTP: form posts to the gate's numbered addresses, the
 * error log address below them and the status service, plus one test that starts two servers in
 * turn on one data directory. PostForm returns status and body unjudged, for tests of refusals;
 * Send builds on it and carries a Base64 protobuf envelope both ways. The fixture's server is
 * shared by the tests of the class, so the constructor puts back the state they change, and a test
 * may not rely on what another left behind.
 */
using System.Net;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The stand-in's gate and status service as plain HTTP.</summary>
public sealed class GateTests : IClassFixture<StandInFixture>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; one client lets
    /// them reuse connections.
    /// </summary>
    private static readonly HttpClient Http = new();
    private readonly StandInFixture standIn;

    public GateTests(StandInFixture standIn)
    {
        this.standIn = standIn;
        standIn.Reset();
        // The token test registers a handler for this id on the shared server. Without the
        // removal, the test of an id without a handler would depend on the order in which the
        // tests run.
        standIn.Server.Gate.Remove(ProtoId.RequestGameDetail);
        standIn.Server.State.Service.SetStatus(StatusSwitches.Normal);
    }

    /// <summary>
    /// Asserts nothing about the status, so that callers can expect a 400, 404 or 413. The body is
    /// read before the response is disposed.
    /// </summary>
    private async Task<(HttpStatusCode status, string body)> PostForm(string path, params (string name, string value)[] fields)
    {
        using var response = await Http.PostAsync(standIn.Url(path), new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.name, f.value))));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Checks for 200 before decoding, because only an answered envelope comes back as Base64
    /// protobuf. A request the gate understood but refused still arrives as 200, with Result false
    /// inside the message.
    /// </summary>
    private async Task<Msg_S2C> Send(Msg_C2S msg, string path = "gate/app/post7")
    {
        var (status, body) = await PostForm(path, ("data", Convert.ToBase64String(msg.ToByteArray())));
        Assert.Equal(HttpStatusCode.OK, status);
        return Msg_S2C.Parser.ParseFrom(Convert.FromBase64String(body));
    }

    private static Msg_C2S Envelope(string? token = null)
    {
        var msg = new Msg_C2S { ProtoId = ProtoId.RequestGameDetail, Version = "1.0.0", RequestGameDetail = new RequestGameDetail_C2S { GameId = 3, GameMode = GameMode.Free } };
        // Left unset when null, since the string setters that protobuf generates throw on null;
        // that gives a request with no token at all.
        if (token is not null) msg.Token = token;
        return msg;
    }

    /// <summary>A feedback envelope whose Base64 form text is about the given number of bytes.</summary>
    private static Msg_C2S Feedback(int base64Bytes) => new()
    {
        ProtoId = ProtoId.ReportFeedback,
        ReportFeedback = new ReportFeedback_C2S { Content = new string('a', base64Bytes / 4 * 3), Phone = "", FeedbackType = FeedbackType.ProductProposal },
    };

    /// <summary>
    /// Both sizes must get through the gate's own form limit, so lowering that limit below 20 MiB
    /// of form text breaks the second row.
    /// </summary>
    [Theory]
    [InlineData(5 * 1024 * 1024)]  // above the 4 MiB a default form takes
    [InlineData(20 * 1024 * 1024)]
    public async Task ALargeValidEnvelopeIsReadAndAnswered(int size)
    {
        // Base64 writes 4 characters for 3 bytes, so 5 MiB (5,242,880) asks for 5,242,880 / 4 * 3
        // = 3,932,160 letters of content, which encode back to 5 MiB plus a little for the
        // envelope's other fields.
        var reply = await Send(Feedback(size));
        Assert.Equal(ProtoId.ReportFeedback, reply.ProtoId);
    }

    [Fact]
    public async Task AFormAboveTheGatesLimitIsAnswered413WithItsReason()
    {
        // Goes through PostForm because Send would fail on the status. Together with the 20 MiB
        // row above, 26 MiB brackets where the limit may lie.
        var (status, body) = await PostForm("gate/app/post7", ("data", Convert.ToBase64String(Feedback(26 * 1024 * 1024).ToByteArray())));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("larger than the gate takes", body);
    }

    [Fact]
    public async Task AnIdWithoutAHandlerAnswersAPlainFailureOfTheSameId()
    {
        var reply = await Send(Envelope());
        // Compares the whole message, so the reply may carry no payload or other field beyond
        // these three.
        Assert.Equal(new Msg_S2C { ProtoId = ProtoId.RequestGameDetail, Result = false, ErrorCode = ErrorCode.ErrorNormal }, reply);
    }

    [Theory]
    [InlineData(null, GateAccess.Open, true)]
    [InlineData(null, GateAccess.LoggedIn, false)]
    [InlineData("not-a-session", GateAccess.LoggedIn, false)]
    [InlineData("session", GateAccess.LoggedIn, true)]
    public async Task AHandlerThatNeedsALoginChecksTheToken(string? token, GateAccess access, bool handled)
    {
        // A real token exists only at run time, so the row's word "session" stands for one and is
        // swapped here for a session of user 77.
        if (token == "session") token = standIn.Server.State.Accounts.CreateSession(77);
        // Stays null unless the handler runs, which shows that a refused token is stopped by the
        // gate before the handler is reached.
        GateRequest? seen = null;
        standIn.Server.Gate.Handle(ProtoId.RequestGameDetail, access, r =>
        {
            seen = r;
            var ok = GateReplies.Success(r.Id);
            // ScoreMax carries the request's GameId back, so the 3 set in Envelope proves that the
            // payload travelled through the handler and into the reply.
            ok.RequestGameDetail = new RequestGameDetail_S2C { ScoreMax = r.Message.RequestGameDetail.GameId, LastScore = 0, IsCollect = false, IsGameTeach = false, GameAbility = GameAbility.Total, Level = 0, GameSchedule = "" };
            return ValueTask.FromResult(ok);
        });

        var reply = await Send(Envelope(token));

        Assert.Equal(handled, seen is not null);
        Assert.Equal(handled, reply.Result);
        if (handled) Assert.Equal(3, reply.RequestGameDetail.ScoreMax);
        else Assert.Equal(ErrorCode.ErrorLoginTokenExpired, reply.ErrorCode);
        // Only the row with a real session gets here; the open row sends no token and so has no
        // user to compare.
        if (token is not null && handled) Assert.Equal(77, seen!.UserId);
    }

    /// <summary>
    /// Both ends of the range are tested from either side: 1 and 500 answer, 0 and 501 do not. The
    /// envelope has no handler, yet still gets 200, so the status depends on the path alone.
    /// </summary>
    [Theory]
    [InlineData("gate/app/post1", HttpStatusCode.OK)]
    [InlineData("gate/app/post500", HttpStatusCode.OK)]
    [InlineData("gate/app/post0", HttpStatusCode.NotFound)]
    [InlineData("gate/app/post501", HttpStatusCode.NotFound)]
    [InlineData("gate/app/post", HttpStatusCode.NotFound)]
    [InlineData("gate/app/postx", HttpStatusCode.NotFound)]
    public async Task TheGateAnswersOnPostWithANumberFrom1To500(string path, HttpStatusCode expected)
    {
        var (status, _) = await PostForm(path, ("data", Convert.ToBase64String(Envelope().ToByteArray())));
        Assert.Equal(expected, status);
    }

    /// <summary>
    /// The address is a valid one, so the 400 comes from the form and not from the path. The first
    /// row sends the fourth row's value under another field name.
    /// </summary>
    [Theory]
    [InlineData("other", "CAE=")]
    [InlineData("data", "")]
    [InlineData("data", "%%%")]
    [InlineData("data", "CAE=")]        // an envelope without protoId
    [InlineData("data", "gPEE")]        // bytes that end inside a field
    public async Task APostWithoutAReadableEnvelopeIsABadRequest(string field, string value)
    {
        var (status, _) = await PostForm("gate/app/post9", (field, value));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task AnErrorLogIsRegisteredBelowAGateAddress()
    {
        // The random part makes the entry unique, so the lookup below can't be satisfied by an
        // entry logged earlier.
        var url = "https://cdn.example/log-" + Guid.NewGuid().ToString("N") + ".txt";
        var (status, _) = await PostForm("gate/app/post42/quorvan/appLog/errorLog",
            ("phoneModel", "Desktop"), ("systemVersion", "Linux"), ("fileUrl", url), ("version", "1.0.0"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains(new ErrorLogEntry(url, "Desktop", "Linux", "1.0.0"), standIn.Server.State.Service.ListErrorLogs());
        // The same address with only a version is refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostForm("gate/app/post42/quorvan/appLog/errorLog", ("version", "1"))).status);
    }

    [Fact]
    public async Task TheStatusServiceAnswersItsSwitches()
    {
        // Maintenance turns the android entries off, while the ios_review switch is set separately
        // and stays on. The top-level status remains 1, as the service itself has answered.
        standIn.Server.State.Service.SetStatus(StatusSwitches.Maintenance("维护中") with { IosReviewRunning = true });
        using var response = await Http.PostAsync(standIn.Url("status/server/status"), new FormUrlEncodedContent([]));
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(1, (int)json["status"]!);
        Assert.False((bool)json["result"]!["android"]!["running"]!);
        Assert.Equal("维护中", (string)json["result"]!["android"]!["notice"]!);
        Assert.False((bool)json["result"]!["android_temp"]!["running"]!);
        Assert.True((bool)json["result"]!["ios_review"]!["running"]!);

        // A failure, by contrast, shows in the top-level status and message.
        standIn.Server.State.Service.SetStatus(StatusSwitches.Failure(2, "忙"));
        using var failed = await Http.PostAsync(standIn.Url("status/server/status"), new FormUrlEncodedContent([]));
        var answer = JsonNode.Parse(await failed.Content.ReadAsStringAsync())!;
        Assert.Equal((2, "忙"), ((int)answer["status"]!, (string)answer["message"]!));
    }

    [Fact]
    public void SessionsAndStatusSwitchesSurviveARestart()
    {
        // A directory of its own, so that what the second server knows can only come from the
        // first one's data.
        var data = Path.Combine(standIn.Root, "restart-" + Guid.NewGuid().ToString("N"));
        string token;
        // The block disposes the first server before the second opens the same directory.
        using (var first = StandInServer.Start(new StandInOptions { ContentDir = standIn.ContentDir, DataDir = data }))
        {
            token = first.State.Accounts.CreateSession(5);
            first.State.Service.SetStatus(StatusSwitches.Maintenance("明天见"));
        }
        using var second = StandInServer.Start(new StandInOptions { ContentDir = standIn.ContentDir, DataDir = data });
        Assert.Equal(5, second.State.Accounts.FindSessionUser(token));
        Assert.Equal(StatusSwitches.Maintenance("明天见"), second.State.Service.GetStatus());
        Assert.True(second.State.Accounts.EndSession(token));
        Assert.Null(second.State.Accounts.FindSessionUser(token));
    }
}
