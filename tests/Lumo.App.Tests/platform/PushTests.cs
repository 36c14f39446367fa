/*
 * Follows PushManager from SDK start through tags, alias and incoming alerts to scheduled pushes
 * over HTTP. A PluginScene supplies a recording push SDK, and the GateStandIn plays the web API
 * and stores the batches. Init has to run before a test uses the manager's SDK or web features.
 * SDK answers are triggered by hand, and a host step then lets the app handle them before anything
 * is asserted.
 */
using System.Text.Json.Nodes;
using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.Fixtures;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Platform;

public sealed class PushTests : IClassFixture<GateStandIn>, IDisposable
{
    /// <summary>
    /// Shared by the tests of this class, so batches and journal entries from other tests may be
    /// present; lookups go by batch id, or compare counts taken before and after.
    /// </summary>
    private readonly GateStandIn standIn;
    /// <summary>
    /// Not readonly, because the alias test swaps it for a scene on another channel.
    /// </summary>
    private PluginScene scene;
    private readonly List<Msg_S2C> dispatched = new();

    public PushTests(GateStandIn standIn)
    {
        this.standIn = standIn;
        scene = Scene("Test");
    }

    private PluginScene Scene(string channel)
    {
        // Has to come first: the scene's constructor reloads AppSettings and clears the event
        // pool, so the settings and listeners are put in place afterwards.
        var s = new PluginScene(channel);
        AppSettings.Set(PushManager.ApiBaseSetting, standIn.Base);
        AppSettings.Set(PushManager.AppKeySetting, standIn.Server.Push.AppKey);
        AppSettings.Set(PushManager.AppSecretSetting, standIn.Server.Push.AppSecret);
        MessageEventPoolManager.AddMessageListener(ProtoId.AlertNewVip, dispatched.Add);
        // Listened to as well, so that a message which is no alert would be counted if it were
        // dispatched.
        MessageEventPoolManager.AddMessageListener(ProtoId.RequestPayResult, dispatched.Add);
        UserInfoModel.UserId = "u42";
        return s;
    }

    public void Dispose()
    {
        scene.Dispose();
    }

    private PushManager Push => PushManager.Instance;

    /// <summary>
    /// Starts the SDK, answers its registration request and steps a frame so the answer is handled.
    /// This leaves five recorded calls, which the alias test skips.
    /// </summary>
    private void Init()
    {
        scene.Sdk.InitSDK();
        scene.Push.AnswerRegistration("rid-1");
        scene.Host.Step();
    }

    [Fact]
    public void StartingRegistersThenTagsTheChannelAlone()
    {
        // A tag left from an earlier run; it must be gone once the channel tag is set.
        scene.Push.Tags.Add("old");
        Init();
        Assert.Equal(["SetCallbacks", "updatePrivacyPermissionStatus", "getRegistrationId", "cleanAllTags", "addTags"], scene.Push.Names);
        Assert.Equal(["Test"], scene.Push.Tags);
        Assert.Equal("rid-1", Push.regId);
    }

    [Theory]
    [InlineData("Test", "Test_u42")]
    [InlineData("Huawei", "u42")]
    public void TheAliasIsTheUserIdWithTheTestPrefixOnTheTestChannel(string channel, string alias)
    {
        // The constructor has already built a scene on the test channel. It is closed before the
        // next one is made, and Dispose later closes the replacement.
        scene.Dispose();
        scene = Scene(channel);
        Init();
        Push.LoginAfterInit();
        Assert.Equal(["cleanAllAlias", "addAlias", "getAlias"], scene.Push.Names.Skip(5));
        Assert.Equal(alias, scene.Push.Alias);
    }

    [Fact]
    public void RemovingTagsByKeywordWaitsForTheSdksRemovalAnswer_OnlyWhenSomethingMatched()
    {
        Init();
        Push.AddTags(["Reminder_Sleep", "Reminder_Mood"]);
        var done = 0;
        // No tag contains "Game", so the continuation runs as soon as the tag list is answered.
        Push.RemoveContainTag("Game", () => done++);
        scene.Push.AnswerTags();
        scene.Host.Step();
        Assert.Equal(1, done);

        // Two tags match this time. The tag answer only leads to deleteTags, and the count stays
        // at 1 until the removal is answered.
        Push.RemoveContainTag("Reminder", () => done++);
        scene.Push.AnswerTags();
        scene.Host.Step();
        Assert.Equal(["Reminder_Sleep", "Reminder_Mood"], (string[])scene.Push.Calls.Last(c => c.Name == "deleteTags").Args[0]!);
        Assert.Equal(1, done);
        scene.Push.AnswerRemoval();
        scene.Host.Step();
        Assert.Equal(2, done);
        Assert.Equal(["Test"], scene.Push.Tags);
    }

    [Fact]
    public void ASecondTagQueryTakesBothAnswers()
    {
        Init();
        var first = new List<int>();
        var second = new List<int>();
        Push.GetTags(t => first.Add(t.Count));
        Push.GetTags(t => second.Add(t.Count));
        scene.Push.AnswerTags();
        scene.Push.AnswerTags();
        scene.Host.Step();
        // The second query replaces the first one's continuation, so both answers go to the second
        // list and the first stays empty.
        Assert.Equal((0, 2), (first.Count, second.Count));
    }

