/*
 * Plays one video of the feed through a player that prepares in the background. Init wires buttons
 * and player events, UIAdvpert sets the size, and PreLoad, once data and index are set, starts
 * preparing. Preparation and Open may finish in either order: if Open comes first, isOpen
 * remembers the request and OnPrepared starts the video. The render texture is borrowed from the
 * temporary pool and given back on a new preparation, on a locked page and on destruction.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One page of the video feed: its own player, prepared ahead, playing in a loop while in view.</summary>
public sealed class VideoItem : HotFixBaseInheritMono
{
    public const string ErrorTip = "视频出错啦,试试其它的吧！~";

    public RectTransform? main;
    public VideoPlayer? videoPlayer;
    public SceneObject? loadingMask;
    public Slider? tiemrSlider;
    public SceneObject? btnPlay;
    public SceneObject? btnPause;
    public SceneObject? vipTag;
    public RawImage? rawImage;

    [NonSerialized] public SingleVideoData? data;
    [NonSerialized] public AIChat.RectransformData rectData;
    [NonSerialized] public RenderTexture? renderTexture;
    /// <summary>
    /// Means that a start is waiting for preparation, not that the page is in view: it is false
    /// again once the video starts.
    /// </summary>
    [NonSerialized] public bool isOpen;
    [NonSerialized] public int index;

    /// <summary>The page shows the lock and plays nothing.</summary>
    public bool IsLocked => data is { isVip: true } && !UserInfoModel.IsVip;

    /// <summary>
    /// Meant to run once per page: the clicks are assigned and would only be replaced, but the
    /// player events are added and would fire twice.
    /// </summary>
    public void Init()
    {
        if (HotFix()) return;
        Click(btnPause, Pause);
        Click(btnPlay, Play);
        Click(vipTag, () => NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath));
        if (!videoPlayer) return;
        videoPlayer!.isLooping = true;
        videoPlayer.waitForFirstFrame = true;
        videoPlayer.skipOnDrop = true;
        videoPlayer.prepareCompleted += OnPrepared;
        videoPlayer.errorReceived += OnError;
    }

    private static void Click(SceneObject? go, Action action)
    {
        if (go) PyxoEventListener.Get(go)!.onClick = _ => action();
    }

    /// <summary>
    /// The size is also kept in rectData, which OnPrepared uses to fit the picture, so this must
    /// run before preparation completes.
    /// </summary>
    public void UIAdvpert(float width, float height, Vector2 top, Vector2 bottom)
    {
        rectData = new AIChat.RectransformData { width = width, height = height };
        transform.sizeDelta = new Vector2(width, height);
        if (!main) return;
        main!.offsetMin = top;
        main.offsetMax = bottom;
    }

    public void PreLoad()
    {
        if (HotFix()) return;
        if (data is null) return;
        name = index + "_" + data.videoId;
        if (loadingMask) loadingMask!.SetActive(true);
        // A reused page drops the waiting start and the playback of its earlier video before
        // anything new is prepared.
        isOpen = false;
        if (videoPlayer) videoPlayer!.Stop();
        if (IsLocked)
        {
            if (vipTag) vipTag!.SetActive(true);
            // Nothing of the video it held before may show or sound on a locked page.
            DropTarget();
            return;
        }
        if (vipTag) vipTag!.SetActive(false);
        if (!videoPlayer) return;
        var url = VideoManager.Instance.GetVideoUrlForId(data.videoId);
        Debug.Log("视频地址:" + url);
        // Checked before the token headers are attached and the player is given the address; a
        // refused address leaves the page unprepared.
        if (!MediaAddress.IsAllowed(url)) return;
        videoPlayer!.source = VideoSource.Url;
        videoPlayer.url = url;
        videoPlayer.requestHeaders = MiscUtils.ContentTokenHeaders(url);
        // Returns at once; the work goes on in OnPrepared or OnError.
        videoPlayer.Prepare();
    }

    /// <summary>
    /// Image and player let go of the texture before it returns to the pool, where another user may
    /// receive it. Clearing the field keeps a second call from releasing it twice.
    /// </summary>
    private void DropTarget()
    {
        if (rawImage)
        {
            rawImage!.texture = null;
            // Without a picture the image would draw plain white.
            rawImage.enabled = false;
        }
        if (videoPlayer) videoPlayer!.targetTexture = null;
        if (renderTexture is not null) RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }

    private void OnPrepared(VideoPlayer source)
    {
        DropTarget();
        // Sized to the video itself, known only now that it is prepared; the display size is
        // worked out separately by Fit.
        renderTexture = RenderTexture.GetTemporary(source.width, source.height);
        if (rawImage)
        {
            rawImage!.texture = renderTexture;
            rawImage.enabled = true;
        }
        source.targetTexture = renderTexture;
        var size = VideoPlayNode.Fit(rectData.width, rectData.height, source.width, source.height);
        if (source.transform is { } rt) rt.sizeDelta = size;
        if (loadingMask) loadingMask!.SetActive(false);
        if (isOpen)
        {
            // Cleared before starting, so that a later preparation does not start the video again
            // by itself.
            isOpen = false;
            StartVideo();
        }
    }

    /// <summary>
    /// The user sees a fixed tip, while the player's own message goes only to the log.
    /// </summary>
    private void OnError(VideoPlayer source, string message)
    {
        TipManager.Instance.OpenTip(TipType.AlertTip, ErrorTip, 0, null, null, "200000010", "200000012");
        Debug.LogError(message);
    }

    public void Open()
    {
        if (HotFix()) return;
        // The feed's node, if there is one, hears of the opening before playback begins.
        VideoManager.Instance.node?.OnItemOpen(this);
        if (tiemrSlider) tiemrSlider!.value = 0;
        // A prepared video starts now; otherwise the request waits for OnPrepared. On a locked
        // page PreLoad prepares nothing, so the request starts nothing.
        if (videoPlayer && videoPlayer!.isPrepared) StartVideo();
        else isOpen = true;
    }

    /// <summary>
    /// Begins from the first frame, unlike Play, which goes on from where the video was paused.
    /// </summary>
    public void StartVideo()
    {
        if (!videoPlayer) return;
        videoPlayer!.frame = 0;
        videoPlayer.Play();
        ShowPlaying(true);
    }

    // The play mark shows only while the page is paused, so a tap on a playing page reads as pause.
    private void ShowPlaying(bool playing)
    {
        if (btnPlay) btnPlay!.SetActive(!playing);
    }

    public void StopVideo()
    {
        // Also cancels a waiting start, so a video that finishes preparing after the page was left
        // stays silent.
        isOpen = false;
        if (!videoPlayer) return;
        videoPlayer!.frame = 0;
        videoPlayer.Pause();
        ShowPlaying(false);
    }

    public void Play()
    {
        // A tap before preparation is ignored, so the play mark is not hidden while nothing can
        // play.
        if (!videoPlayer || !videoPlayer!.isPrepared) return;
        videoPlayer.Play();
        ShowPlaying(true);
    }

    public void Pause()
    {
        if (!videoPlayer) return;
        videoPlayer!.Pause();
        ShowPlaying(false);
    }

    public void SetSlider(float value)
    {
        if (tiemrSlider) tiemrSlider!.value = value;
    }

    protected override void OnDestroyed()
    {
        if (videoPlayer)
        {
            // Unsubscribed so that a late player event cannot reach a destroyed page.
            videoPlayer!.prepareCompleted -= OnPrepared;
            videoPlayer.errorReceived -= OnError;
        }
        if (renderTexture is not null) RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }
}
