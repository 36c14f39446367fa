using System.Globalization;
using System.Text.RegularExpressions;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The voice introduction window against the scripted microphone and the stand-in's object store, and the text entry window.</summary>
public sealed class VoiceSelfWindowTests : IClassFixture<GateStandIn>
{
    private static readonly HttpClient Http = new();
    private readonly GateStandIn standIn;

    public VoiceSelfWindowTests(GateStandIn standIn) => this.standIn = standIn;

    private GuradianEditorInfo_VoiceSelfWindow Window(HubScene s, string url = "", string secret = "standin-oss-key-secret")
    {
        AppSettings.Set(ObjectStorageClient.EndpointSetting, standIn.Server.Url("oss"));
        AppSettings.Set(ObjectStorageClient.BucketSetting, "lumo-app");
        AppSettings.Set(ObjectStorageClient.PublicBaseSetting, standIn.Server.Url("oss/lumo-app/"));
        AppSettings.Set(ObjectStorageClient.AccessKeyIdSetting, "standin-oss-key-id");
        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, secret);
        UploadLogin.ClockFollowsApp(standIn.Server, s.Host.Clock);
        var window = GuradianEditorInfo_VoiceSelfWindow.Load(s.Main.rootCanvas!)!;
        Assert.NotNull(window);
        window.url = url;
        window.Open();
        return window;
    }

    /// <summary>Seconds of a 440 Hz tone at the window's rate, with a second of silence each side.</summary>
    private static float[] Tone(double seconds)
    {
        // The silent second on each side gives the window something to trim. At a rate of 32767,
        // Tone(3) makes 98301 + 2 * 32767 = 163835 samples, and only indexes 32767 to 131067 carry
        // sound.
        var rate = GuradianEditorInfo_VoiceSelfWindow.Rate;
        var pad = rate;
        var samples = new float[(int)(seconds * rate) + 2 * pad];
        for (var i = pad; i < samples.Length - pad; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        return samples;
    }

    private static (string? type, byte[] body) Fetch(string url)
    {
        using var answer = Http.GetAsync(url).GetAwaiter().GetResult();
        return (answer.Content.Headers.ContentType?.MediaType, answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
    }

    /// <summary>
    /// Null means the save never called action, which tells a refused save from one that returned
    /// values. The callback has to run inside OnBtnSave, since nothing is stepped before got is
    /// returned.
    /// </summary>
    private static List<string>? Saved(GuradianEditorInfo_VoiceSelfWindow w)
    {
        List<string>? got = null;
        w.action = l => got = l;
        w.OnBtnSave();
        return got;
    }

    [Fact]
    public void ARecordingLeftRunningStopsAtSixtySecondsAndUploadsAsWav()
    {
        using var s = new HubScene(standIn, render: true);
        var w = Window(s);
        var start = s.Host.Runtime.Clock.Now;
        w.OnBtnRecode();
        Assert.True(w.isRecoding);
        Assert.Equal((false, true), (w.btnRecode!.activeSelf, w.btnStopRecode!.activeSelf));
        // With its silences the sound lasts 14.7 s, far less than the 60 s the recording runs, so
        // the length checked below has to come from trimming and not from the running time.
        s.Mic.Push(Tone(12.7));
        s.StepSeconds(59);
        Assert.True(w.isRecoding);
        Assert.True(s.Until(() => !w.isRecoding && !w.isUploading && w.url.Length > 0, 600), "uploaded");
        var m = Regex.Match(w.url, "/lumo/.*/GuardianExamine/VoiceSelf/VoiceSelf_(\\d{4}-\\d{2}-\\d{2}-\\d{2}-\\d{2}-\\d{2})\\.wav$");
        Assert.True(m.Success, w.url);
        var stamped = DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);
        // The stamp holds whole seconds only, so up to a second is lost: a start at 10:00:00.4 and
        // a stop at 10:01:00.4 differ by 59.6 s here. Hence a lower bound under 60.
        Assert.InRange((stamped - start).TotalSeconds, 59, 61.5);
        var (type, wav) = Fetch(w.url);
        Assert.Equal("audio/wav", type);
        // Bytes 24 to 27 of a standard WAV header hold the sample rate.
        Assert.Equal(32767, BitConverter.ToInt32(wav, 24));
        // Trimmed to the tone with its margins: 12.7 s and a little, whole seconds 12.
        Assert.Equal(12, w.length);
        Assert.Equal(["" + w.url, "12"], Saved(w));
        Assert.Equal((true, false, true), (w.btnTryAgain!.activeSelf, w.normal!.activeSelf, w.btnPlay!.activeSelf));
        s.Settle(20);
        GoldenImage.AssertMatches(s.Picture(), "guardian-voice-window-recorded", tolerance: 8, maxDifferingShare: 0.003);
    }

    [Fact]
    public void PlayingAgainRestartsWithoutASecondWave()
    {
        using var s = new HubScene(standIn);
        var w = Window(s);
        w.OnBtnRecode();
        s.Mic.Push(Tone(3));
        w.StopRecode();
        Assert.True(s.Until(() => !w.isUploading && w.url.Length > 0), "uploaded");
        w.OnBtnPlay();
        Assert.True(w.isPlayAnim && w.audioSource!.isPlaying);
        s.StepSeconds(1);
        // Child 0 is skipped and not counted as a bar.
        var bars = Enumerable.Range(1, w.audioTimerAnimImg!.childCount - 1).Select(i => w.audioTimerAnimImg.GetChild(i).gameObject).ToArray();
        var shownBefore = bars.Count(b => b.activeSelf);
        w.OnBtnPlay();
        // One wave: the bars keep appearing one per 0.3 s, never two at once.
        s.StepSeconds(0.3);
        Assert.InRange(bars.Count(b => b.activeSelf) - shownBefore, 0, 1);
        Assert.True(w.audioSource.isPlaying);
        Assert.Equal(-w.clip!.length, w.audioTimer!.TotalTime, 3);
        // One second more than the whole clip is enough to end the restarted playback, wherever it
        // stands.
        s.StepSeconds(w.clip.length + 1);
        Assert.False(w.isPlayAnim);
        Assert.All(bars, b => Assert.True(b.activeSelf));
    }

    [Fact]
    public void NothingToPlayTipsOnSaveAndASilentOrFailedRecordingKeepsThePreviousIntroduction()
    {
        using var s = new HubScene(standIn);
        // The wrong secret matters only once an upload is tried, so the empty save and the silent
        // recording come first and the tone is what meets the store's refusal.
        var w = Window(s, secret: "wrong-secret");
        Assert.Equal((true, false), (w.normal!.activeSelf, w.btnPlay!.activeSelf));
        Assert.Null(Saved(w));
        Assert.Equal(GuradianEditorInfo_VoiceSelfWindow.EmptyTip, TipManager.Instance.curTip!.describeTxt!.text);

        w.OnBtnRecode();
        s.Mic.Push(new float[32767 * 2]);
        w.StopRecode();
        Assert.True(s.Until(() => !w.isUploading), "silence checked");
        Assert.Equal(GuradianEditorInfo_VoiceSelfWindow.SilentTip, TipManager.Instance.curTip!.describeTxt!.text);
        Assert.Null(w.audioSource!.clip);

        w.OnBtnRecode();
        s.Mic.Push(Tone(2));
        w.StopRecode();
        Assert.True(w.isUploading);
        // Play, save and record wait for the upload.
        w.OnBtnRecode();
        Assert.False(w.isRecoding);
        Assert.True(s.Until(() => !w.isUploading), "upload answered");
        Assert.Equal(GuradianEditorInfo_VoiceSelfWindow.UploadFailedTip, TipManager.Instance.curTip!.describeTxt!.text);
        // The window is back to the state it opened with: a failed upload leaves no address,
        // length or clip behind.
        Assert.Equal(("", 0), (w.url, w.length));
        Assert.Null(w.audioSource!.clip);
    }

    [Fact]
    public void ARefusedPermissionRecordsNothingAndLeavesTheWindowUsable()
    {
        using var s = new HubScene(standIn, microphone: false);
        var w = Window(s);
        w.OnBtnRecode();
        Assert.Equal(RuntimeTool.MicrophoneTip, TipManager.Instance.curTip!.describeTxt!.text);
        Assert.False(w.isRecoding);
        // The refusal has to come before the microphone is opened, not after.
        Assert.Equal(0, s.Mic.OpenCount);
        Assert.True(w.btnRecode!.activeSelf);
    }

    /// <summary>
    /// A null typed leaves the field as Open filled it, so OK returns the opener's value. The
    /// result goes both to the callback and into the opener's InfoInputData.
    /// </summary>
    [Theory]
    [InlineData(null, "原来的介绍")]
    [InlineData("新的介绍", "新的介绍")]
    public void TheTextWindowHandsBackWhatWasTypedOrTheOpenersValue(string? typed, string expected)
    {
        using var s = new HubScene(standIn);
        var w = InfoInputWindow.Load(s.Main.rootCanvas!)!;
        var data = new InfoInputData { title = "自我介绍", des = "介绍一下自己吧", inputValue = "原来的介绍" };
        string? got = null;
        w.data = data;
        w.action = v => got = v;
        w.Open();
        Assert.Equal(("自我介绍", "介绍一下自己吧", "原来的介绍"), (w.titleText!.text, w.desText!.text, w.input!.text));
        if (typed is not null) w.input.text = typed;
        w.OnBtnOk();
        Assert.Equal(expected, got);
        Assert.Equal(expected, data.inputValue);
    }
}
