using System.Security.Cryptography;
using System.Text;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>A chat scene whose data folder is its own (and kept for a second run), with speech pointed at the stand-in.</summary>
internal sealed class SpeechScene : IDisposable
{
    /// <summary>
    /// Passing the dataDir of an earlier scene lets this one find the files that scene left. Tests
    /// that spoil the server's clock or cut the connection must do so after this constructor, since
    /// it sets both.
    /// </summary>
    public SpeechScene(GateStandIn standIn, string? dataDir = null, bool render = false)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("lumo-tts-").FullName;
        // The client signs its request with the date ChatScene.Noon, so the server's clock has to
        // stand at the same moment; 301 seconds ahead is already refused.
        standIn.Server.Speech.Now = () => ChatScene.Noon;
        standIn.Server.Speech.CutAfterFrames = null;
        Scene = new ChatScene(standIn, render: render, dataDir: DataDir);
        AppSettings.Set(XFSdkManager.HostUrlSetting, "ws" + standIn.Base["http".Length..] + "/v2/tts");
        StandIn = standIn;
    }

    public ChatScene Scene { get; }
    public GateStandIn StandIn { get; }
    public string DataDir { get; }
    /// <summary>
    /// Leaves the folder in place on Dispose, so that a second scene can open it; the last scene to
    /// use the folder should leave this false.
    /// </summary>
    public bool KeepData { get; set; }

    /// <summary>
    /// The cache file for a text in a given voice; both go into the key, so the same text in
    /// another voice has another file.
    /// </summary>
    public string Mp3(string text, string vcn = XFSdkManager.Voice) => Path.Combine(DataDir, XFSdkManager.CacheKey(text, vcn) + ".mp3");

    /// <summary>Sends and waits for the answer; (answered, clip).</summary>
    public (bool answered, AudioClip? clip) Speak(string text, string vcn = XFSdkManager.Voice)
    {
        // Kept apart from clip, because a refused request is also answered, with a null clip; only
        // this flag shows that the callback ran.
        var answered = false;
        AudioClip? clip = null;
        XFSdkManager.Instance.Send(text, c => { answered = true; clip = c; }, vcn);
        Scene.Until(() => answered, 600);
        return (answered, clip);
    }

    /// <summary>
    /// The scene closes before its folder is deleted. The server outlives the scene, so its clock
    /// goes back to real time and any cut is lifted for the next test.
    /// </summary>
    public void Dispose()
    {
        Scene.Dispose();
        StandIn.Server.Speech.Now = () => DateTimeOffset.UtcNow;
        StandIn.Server.Speech.CutAfterFrames = null;
        if (!KeepData) Directory.Delete(DataDir, true);
    }
}

/// <summary>An event that holds the script where it is.</summary>
internal sealed class Hold : LumoAIChartEventBase
{
    /// <summary>
    /// Never calls action, so the script is not told to go on while a test adds bubbles of its own.
    /// </summary>
    public override void Execute(Action<LumoAIStepData>? action) { }
}

