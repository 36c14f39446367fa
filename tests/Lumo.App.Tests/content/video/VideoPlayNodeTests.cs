using Lumo.App.Content;
using Lumo.App.Tests.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The full-screen player on the stand-in's content host, with a clip made by ffmpeg.</summary>
public sealed class VideoPlayNodeTests(GateStandIn standIn) : IClassFixture<GateStandIn>
{
    private const string Folder = "lumo/Assets/Movie/test/";

    /// <summary>
    /// The frame count is part of the name, so clips of 60 and 300 frames lie side by side in the
    /// folder that the class's tests share.
    /// </summary>
    private string Clip(int frames = 60)
    {
        var dir = Directory.CreateDirectory(Path.Combine(standIn.Root, "content", Folder)).FullName;
        var name = "c" + frames + ".mp4";
        ServedFiles.PutOnce(VideoClips.Make(frames), Path.Combine(dir, name));
        return standIn.Base + "/" + Folder + name;
    }

    private static VideoPlayNode? Player => NodeManager.GetNode<VideoPlayNode>();

    /// <summary>
    /// Fails if no player is returned. Having a frame of 0 or more means a picture has arrived, so
    /// the controls are tried on a player that is already running.
    /// </summary>
    private static (ChatScene s, VideoPlayNode node) Open(ChatScene s, string url, Action? end = null)
    {
        var node = VideoPlayNode.PlayMovieByUrl(url, true, end);
        Assert.NotNull(node);
        Assert.True(s.Until(() => node!.videoPlayer!.frame >= 0, 600));
        return (s, node!);
    }

    /// <summary>
    /// Calls the listener directly without looking for what lies under a pointer, so a button that
    /// is hidden at the moment can be pressed too.
    /// </summary>
    private static void Press(VideoPlayNode node, SceneObject? button) => PyxoEventListener.Get(button)!.onClick!(button!);

    /// <summary>
    /// A missing object counts as not shown. The object's own switch is read, not whether its
    /// parents are active.
    /// </summary>
    private static bool Shown(SceneObject? go) => go is { } g && g.activeSelf;

    /// <summary>
    /// 307 is 5 * 60 + 7 and 3723 is 3600 + 2 * 60 + 3. The hour field appears from exactly 3600
    /// on.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(307, "05:07")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3723, "01:02:03")]
    public void TimesReadAsMinutesBelowAnHourAndHoursFromIt(int seconds, string text) =>
        Assert.Equal(text, VideoPlayNode.GetTimeStr(seconds));

    /// <summary>
    /// The first side returned is the long one, 1920. A canvas higher or wider than the 1080 by
    /// 1920 page must not enlarge the area.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920, 1920, 1080)]
    [InlineData(1080, 2400, 1080, 1920, 1920, 1080)]
    [InlineData(1440, 1920, 1080, 1920, 1920, 1080)]
    public void TheMovieAreaRunsAlongTheLongSide(float cw, float ch, int pw, int ph, float w, float h) =>
        Assert.Equal(new System.Numerics.Vector2(w, h), VideoPlayNode.MovieArea(cw, ch, pw, ph));

    /// <summary>
    /// For 320 by 568 in a box of 1920 by 1080 the ratios are 6 and 1.9014; the smaller one fills
    /// the height and makes the width 608.45.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 1920, 1080)]
    [InlineData(1920, 1080, 320, 568, 608.4507f, 1080)]
    [InlineData(1080, 1920, 1280, 720, 1080, 607.5f)]
    [InlineData(1080, 1920, 480, 960, 960, 1920)]
    public void ThePictureFitsItsBoxAspectKept(float bw, float bh, float vw, float vh, float w, float h)
    {
        var fit = VideoPlayNode.Fit(bw, bh, vw, vh);
        Assert.Equal(w, fit.X, 2);
        Assert.Equal(h, fit.Y, 2);
    }