    /// <summary>
    /// Builds a real protobuf message and encodes it as base64, the form in which a push carries it
    /// in its data field.
    /// </summary>
    private static string Payload(ProtoId id)
    {
        var msg = new Msg_S2C { ProtoId = id, Result = true };
        if (id == ProtoId.AlertNewVip) msg.AlertNewVip = new AlertNewVip_S2C { SkuId = 3, EndTime = 1_800_000_000_000 };
        else msg.RequestPayResult = new RequestPayResult_S2C { PaySuccess = true, OrderSurfaceId = 9 };
        return Convert.ToBase64String(msg.ToByteArray());
    }

    /// <summary>
    /// Shapes the JSON the SDK hands over. A null type leaves the extras out altogether, which is
    /// the last case below.
    /// </summary>
    private static string Event(int action, string messageId, string? type, string? data) => new JsonObject
    {
        ["action"] = action,
        ["result"] = new JsonObject
        {
            ["channel"] = 0, ["messageId"] = messageId, ["title"] = "柚宝", ["content"] = "你好", ["timestamp"] = 1,
            ["extrasMap"] = type is null ? null : new JsonObject { ["type"] = type, ["data"] = data },
        },
    }.ToJsonString();

    /// <summary>
    /// Type 1 with an alert passes, with or without quotes around the data. Refused are another
    /// type, a type that is no number, a message that is not an alert, data that does not decode,
    /// protocol id 0 and missing extras.
    /// </summary>
    public static TheoryData<string?, string?, bool> Arrivals => new()
    {
        { "1", "\"" + Payload(ProtoId.AlertNewVip) + "\"", true },
        { "1", Payload(ProtoId.AlertNewVip), true },
        { "2", Payload(ProtoId.AlertNewVip), false },
        { "one", Payload(ProtoId.AlertNewVip), false },
        { "1", Payload(ProtoId.RequestPayResult), false },
        { "1", "not base64 ***", false },
        { "1", Convert.ToBase64String(new Msg_S2C { ProtoId = 0, Result = true }.ToByteArray()), false },
        { null, null, false },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void OnlyAServerAlertInsideATypeOnePushIsDispatched(string? type, string? data, bool expected)
    {
        Init();
        scene.Push.Push(Event(1, "m1", type, data));
        scene.Host.Step();
        Assert.Equal(expected ? 1 : 0, dispatched.Count);
        // The SkuId shows that the content was decoded, not just that something was dispatched.
        if (expected) Assert.Equal(3, dispatched[0].AlertNewVip.SkuId);
    }

    [Fact]
    public void ANotificationReceivedAndThenOpenedIsDispatchedOnce()
    {
        Init();
        var payload = Payload(ProtoId.AlertNewVip);
        scene.Push.Push(Event(1, "m1", "1", payload));
        scene.Push.Push(Event(2, "m1", "1", payload));
        scene.Push.Push(Event(2, "m2", "1", payload));
        scene.Push.Push("no json at all");
        scene.Host.Step();
        // m1 counts once although it was received and then opened, m2 counts on opening alone, and
        // the text that is not JSON adds nothing and does not throw: 1 + 1 = 2.
        Assert.Equal(2, dispatched.Count);
    }

    /// <summary>
    /// The status may be a number or a string. A reply with a status but no usable batch gives an
    /// empty string; one without a status, or that is not JSON, gives null.
    /// </summary>
    public static TheoryData<string, string?> Replies => new()
    {
        { """{"status":200,"res":{"batchId":"b1"}}""", "b1" },
        { """{"status":"200","res":{}}""", "" },
        { """{"status":500}""", "" },
        { """{"res":{"batchId":"b1"}}""", null },
        { "<html>502</html>", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void TheWebApisReplyGivesTheBatchId(string reply, string? batchId) => Assert.Equal(batchId, PushManager.ReadResult(reply));

    [Fact]
    public void AScheduledPushIsSignedAndGoesToTheUsersAlias_AndCanBeRecalled()
    {
        // The signature is recomputed from the request body below, so the journal has to keep
        // bodies.
        standIn.Server.Journal.KeepBodies = true;
        Init();
        AppSettings.Set(ConstantUtils.PackageNameSetting, "com.example.lumo");
        string? batch = null;
        Push.CreatePush(2, 1_900_000_000_000, 1, "该休息啦", 1, b => batch = b);
        // The reply arrives over HTTP some frames later, so the host is run until the callback has
        // set the value.
        Assert.True(scene.Until(() => batch is not null));
        Assert.NotEqual("", batch);
        var stored = Assert.Single(standIn.Server.State.Push.PushBatches(), b => b.BatchId == batch);
        Assert.Equal((2, "Test_u42", "rid-1", "该休息啦", 1_900_000_000_000L), (stored.Target, stored.Alias.Single(), stored.Rids.Single(), stored.Content, stored.TaskTimeMs));

        var sent = standIn.Server.Journal.Last(e => e.Path == "/v3/push/createPush")!;
        // The signature is the MD5 of the exact body text followed by the secret, so any change to
        // the body after signing would make the two differ.
        Assert.Equal(MiscUtils.MD5Encrypt32Small(sent.BodyText + standIn.Server.Push.AppSecret), sent.Header("sign"));
        Assert.Equal(Push.sign, sent.Header("sign"));
        var body = JsonNode.Parse(sent.BodyText)!.AsObject();
        // Compares the property names in the order they were written, not just their presence.
        Assert.Equal(["source", "appkey", "pushTarget", "pushNotify", "userExtra"], body.Select(p => p.Key));
        Assert.Equal("com.example.lumo", (string?)body["pushTarget"]!["appPackages"]![0]);
        Assert.Null(body["pushNotify"]!["title"]);

        string? recalled = null;
        Push.RecallPush(batch!, r => recalled = r);
        // The callback only shows that a reply came; the stored batch is read next to prove the
        // recall took effect.
        Assert.True(scene.Until(() => recalled is not null));
        Assert.True(standIn.Server.State.Push.PushBatches().Single(b => b.BatchId == batch).Recalled);
    }

    private int ErrorLines()
    {
        // Takes the same lock as the scene's log sink, so the list cannot change while it is being
        // counted.
        lock (scene.HostLines) return scene.HostLines.Count(l => l.type is Lumo.Host.LogType.Error or Lumo.Host.LogType.Exception);
    }

    [Theory]
    [InlineData("tags", 0, false)]
    [InlineData("tags", 3, true)]
    [InlineData("create", 0, false)]
    public void OnlyAFailureIsLoggedAsAnError(string what, int errorCode, bool error)
    {
        Init();
        // Starting up may log errors of its own, so only lines added after this point decide the
        // result.
        var before = ErrorLines();
        if (what == "tags") Push.OnTagsHandler(0, ["Test"], 0, errorCode);
        else
        {
            string? batch = null;
            Push.CreatePush(2, 1_900_000_000_000, 1, "该休息啦", 1, b => batch = b);
            Assert.True(scene.Until(() => batch is not null));
        }
        scene.Host.Step();
        Assert.Equal(error, ErrorLines() > before);
    }

    [Fact]
    public void AWrongSecretGetsNoPush_AndNoSecretIsLoggedOrSent()
    {
        standIn.Server.Journal.KeepBodies = true;
        Init();
        AppSettings.Set(ThirdPartySdkManager.WechatAppSecretSetting, "wechat-secret-7Qx");
        // Changed after Init, so only the signing of the request is affected. Both values are
        // unusual enough that finding one in a log could not be chance.
        AppSettings.Set(PushManager.AppSecretSetting, "not-the-secret-9Zp");
        string? batch = null;
        var before = standIn.Server.State.Push.PushBatches().Count;
        Push.CreatePush(4, 0, 1, "你好", 0, [new PushExtrasMap("type", "1")], b => batch = b);
        Assert.True(scene.Until(() => batch is not null));
        // A rejected request still runs the callback, with an empty id, so a caller is not left
        // waiting.
        Assert.Equal("", batch);
        Assert.Equal(before, standIn.Server.State.Push.PushBatches().Count);

        var sent = standIn.Server.Journal.Last(e => e.Path == "/v3/push/createPush")!;
        // Gathers the places a secret could show up: the host log, the app's own log buffer and
        // the body sent.
        var lines = scene.HostLines.Select(l => l.text).Append(LogUtils.GetLogStr()).Append(sent.BodyText).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("not-the-secret-9Zp", StringComparison.Ordinal) || l.Contains("wechat-secret-7Qx", StringComparison.Ordinal));
        // The body is logged without the app key.
        Assert.Contains(scene.HostLines, l => l.text.Contains("\"pushTarget\"", StringComparison.Ordinal) && !l.text.Contains(standIn.Server.Push.AppKey, StringComparison.Ordinal));
    }

    [Fact]
    public void NoSettingsValueIsALiteralOfTheSources()
    {
        var root = RepoPaths.Root;
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "assets", "packaged", "settings.json")))!.AsObject();
        // Picks the settings whose key names mention a secret or key, or end in RegId. Empty
        // values are dropped, because a search for an empty literal would match ordinary code.
        var secrets = settings.Where(p => p.Key.Contains("secret", StringComparison.OrdinalIgnoreCase) || p.Key.Contains("key", StringComparison.OrdinalIgnoreCase) || p.Key.EndsWith("RegId", StringComparison.Ordinal))
            .Select(p => (string?)p.Value).OfType<string>().Where(v => v.Length > 0).ToList();
        // Without this, a renamed or emptied settings file would leave nothing to search for and
        // the test would pass without checking anything.
        Assert.NotEmpty(secrets);
        var sources = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories);
        foreach (var file in sources)
        {
            var text = File.ReadAllText(file);
            // The quotes are part of the search, so only a whole string literal counts, not a
            // value that appears inside longer text.
            Assert.DoesNotContain(secrets, s => text.Contains("\"" + s + "\"", StringComparison.Ordinal));
        }
    }
}
