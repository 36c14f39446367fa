/*
 * Plays one video on a node of its own, with controls that come and go. The static Play methods
 * open the node, which needs Init to have found the VideoPlayer, then set the source and start it.
 * OnPrepared gives the player a texture to draw on, PlayingSlider follows each frame to move the
 * slider and detect the end, and OnUpdate fills in the total length. The button handlers from Init
 * share isLock and the hide countdown in hideRoutine, which RestartHide and StopHide manage.
 * Teardown unhooks the player and returns the texture.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The full-screen player of one video (an address or a packaged clip): the picture across the
/// screen's long side, bars shown on a tap and hidden 3 s later, play/pause/replay, seek, speed and a
/// lock that freezes every control but itself.
/// </summary>
public sealed class VideoPlayNode : Node
{
    public CommonAnimationNew? topAnimation;
    public CommonAnimationNew? bottomAnimation;
    public RectTransform? movieRectTransform;
    public Slider? playSlider;
    public SceneObject? btnPlay;
    public SceneObject? btnPause;
    public SceneObject? btnReplay;
    public SceneObject? btnReduce;
    public SceneObject? btnChangeSpeed;
    public SceneObject? changeSpeedPanel;
    public SceneObject? btnLock;
    public SceneObject? btnUnlock;
    public Text? currentTimeTxt;
    public Text? allTimeTxt;

    [NonSerialized] public VideoPlayer? videoPlayer;
    [NonSerialized] public RawImage? rawImage;
    [NonSerialized] public RenderTexture? renderTexture;
    /// <summary>
    /// Size of the movie area as Init found it; OnPrepared fits the picture into this box.
    /// </summary>
    [NonSerialized] public AIChat.RectransformData rectData;
    /// <summary>
    /// Despite its name this has no effect on the playback speed: it permits seeking, and Seek does
    /// nothing while it is false.
    /// </summary>
    [NonSerialized] public bool isSpeed;
    [NonSerialized] public Action? playEndAction;
    /// <summary>
    /// Set once playEndAction has had its turn, so that later frames do not call it again;
    /// PlayMovieByUrl clears it for a new address.
    /// </summary>
    [NonSerialized] public bool isFinish;
    [NonSerialized] public Action<long>? closeCallback;
    /// <summary>
    /// While isDown or isDrag is set, PlayingSlider leaves the slider alone, or playback would pull
    /// the handle from under the finger.
    /// </summary>
    [NonSerialized] public bool isDown;
    [NonSerialized] public bool isDrag;
    [NonSerialized] public bool isLock;
    [NonSerialized] public readonly List<VideoSpeedButton> videoSpeedButtons = new();
    /// <summary>
    /// The running hide countdown, or null when none is pending.
    /// </summary>
    [NonSerialized] private Routine? hideRoutine;

    /// <summary>The address the player was given.</summary>
    public string url => videoPlayer?.url ?? "";

    /// <summary>
    /// Returns null when the node has no player or the address is empty. The empty case is tested
    /// after the node has opened, so null does not mean that nothing is on screen.
    /// </summary>
    public static VideoPlayNode? PlayMovieByUrl(string url, bool _isSpeed, Action? _playEndAction)
    {
        var node = NodeManager.OpenNode<VideoPlayNode>(false, NodeManager.FrameWorkNodePath);
        if (node is null || node.videoPlayer is not { } player) return null;
        node.isSpeed = _isSpeed;
        node.playEndAction = _playEndAction;
        player.source = VideoSource.Url;
        player.url = url ?? "";
        // The headers are worked out from player.url, so the address has to be assigned first.
        player.requestHeaders = MiscUtils.ContentTokenHeaders(player.url);
        node.isFinish = false;
        if (string.IsNullOrEmpty(url)) return null;
        player.Prepare();
        player.Play();
        return node;
    }

    /// <summary>
    /// A null clip falls back on the one the player already holds, and only when there is neither
    /// does this return null. It leaves isSpeed untouched, and the slider seeks only while that is
    /// true.
    /// </summary>
    public static VideoPlayNode? PlayMovieByClip(VideoClip? videoClip)
    {
        var node = NodeManager.OpenNode<VideoPlayNode>(false, NodeManager.FrameWorkNodePath);
        if (node is null || node.videoPlayer is not { } player) return null;
        player.source = VideoSource.VideoClip;
        if (videoClip is not null) player.clip = videoClip;
        if (player.clip is null) return null;
        player.Prepare();
        player.Play();
        return node;
    }

    /// <summary>Takes over playback at a frame; leaving full screen hands the current frame back.</summary>
    public static void FullScreenPlayVideo(string url, long startFrame, Action<long>? closeCallback)
    {
        if (PlayMovieByUrl(url, true, null) is not { } node) return;
        // btnReduce takes the place of btnClose because only its handler passes the current frame
        // to closeCallback before closing.
        if (node.btnClose) node.btnClose!.SetActive(false);
        if (node.btnReduce) node.btnReduce!.SetActive(true);
        node.closeCallback = closeCallback;
        if (startFrame > 0 && node.videoPlayer) node.videoPlayer!.frame = startFrame;
    }

    /// <summary>mm:ss below an hour, hh:mm:ss from it.</summary>
    public static string GetTimeStr(int time)
    {
        // For example, 125 gives "02:05", and 3725 gives 1 hour with 125 seconds left over, so
        // "01:02:05".
        var minutes = time % 3600 / 60;
        var seconds = time % 3600 % 60;
        return time < 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", time / 3600, minutes, seconds);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (movieRectTransform)
        {
            videoPlayer = movieRectTransform!.GetComponent<VideoPlayer>();
            rawImage = movieRectTransform.GetComponent<RawImage>();
        }
        Click(btnClose, Close);
        // A tap brings the controls back even while locked, because the countdown hides btnLock
        // too and the viewer needs it to unlock.
        Click(maskLayer, ShowControls);
        Click(btnPlay, () =>
        {
            if (isLock) return;
            videoPlayer?.Play();
            Show(btnPlay, false);
            Show(btnPause, true);
            Show(changeSpeedPanel, false);
            RestartHide();
        });
        Click(btnPause, () =>
        {
            if (isLock) return;
            videoPlayer?.Pause();
            Show(btnPlay, true);
            Show(btnPause, false);
            Show(changeSpeedPanel, false);
            // With the countdown stopped, the controls stay up for as long as the video is paused.
            StopHide();
        });
        Click(btnReplay, () =>
        {
            videoPlayer?.Play();
            Show(btnReplay, false);
            Show(btnPlay, false);
            Show(btnPause, true);
            Show(changeSpeedPanel, false);
            RestartHide();
        });
        Click(btnReduce, () =>
        {
            if (isLock) return;
            // The frame is read before Close, while the player is still there; without a player
            // the caller gets 0.
            closeCallback?.Invoke(videoPlayer ? videoPlayer!.frame : 0);
            Close();
        });
        // Press and drag are tracked apart, and the end of either one seeks. The slider follows
        // the video again only when both flags are clear.
        if (playSlider && PyxoEventListenerContainDrag.Get(playSlider!.gameObject) is { } drag)
        {
            drag.onDown = _ => { if (!isLock) isDown = true; };
            drag.onDragStart = (_, _) => { if (!isLock) isDrag = true; };
            drag.onUp = _ => { if (!isLock) { isDown = false; Seek(); } };
            drag.onDragEnd = (_, _) => { if (!isLock) { isDrag = false; Seek(); } };
        }
        Click(btnChangeSpeed, () =>
        {
            if (isLock) return;
            // The countdown is stopped so that the controls stay while the speed list is open;
            // ChooseSpeed starts it again.
            StopHide();
            if (changeSpeedPanel) changeSpeedPanel!.SetActive(!changeSpeedPanel.activeSelf);
        });
        // The two lock buttons are named for the state they show: btnUnlock is visible while
        // unlocked and a tap on it locks, and btnLock does the reverse.
        Click(btnUnlock, () =>
        {
            isLock = true;
            Show(btnUnlock, false);
            Show(btnLock, true);
            RestartHide();
        });
        Click(btnLock, () =>
        {
            isLock = false;
            Show(btnUnlock, true);
            Show(btnLock, false);
            RestartHide();
        });
        if (videoPlayer)
        {
            // PlayingSlider lives on frameReady, which this flag switches on; without it the
            // slider, the clock and the end of the video would go unnoticed.
            videoPlayer!.sendFrameReadyEvents = true;
            videoPlayer.frameReady += PlayingSlider;
            videoPlayer.prepareCompleted += OnPrepared;
            videoPlayer.errorReceived += OnError;
        }
        if (movieRectTransform) rectData = new AIChat.RectransformData { width = movieRectTransform!.rect.width, height = movieRectTransform.rect.height };
    }

    private static void Click(SceneObject? go, Action action)
    {
        if (go) PyxoEventListener.Get(go)!.onClick = _ => action();
    }

    // A video that cannot play says so rather than leaving a blank player.
    private void OnError(VideoPlayer source, string message)
    {
        TipManager.Instance.OpenTip(TipType.AlertTip, VideoItem.ErrorTip, 0, null, null, "200000010", "200000012");
        Debug.LogError(message);
    }

    private static void Show(SceneObject? go, bool shown)
    {
        if (go) go!.SetActive(shown);
    }

    private void Seek()
    {
        if (!isSpeed || !playSlider || !videoPlayer) return;
        // OnUpdate sets the slider's maximum to the frame count, so its value is already a frame
        // number.
        videoPlayer!.frame = (long)playSlider!.value;
    }

    private void ShowControls()
    {
        PlayBars(true);
        // The countdown hid play and pause alike, so which one returns is decided by what the
        // player is doing now.
        var playing = videoPlayer && videoPlayer!.isPlaying;
        Show(btnPause, playing);
        Show(btnPlay, !playing);
        Show(btnLock, isLock);
        Show(btnUnlock, !isLock);
        Show(changeSpeedPanel, false);
        RestartHide();
    }

    private void PlayBars(bool shown)
    {
        foreach (var bar in new[] { topAnimation, bottomAnimation })
        {
            if (!bar) continue;
            bar!.isFoward = shown;
            bar.PlayPoint(0);
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        isLock = false;
        Show(btnUnlock, true);
        Show(btnLock, false);
        Show(btnReplay, false);
        Show(btnPlay, false);
        Show(btnPause, false);
        Show(changeSpeedPanel, false);
        // The list is rebuilt from the panel's children at each opening, hence the Clear. Running
        // Init again on a button is harmless, as it assigns onClick instead of adding to it.
        videoSpeedButtons.Clear();
        if (changeSpeedPanel)
            foreach (var child in changeSpeedPanel!.transform.Children.ToList())
                if (child.GetComponent<VideoSpeedButton>() is { } b)
                {
                    videoSpeedButtons.Add(b);
                    b.Init(ChooseSpeed);
                    b.RefreshView();
                }
        Show(btnChangeSpeed, videoPlayer && videoPlayer!.canSetPlaybackSpeed);
        // Label and player are both put back to 1, so that the text matches the real speed.
        SpeedLabel(1);
        if (videoPlayer) videoPlayer!.playbackSpeed = 1;
        RefreshMovieUI();
    }

    private void SpeedLabel(float speed)
    {
        if (btnChangeSpeed && btnChangeSpeed!.GetComponentInChildren<Text>() is { } t) t.text = "x" + VideoSpeedButton.SpeedText(speed);
    }

    private void ChooseSpeed(float speed)
    {
        SpeedLabel(speed);
        if (videoPlayer) videoPlayer!.playbackSpeed = speed;
        Show(changeSpeedPanel, false);
        RestartHide();
    }

    /// <summary>The movie area runs along the screen's long side.</summary>
    public void RefreshMovieUI()
    {
        if (!movieRectTransform) return;
        movieRectTransform!.sizeDelta = MovieArea(Main.canvasWidth, Main.canvasHeight, Main.pixelWidth, Main.pixelHeight);
    }

    /// <summary>
    /// x is the canvas's long side and y the short one, scaled by the pixel ratio. A 1080 x 1920
    /// canvas on equal pixels has a ratio of exactly 0.5625 and takes the second branch, giving
    /// 1920 x 1080; a 1200 x 1920 one takes the first, giving 1920 x 1200.
    /// </summary>
    public static Vector2 MovieArea(float canvasWidth, float canvasHeight, int pixelWidth, int pixelHeight) =>
        canvasWidth / canvasHeight > 0.5625f
            ? new Vector2(canvasHeight, canvasHeight * pixelWidth / pixelHeight)
            : new Vector2(canvasWidth * pixelHeight / pixelWidth, canvasWidth);

    /// <summary>The picture inside a box, aspect kept.</summary>
    public static Vector2 Fit(float boxWidth, float boxHeight, float videoWidth, float videoHeight)
    {
        // Full width is tried first. In a 1920 x 1080 box a 1920 x 800 video keeps its size, while
        // a 1080 x 1920 one would need a height of about 3413, so the height is held at 1080 and
        // the width becomes 607.5.
        var h = boxWidth * videoHeight / videoWidth;
        return h > boxHeight ? new Vector2(boxHeight * videoWidth / videoHeight, boxHeight) : new Vector2(boxWidth, h);
    }

    private void OnPrepared(VideoPlayer source)
    {
        // Preparing can complete more than once, so the texture of the last round goes back to the
        // pool before one of the new video's size is taken.
        if (renderTexture is not null) RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = RenderTexture.GetTemporary(source.width, source.height);
        if (rawImage) rawImage!.texture = renderTexture;
        source.targetTexture = renderTexture;
        if (movieRectTransform) movieRectTransform!.sizeDelta = Fit(rectData.width, rectData.height, source.width, source.height);
    }

    public void PlayingSlider(VideoPlayer source, long frameIdx)
    {
        if (playSlider && !isDown && !isDrag) playSlider!.value = frameIdx;
        if (currentTimeTxt) currentTimeTxt!.text = GetTimeStr((int)source.time);
        var count = source.frameCount;
        // Frames count from 0, so the last of 300 is 299, and there the bars return with the
        // replay button.
        if (frameIdx + 1 == count)
        {
            PlayBars(true);
            Show(btnReplay, true);
            Show(btnPause, false);
        }
        // The end action runs ahead of the real end, within the last 90 frames: with 300 frames,
        // from frame 210 on.
        if (frameIdx >= count - 90 && !isFinish)
        {
            playEndAction?.Invoke();
            isFinish = true;
        }
    }

    protected override void OnUpdate()
    {
        // A maximum of 0 means that the length has not been filled in yet, so the slider must be
        // laid out with 0; with any other value neither it nor the total time would be set.
        if (!videoPlayer || !videoPlayer!.isPlaying || !playSlider || playSlider!.maxValue != 0) return;
        playSlider.maxValue = videoPlayer.frameCount;
        if (allTimeTxt) allTimeTxt!.text = GetTimeStr((int)videoPlayer.length);
    }

    private void RestartHide()
    {
        // The old countdown is stopped first, or it would hide the controls too early. None is
        // started on an inactive object.
        StopHide();
        if (gameObject.activeInHierarchy) hideRoutine = StartRoutine(DelayCloseTop());
    }

    private void StopHide()
    {
        if (hideRoutine is not null) StopRoutine(hideRoutine);
        hideRoutine = null;
    }

    public IEnumerator DelayCloseTop()
    {
        yield return WaitForUtils.WaitForSecondsRealtime(3);
        // The wait is over, so the field is cleared and a later StopHide has no finished routine
        // to stop.
        hideRoutine = null;
        PlayBars(false);
        Show(btnPause, false);
        Show(btnLock, false);
        Show(btnUnlock, false);
        Show(btnReplay, false);
        Show(btnPlay, false);
    }

    public override void Close()
    {
        if (HotFix()) return;
        // While locked, closing is refused whoever asks; the viewer has to unlock first.
        if (isLock) return;
        base.Close();
    }

    protected override void Teardown()
    {
        if (videoPlayer)
        {
            // The handlers go first, so that OnPrepared cannot take a new texture after the
            // release below.
            videoPlayer!.prepareCompleted -= OnPrepared;
            videoPlayer.frameReady -= PlayingSlider;
            videoPlayer.errorReceived -= OnError;
        }
        if (renderTexture is not null) RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
        base.Teardown();
    }
}