public sealed class SpeechTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Long enough for the server to need more than two frames, which the test of the cut
    /// connection relies on.
    /// </summary>
    private const string LongText = "今天的月亮很圆，窗外有一点点风，慢慢地深呼吸，放松你的肩膀和手臂，让身体沉下来，我们一起数到十，然后安安静静地睡一个好觉吧。";
    private readonly GateStandIn standIn;

    public SpeechTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Counts over the life of the shared server, not of one test, so only differences between two
    /// readings mean anything.
    /// </summary>
    private int Requests => standIn.Server.State.Speech.TtsRequests().Count;

    /// <summary>
    /// Compares the whole JSON text, so member order and spacing count too. The text travels as
    /// Base64 of its UTF-8 bytes: the two characters are six bytes, which become "5L2g5aW9".
    /// </summary>
    [Fact]
    public void TheRequestFrameKeepsItsMemberOrderAndNumbers()
    {
        using var t = new SpeechScene(standIn);
        var tts = XFSdkManager.Instance;
        tts.text = "你好";
        tts.vcn = XFSdkManager.Voice;
        Assert.Equal("{\"common\":{\"app_id\":\"standin-tts-app\"},\"business\":{\"aue\":\"lame\",\"sfl\":1,\"tte\":\"UTF8\",\"vcn\":\"x4_lingxiaoying_em_v2\",\"pitch\":50,\"speed\":50},"
            + "\"data\":{\"status\":2,\"text\":\"5L2g5aW9\"}}", tts.GetReqJson());
        // The key names the cached file, so a change in how it is formed would leave files from
        // earlier runs unfound.
        Assert.Equal("f7b61068c14b061d1e4ff896b647c295", XFSdkManager.CacheKey("你好", XFSdkManager.Voice));
    }

    [Fact]
    public void TheSignedUrlCarriesTheFourParametersAndASignatureOfTheThreeLines()
    {
        using var t = new SpeechScene(standIn);
        var url = XFSdkManager.Instance.GetAuthUrl("wss://tts.example.com/v2/tts", "key-1", "secret-1");
        // Splits at the first equals sign only, because Base64 padding in a value may contain more
        // of them.
        var query = url["wss://tts.example.com/v2/tts?".Length..].Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(["authorization", "date", "host"], query.Keys);
        Assert.Equal("tts.example.com", query["host"]);
        var date = ChatScene.Noon.UtcDateTime.ToString("r", System.Globalization.CultureInfo.InvariantCulture);
        // In the URL the space, comma and colon of the date are escaped; the signed text below
        // uses the date unescaped.
        Assert.Equal(date.Replace(" ", "%20").Replace(",", "%2C").Replace(":", "%3A"), query["date"]);
        // Rebuilds the signature independently: HMAC-SHA256 over the host, date and request lines
        // joined by a bare line feed, keyed with the secret, then Base64.
        var signature = Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes("secret-1"),
            Encoding.ASCII.GetBytes("host: tts.example.com\ndate: " + date + "\nGET /v2/tts HTTP/1.1")));
        Assert.Equal("api_key=\"key-1\",algorithm=\"hmac-sha256\",headers=\"host date request-line\",signature=\"" + signature + "\"",
            Encoding.UTF8.GetString(Convert.FromBase64String(query["authorization"])));
    }

    [Fact]
    public void ATextIsSynthesisedOnceThenServedFromMemoryAndAfterARestartFromItsFile()
    {
        // Disposed by hand and not by using, because the folder must survive the first scene so
        // that the second can read from it.
        var t = new SpeechScene(standIn) { KeepData = true };
        try
        {
            var before = Requests;
            var (answered, clip) = t.Speak("你好");
            Assert.True(answered);
            Assert.NotNull(clip);
            Assert.True(clip!.length > 0.2f);
            Assert.True(File.Exists(Path.Combine(t.DataDir, "f7b61068c14b061d1e4ff896b647c295.mp3")));
            // A finished clip must leave no partial file beside it.
            Assert.False(File.Exists(t.Mp3("你好") + ".part"));
            Assert.Equal(before + 1, Requests);
            // textLength is 6 for two characters, as the server counts UTF-8 bytes and each of
            // these takes three.
            Assert.Equal((XFSdkManager.Voice, 6, "ok"), standIn.Server.State.Speech.TtsRequests()[^1] is var r ? (r.vcn, r.textLength, r.outcome) : default);

            AudioClip? again = null;
            XFSdkManager.Instance.Send("你好", c => again = c, XFSdkManager.Voice);
            Assert.Same(clip, again); // before Send returned
            Assert.Equal(before + 1, Requests);
        }
        finally { t.Dispose(); }

        // A new scene on the same folder stands for the restart. It does not keep the data, so it
        // deletes the folder at the end.
        using var restarted = new SpeechScene(standIn, t.DataDir);
        var count = Requests;
        var (ok, fromFile) = restarted.Speak("你好");
        Assert.True(ok);
        Assert.NotNull(fromFile);
        // No further request was made, so the clip came from the file.
        Assert.Equal(count, Requests);
    }

    /// <summary>
    /// Three overlapping sends of one text in two voices lead to two requests, because the third
    /// send has the text and voice of the first and shares its synthesis.
    /// </summary>
    [Fact]
    public void TheVoiceIsPartOfTheKeyAndOverlappingSendsAreEachAnswered()
    {
        using var t = new SpeechScene(standIn);
        var before = Requests;
        var answers = new List<(string, AudioClip?)>();
        XFSdkManager.Instance.Send("晚安", c => answers.Add(("a", c)), XFSdkManager.Voice);
        XFSdkManager.Instance.Send("晚安", c => answers.Add(("b", c)), "x4_test_voice");
        XFSdkManager.Instance.Send("晚安", c => answers.Add(("c", c)), XFSdkManager.Voice); // joins the first
        Assert.True(t.Scene.Until(() => answers.Count == 3, 600));
        Assert.All(answers, a => Assert.NotNull(a.Item2));
        // The two callers that share a request are answered together, so "c" comes before "b"
        // although it was sent later.
        Assert.Equal(["a", "c", "b"], answers.Select(a => a.Item1));
        Assert.Equal(before + 2, Requests);
        Assert.True(File.Exists(t.Mp3("晚安")));
        Assert.True(File.Exists(t.Mp3("晚安", "x4_test_voice")));
    }

    /// <summary>
    /// Each action spoils one thing and is run after the scene is built, since the constructor
    /// would reset the server's clock. The unknown voice needs no action here; the test picks that
    /// voice by the name of the row.
    /// </summary>
    public static TheoryData<string, Action<GateStandIn>> Refusals => new()
    {
        { "wrong secret", _ => AppSettings.Set(XFSdkManager.ApiSecretSetting, "not-the-secret") },
        { "date 301 s old", s => s.Server.Speech.Now = () => ChatScene.Noon.AddSeconds(301) },
        { "unknown voice", _ => { } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedRequestAnswersNullAndLeavesNoFile(string why, Action<GateStandIn> spoil)
    {
        using var t = new SpeechScene(standIn);
        spoil(standIn);
        var vcn = why == "unknown voice" ? "x4_nobody" : XFSdkManager.Voice;
        var (answered, clip) = t.Speak("你好呀", vcn);
        Assert.True(answered, why);
        Assert.Null(clip);
        // The pattern also matches a leftover .part file, so a refusal may leave neither a clip
        // nor a piece of one.
        Assert.Empty(Directory.GetFiles(t.DataDir, "*.mp3*"));
        // These words belong to the signed URL, so finding them would mean that request
        // credentials had been written to the log.
        Assert.DoesNotContain(t.Scene.Logs, l => l.message.Contains("signature", StringComparison.Ordinal) || l.message.Contains("authorization", StringComparison.Ordinal));
    }

    /// <summary>
    /// A partial clip must not be cached: if it were, the second send would get the broken sound or
    /// the remembered failure instead of a new synthesis.
    /// </summary>
    [Fact]
    public void AConnectionCutBeforeTheLastFrameLeavesNoFileAndTheNextSendSynthesises()
    {
        using var t = new SpeechScene(standIn);
        standIn.Server.Speech.CutAfterFrames = 2;
        var (answered, clip) = t.Speak(LongText);
        Assert.True(answered);
        Assert.Null(clip);
        Assert.Equal("cut", standIn.Server.State.Speech.TtsRequests()[^1].outcome);
        Assert.Empty(Directory.GetFiles(t.DataDir, "*.mp3*"));

        standIn.Server.Speech.CutAfterFrames = null;
        var (_, second) = t.Speak(LongText);
        Assert.NotNull(second);
        Assert.True(File.Exists(t.Mp3(LongText)));
    }

    // ---- the read-aloud button ----

    private static List<LumoAIChartTTSController> Buttons(ChatScene s) =>
        s.Node!.scrollRect!.content!.GetComponentsInChildren<LumoAIChartTTSController>().Where(b => b.gameObject.activeInHierarchy).ToList();

    /// <summary>
    /// Parks the script on Hold and adds two bubbles directly through the engine. The wait is
    /// needed because the buttons are looked up among active objects, and the tests go on to pick
    /// them by text.
    /// </summary>
    private static void OpenWithTwoBubbles(ChatScene s)
    {
        ChatEventTests.OpenAtEventStep(s, () => new Hold());
        s.Engine.CreateChartItem(new LumoAIStepData { stepId = 7, scriptId = 1001, addressorType = LumoAIChartItemType.Lumo, resultType = LumoAIResultType.Text, uiShowDes = "你好" }, _ => { });
        s.Engine.CreateChartItem(new LumoAIStepData { stepId = 7, scriptId = 1001, addressorType = LumoAIChartItemType.Lumo, resultType = LumoAIResultType.Text, uiShowDes = "晚安，做个好梦" }, _ => { });
        Assert.True(s.Until(() => Buttons(s).Any(b => b.text == "你好") && Buttons(s).Any(b => b.text == "晚安，做个好梦")));
    }

    [Fact]
    public void APersonaBubbleIsReadAloudForTheClipsLengthAndAnotherBubbleTakesOver()
    {
        using var t = new SpeechScene(standIn);
        var s = t.Scene;
        OpenWithTwoBubbles(s);
        var first = Buttons(s).First(b => b.text == "你好");
        var second = Buttons(s).First(b => b.text == "晚安，做个好梦");
        Assert.Equal("你好", first.text);
        s.Click(first.gameObject);
        // Either state is accepted, since the clip may already be there when the click returns.
        Assert.True(first.IsLoading || first.audioClip);
        Assert.True(s.Until(() => first.IsPlaying, 600));
        var source = s.Node!.audioSource!;
        // The chat node has one audio source for its bubbles, which is why starting the second one
        // ends the first.
        Assert.Same(first.audioClip, source.clip);
        Assert.True(source.isPlaying);

        s.Click(second.gameObject);
        Assert.True(s.Until(() => second.IsPlaying, 600));
        Assert.False(first.IsPlaying); // back to idle
        Assert.True(first.normal!.activeSelf);
        // Steps just past the end of the clip, so the button has to return to idle by itself.
        s.StepSeconds(second.audioClip!.length + 0.2);
        Assert.False(second.IsPlaying);
        Assert.True(second.normal!.activeSelf);

        // The clip stays with the bubble: a tap plays at once, a tap while playing stops.
        var count = Requests;
        s.Click(first.gameObject);
        // Checked without waiting: the button still holds its clip, so the tap starts it at once
        // and the request count stays the same.
        Assert.True(first.IsPlaying);
        s.Click(first.gameObject);
        Assert.False(first.IsPlaying);
        Assert.Equal(count, Requests);
    }

    [Fact]
    public void ABubbleTextWithLineBreaksIsReadWithoutThem()
    {
        using var t = new SpeechScene(standIn);
        var s = t.Scene;
        ChatEventTests.OpenAtEventStep(s, () => new Hold());
        s.Engine.CreateChartItem(new LumoAIStepData { stepId = 7, scriptId = 1001, addressorType = LumoAIChartItemType.Lumo, resultType = LumoAIResultType.Text, uiShowDes = "第一行\n第二行" }, _ => { });
        Assert.True(s.Until(() => Buttons(s).Any(b => b.text == "第一行第二行")));
        var button = Buttons(s).First(b => b.text == "第一行第二行");
        s.Click(button.gameObject);
        Assert.True(s.Until(() => button.IsPlaying, 600));
        // The file is found under the joined text, which shows that the line breaks were removed
        // before the key was formed and not just on the button.
        Assert.True(File.Exists(t.Mp3("第一行第二行")));
    }

    [Fact]
    public void ARefusedSynthesisPutsTheButtonBackToIdle()
    {
        using var t = new SpeechScene(standIn);
        // Set after the scene is built; an hour's difference between the signed date and the
        // server's clock makes the server refuse.
        standIn.Server.Speech.Now = () => ChatScene.Noon.AddHours(1);
        var s = t.Scene;
        OpenWithTwoBubbles(s);
        var button = Buttons(s).First(b => b.text == "晚安，做个好梦");
        s.Click(button.gameObject);
        // Waits for the creating flag to drop and not for a clip, because after a refusal the clip
        // stays null.
        Assert.True(s.Until(() => !button.isCreateing, 600));
        Assert.Null(button.audioClip);
        Assert.True(button.normal!.activeSelf);
        Assert.False(button.IsPlaying || button.IsLoading);
    }

    [Fact]
    public void TheButtonIdleLoadingAndPlayingAsDrawn()
    {
        using var t = new SpeechScene(standIn, render: true);
        var s = t.Scene;
        OpenWithTwoBubbles(s);
        var button = Buttons(s).First(b => b.text == "晚安，做个好梦");
        s.StepSeconds(1);
        Lumo.Fixtures.GoldenImage.AssertMatches(s.Picture(), "chat-tts-idle", tolerance: 8, maxDifferingShare: 0.002);
        // The speech is kept at the server until the loading look is drawn.
        var release = new TaskCompletionSource();
        // Without this hold the answer could arrive before the picture is taken, and the loading
        // look would be missed.
        standIn.Server.Faults.Set("/v2/tts", Lumo.StandIn.Fault.Hold(release.Task));
        try
        {
            s.Click(button.gameObject);
            s.Step(12);
            Assert.True(button.IsLoading);
            Lumo.Fixtures.GoldenImage.AssertMatches(s.Picture(held: 1), "chat-tts-loading", tolerance: 8, maxDifferingShare: 0.002);
        }
        finally
        {
            // Runs even when the picture does not match, so the shared server is not left holding
            // requests. The fault is cleared first, then the held request is let go.
            standIn.Server.Faults.Clear();
            release.SetResult();
        }
        Assert.True(s.Until(() => button.IsPlaying, 600));
        // Two bars of three at the picture's frame.
        s.Step(25);
        Lumo.Fixtures.GoldenImage.AssertMatches(s.Picture(), "chat-tts-playing", tolerance: 8, maxDifferingShare: 0.004);
    }
}