    [Fact]
    public void TheClipPlaysIntoATargetOfItsSizeAndTheEndActionRunsOnceAtTheFirstFrame()
    {
        using var s = new ChatScene(standIn);
        // Targets that are already alive are counted first, so the checks compare differences and
        // not absolute numbers.
        var before = RenderTexture.LiveTemporaryCount;
        var ends = new List<long>();
        VideoPlayNode? node = null;
        // Declared beforehand so that the action can read the node. It has to run after the call
        // has returned, as node is still null until then.
        node = VideoPlayNode.PlayMovieByUrl(Clip(), true, () => ends.Add(node!.videoPlayer!.frame));
        Assert.NotNull(node);
        Assert.True(s.Until(() => node!.videoPlayer!.frame >= 0, 600));
        // Despite its name the end action has run once by now, with the player at frame 0; the
        // later check shows that reaching the clip's end does not run it again.
        Assert.Equal([0L], ends);
        Assert.Equal(320, node!.renderTexture!.width);
        Assert.Equal(568, node.renderTexture.height);
        Assert.Same(node.renderTexture, node.rawImage!.texture);
        Assert.Equal(before + 1, RenderTexture.LiveTemporaryCount);
        // The area is the long side's; the picture keeps its aspect inside it.
        Assert.Equal(1080, node.movieRectTransform!.sizeDelta.Y, 1);
        Assert.Equal(1080f * 320 / 568, node.movieRectTransform.sizeDelta.X, 1);

        Assert.True(s.Until(() => Shown(node.btnReplay), 900));
        // Frames count from 0, so a clip of 60 stops on 59, while the slider's maximum is the full
        // count of 60. The total of 00:02 corresponds to 30 frames a second.
        Assert.Equal(59, node.videoPlayer!.frame);
        Assert.False(Shown(node.btnPause));
        Assert.Equal(60, node.playSlider!.maxValue);
        Assert.Equal("00:02", node.allTimeTxt!.text);
        Assert.Single(ends);

        node.isLock = false;
        node.Close();
        Assert.True(s.Until(() => !Player, 200));
        // Closing must give back the one temporary target that playing took.
        Assert.Equal(before, RenderTexture.LiveTemporaryCount);
    }

    /// <summary>
    /// The clip of 300 frames lasts about ten seconds, so its end does not interfere with the
    /// timing.
    /// </summary>
    [Fact]
    public void BarsHideThreeSecondsAfterATapPlayRestartsThatAndPauseHoldsThem()
    {
        using var s = new ChatScene(standIn);
        var (_, node) = Open(s, Clip(300));
        Assert.True(Shown(node.btnUnlock));
        Assert.False(Shown(node.btnPause));

        Press(node, node.maskLayer);
        Assert.True(Shown(node.btnPause));
        s.StepSeconds(2);
        // Pressed 2 s after the tap. At 4.5 s the bars are past the tap's own 3 s but only 2.5 s
        // after play, so they still show; at 5.1 s they are gone.
        Press(node, node.btnPlay);
        s.StepSeconds(2.5);
        Assert.True(Shown(node.btnUnlock), "the bars hid before 3 s after play");
        s.StepSeconds(0.6);
        Assert.False(Shown(node.btnUnlock));
        Assert.False(Shown(node.btnPause));

        Press(node, node.maskLayer);
        Press(node, node.btnPause);
        Assert.False(node.videoPlayer!.isPlaying);
        Assert.True(Shown(node.btnPlay));
        // Longer than the 3 s delay, so a timer left running by the tap would have hidden the
        // bars.
        s.StepSeconds(4);
        Assert.True(Shown(node.btnPlay));
        Assert.True(Shown(node.btnUnlock));
    }

    [Fact]
    public void TheSpeedListNamesItsSpeedsAndAChoiceSetsThePlayer()
    {
        using var s = new ChatScene(standIn);
        var (_, node) = Open(s, Clip(300));
        Assert.Equal(["0.5x", "1x", "1.5x", "2x"], node.videoSpeedButtons.Select(b => b.speedText!.text));
        var label = node.btnChangeSpeed!.GetComponentInChildren<Text>()!;
        Assert.Equal("x1", label.text);
        Assert.True(Shown(node.btnChangeSpeed));

        Press(node, node.btnChangeSpeed);
        Assert.True(Shown(node.changeSpeedPanel));
        // Entry 2 is "1.5x" in the list; the button's label writes the same speed the other way
        // round, as "x1.5".
        Press(node, node.videoSpeedButtons[2].btnSpeed);
        Assert.Equal("x1.5", label.text);
        Assert.Equal(1.5f, node.videoPlayer!.playbackSpeed);
        Assert.False(Shown(node.changeSpeedPanel));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleasingTheSliderSeeksOnlyWhenSeekingIsAllowed(bool allowed)
    {
        using var s = new ChatScene(standIn);
        var (_, node) = Open(s, Clip(300));
        node.isSpeed = allowed;
        var drag = PyxoEventListenerContainDrag.Get(node.playSlider!.gameObject)!;
        // From pressing to letting go the slider belongs to the user: the step below must not let
        // playback overwrite the 200.
        drag.onDown!(node.playSlider.gameObject);
        // The maximum is set before the value, so that 200 lies inside the slider's range.
        node.playSlider.maxValue = 300;
        node.playSlider.value = 200;
        s.Step();
        Assert.Equal(200, node.playSlider.value);
        drag.onUp!(node.playSlider.gameObject);
        // The slider leaving 200 shows that it follows the player again after the release.
        Assert.True(s.Until(() => node.videoPlayer!.frame >= 0 && node.playSlider.value != 200, 300));
        // Playback goes on during the wait, so a span is accepted: just after 200 when the seek
        // was made, still near the start when it was not.
        if (allowed) Assert.InRange(node.videoPlayer!.frame, 200, 215);
        else Assert.InRange(node.videoPlayer!.frame, 0, 60);
    }

    [Fact]
    public void WhileLockedCloseBackAndPlayDoNothingButReplayAndTapsWork()
    {
        using var s = new ChatScene(standIn);
        var (_, node) = Open(s, Clip());
        // Pressing btnUnlock sets the lock and brings up btnLock; pressing btnLock further down
        // releases it.
        Press(node, node.btnUnlock);
        Assert.True(node.isLock);
        Assert.True(Shown(node.btnLock));

        Press(node, node.btnClose);
        // Escape goes down and up in separate steps, so that each change is handled by itself.
        s.Host.Input.Enqueue(new InputEvent.KeyChange(Key.Escape, true));
        s.Step();
        s.Host.Input.Enqueue(new InputEvent.KeyChange(Key.Escape, false));
        s.Step();
        s.StepSeconds(0.5);
        Assert.True(Player);
        Press(node, node.btnPause);
        Assert.True(node.videoPlayer!.isPlaying);

        Assert.True(s.Until(() => Shown(node.btnReplay), 900));
        // Replay is the exception that works under the lock, and playing again at the end of the
        // clip proves it.
        Press(node, node.btnReplay);
        Assert.True(node.videoPlayer.isPlaying);
        Press(node, node.maskLayer);
        Assert.True(Shown(node.btnLock));

        Press(node, node.btnLock);
        Press(node, node.btnClose);
        Assert.True(s.Until(() => !Player, 200));
    }

    [Fact]
    public void AVideoThatCannotPlaySaysSo()
    {
        using var s = new ChatScene(standIn);
        var dir = Directory.CreateDirectory(Path.Combine(standIn.Root, "content", Folder)).FullName;
        // The file exists and is served, but it holds text, so the failure comes from its content
        // and not from a missing address.
        File.WriteAllBytes(Path.Combine(dir, "broken.mp4"), System.Text.Encoding.UTF8.GetBytes("这不是视频"));
        var node = VideoPlayNode.PlayMovieByUrl(standIn.Base + "/" + Folder + "broken.mp4", true, null);
        Assert.NotNull(node);
        Assert.True(s.Until(() => GateScene.Tips().Any(t => t.text == VideoItem.ErrorTip), 600));
    }

    [Fact]
    public void AnEmptyAddressOpensAnIdlePlayerAndReturnsNone()
    {
        using var s = new ChatScene(standIn);
        // Null is returned although the player node is opened, so a caller cannot tell from the
        // result that nothing is on screen.
        Assert.Null(VideoPlayNode.PlayMovieByUrl("", true, null));
        s.StepSeconds(0.5);
        Assert.True(Player);
        Assert.False(Player!.videoPlayer!.isPrepared);
    }

    [Fact]
    public void TheFullScreenHandOffStartsAtItsFrameAndHandsTheFrameBack()
    {
        using var s = new ChatScene(standIn);
        long? back = null;
        VideoPlayNode.FullScreenPlayVideo(Clip(300), 30, f => back = f);
        var node = Player!;
        // In this mode the reduce button replaces the close button, as leaving has to hand back
        // the position.
        Assert.False(Shown(node.btnClose));
        Assert.True(Shown(node.btnReduce));
        Assert.True(s.Until(() => node.videoPlayer!.frame >= 30, 600));
        // Playing on past the start frame makes sure that the frame handed back is the current one
        // and not the 30 passed in.
        Assert.True(s.Until(() => node.videoPlayer!.frame > 35, 600));
        // Read right before the press with no step in between, so the two frames must be equal.
        var at = node.videoPlayer!.frame;
        Press(node, node.btnReduce);
        Assert.Equal(at, back);
        Assert.InRange(at, 31, 60);
        Assert.True(s.Until(() => !Player, 200));
    }

    [Fact]
    public void APackagedClipPlays()
    {
        using var s = new ChatScene(standIn);
        var node = VideoPlayNode.PlayMovieByClip(new VideoClip(VideoClips.Make()));
        Assert.NotNull(node);
        Assert.True(s.Until(() => node!.videoPlayer!.frame >= 5, 600));
        Assert.Equal(VideoSource.VideoClip, node!.videoPlayer!.source);
    }

    [Fact]
    public void APlayerThatCannotChangeSpeedHidesTheSpeedButton()
    {
        using var s = new ChatScene(standIn);
        // Replaced before the player is opened, so that the player meets this decoder from the
        // start.
        VideoLayer.Of(s.Host.Runtime).Decoder = new FixedSpeed();
        var (_, node) = Open(s, Clip());
        Assert.False(Shown(node.btnChangeSpeed));
    }

    /// <summary>
    /// Reads pictures through the shared ffmpeg decoder but offers no sound and reports that speed
    /// cannot be changed, which is the only property the test needs to differ.
    /// </summary>
    private sealed class FixedSpeed : IVideoDecoder
    {
        public VideoInfo Probe(string input) => FfmpegVideoDecoder.Shared.Probe(input);
        public IVideoFrameSource OpenFrames(string input, VideoInfo info, long startFrame) => FfmpegVideoDecoder.Shared.OpenFrames(input, info, startFrame);
        public IAudioSampleSource? OpenAudio(string input, double startSeconds, double speed, int rate) => null;
        public bool CanChangeSpeed => false;
    }

    [Fact]
    public void ThePlayerWithItsBarsMatchesItsPicture()
    {
        using var s = new ChatScene(standIn, render: true);
        var (_, node) = Open(s, Clip(300));
        // Pausing also keeps the bars from hiding, so they are still in the picture after the
        // steps below.
        Press(node, node.btnPause);
        node.videoPlayer!.frame = 30;
        Assert.True(s.Until(() => node.videoPlayer.frame == 30, 300));
        // The slider and the time are set by hand to match frame 30, one second in, so the picture
        // does not depend on how far playback got before the pause.
        node.playSlider!.maxValue = 300;
        node.playSlider.value = 30;
        node.currentTimeTxt!.text = "00:01";
        s.StepSeconds(0.5);
        GoldenImage.AssertMatches(s.Picture(), "video-player", tolerance: 8, maxDifferingShare: 0.003);
    }
}
