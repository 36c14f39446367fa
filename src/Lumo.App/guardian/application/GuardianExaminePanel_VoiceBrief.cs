/*
 * Records, trims, uploads and replays a spoken introduction. A record button leads through the
 * microphone request to StartRecode, whose capture callback fills a shared buffer; the stop button
 * or the timer's end leads to StopRecode, which trims and uploads it. Only a successful upload
 * writes the draft and replaces the clip, after which ShowClip offers playback. The flag
 * isRecoding and the generation counter keep late downloads and playback from interfering with a
 * recording.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Guardian;

/// <summary>
/// The spoken self-introduction: at most 60 s from the microphone, silence cut from both ends, kept
/// only once uploaded, played back with a countdown and bars.
/// </summary>
public sealed class GuardianExaminePanel_VoiceBrief : GuardianExaminePanelBase
{
    /// <summary>
    /// Serves as capture rate, trimming rate and buffer measure, so the three must stay equal for
    /// lengths to come out right.
    /// </summary>
    public const int Rate = 32767;
    public const string NoClip = "添加语音描述，让大家快速了解你吧", NothingHeard = "没有录到声音，请重新录制", UploadFailed = "上传失败，请重新录制";

    public Timer? audioTimer;
    public Text? audioTimerTxt;
    public Timer? recodeTimer;
    public SceneObject? normal;
    public AudioSource? audioSource;
    public SceneObject? btnPlay, btnRecode, btnTryAgain, btnStopRecode;
    public RectTransform? audioTimerAnimImg;
    [NonSerialized] public bool isPlayAnim;
    [NonSerialized] public int recodeTimeMax = 60;
    /// <summary>
    /// Stays true through the upload, not just the capture, so playback is refused until the upload
    /// succeeds or fails.
    /// </summary>
    [NonSerialized] public bool isRecoding;
    [NonSerialized] public AudioClip? clip;
    [NonSerialized] private IDisposable? recording;
    /// <summary>
    /// Shared with the capture callback; lock it for every access.
    /// </summary>
    [NonSerialized] private readonly List<float> recorded = new();
    [NonSerialized] private Routine? animRoutine;
    /// <summary>
    /// Marks the newest request: if Open starts a download as 1 and a recording then raises this to
    /// 2, the download's result is dropped.
    /// </summary>
    [NonSerialized] private int generation;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        Bind(btnRecode, OnBtnRecode);
        Bind(btnTryAgain, OnBtnRecode);
        Bind(btnStopRecode, OnBtnStopRecode);
        Bind(btnPlay, OnBtnPlay);
        if (audioTimer) audioTimer!.endAction = StopCoro;
        if (recodeTimer) recodeTimer!.endAction = StopRecode;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        Active(btnRecode, true);
        Active(normal, true);
        Active(btnTryAgain, false);
        Active(btnStopRecode, false);
        Active(btnPlay, false);
        isRecoding = false;
        var url = node!.data.voiceBriefUrl;
        if (string.IsNullOrEmpty(url)) return;
        var asked = ++generation;
        MiscUtils.DownloadAudioOrGetLocal(url, a =>
        {
            if (!this || asked != generation || isRecoding) return;
            clip = a;
            if (audioSource) audioSource!.clip = a;
            ShowClip();
        }, null);
    }

    public override void Next()
    {
        if (HotFix()) return;
        // Looks at the audio source, which receives a new recording only after its upload, so an
        // unsent one does not count.
        if (!audioSource || audioSource!.clip is null)
        {
            GuardianExaminePanel_BasicInfo.Tip(NoClip);
            return;
        }
        base.Next();
    }

    public void OnBtnRecode()
    {
        if (HotFix()) return;
        if (audioTimer) audioTimer!.Stop();
        if (audioSource) audioSource!.Stop();
        StopCoro();
        // Recording starts from the callback, so the buttons stay unchanged until StartRecode has
        // a working capture.
        RequestMicroPhone(StartRecode);
    }

    public void RequestMicroPhone(Action action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        RuntimeTool.RequestMicroPhone(action);
    }

    /// <summary>Opens the default microphone; the flag is set only once it records.</summary>
    public void StartRecode()
    {
        if (HotFix()) return;
        lock (recorded) recorded.Clear();
        recording = AudioSystem.Of(HostRuntime.Current).Capture?.Open("", Rate, samples =>
        {
            // The cap is 60 × 32767 = 1,966,020 samples. It is tested once per block, so the last
            // block may run past it.
            lock (recorded)
                if (recorded.Count < recodeTimeMax * Rate)
                    foreach (var s in samples) recorded.Add(s);
        });
        // Covers both no capture device and a failed open; flag, counter and buttons are still
        // untouched here.
        if (recording is null)
        {
            GuardianExaminePanel_BasicInfo.Tip(NothingHeard);
            return;
        }
        generation++;
        isRecoding = true;
        Active(btnRecode, false);
        Active(btnTryAgain, false);
        Active(btnStopRecode, true);
        if (recodeTimer) recodeTimer!.StartTimer(-recodeTimeMax, null);
    }

    public void OnBtnStopRecode()
    {
        if (HotFix()) return;
        StopRecode();
    }

    public void StopRecode()
    {
        if (HotFix()) return;
        // Makes a stop without a recording harmless, whether it comes from the button or the
        // timer.
        if (!isRecoding) return;
        if (recodeTimer) recodeTimer!.Stop();
        if (audioTimer) audioTimer!.Stop();
        if (audioSource) audioSource!.Stop();
        StopCoro();
        Active(btnRecode, false);
        Active(btnTryAgain, true);
        Active(btnStopRecode, false);
        // Capture is closed before the buffer is copied under the lock, so trimming works on a
        // list the callback cannot change.
        recording?.Dispose();
        recording = null;
        List<float> samples;
        lock (recorded) samples = [.. recorded];
        var trimmed = samples.Count == 0 ? null : RuntimeTool.TrimSilence(samples, 0.01f, 1, Rate, false, false);
        if (trimmed is null)
        {
            isRecoding = false;
            GuardianExaminePanel_BasicInfo.Tip(NothingHeard);
            return;
        }
        var name = string.Format(CultureInfo.InvariantCulture, "{0}/VoiceSelf/VoiceSelf_{1:yyyy-MM-dd-HH-mm-ss}.wav", GuardianExamineNode.ExamineFolder, HostRuntime.Current.Clock.Now);
        // Held in a local so that the upload callback can fill the draft even when the panel is
        // gone by then.
        var owner = node!;
        LoadingManager.Instance.Open(1, 0);
        OSSUtils.UploadFileToOSS(RuntimeTool.ConvertAudioClipToWav(trimmed), name, UploadFileType.WAV, url =>
        {
            LoadingManager.Instance.Close();
            isRecoding = false;
            // The cast drops the fraction: 12.9 s is stored as 12.
            owner.data.voiceBriefLength = (int)trimmed.length;
            owner.data.voiceBriefUrl = url;
            if (!this) return;
            clip = trimmed;
            if (audioSource) audioSource!.clip = trimmed;
            ShowClip();
        }, () =>
        {
            // The draft and the previous clip are left alone, so an earlier introduction survives
            // a failed upload.
            LoadingManager.Instance.Close();
            isRecoding = false;
            GuardianExaminePanel_BasicInfo.Tip(UploadFailed);
        });
    }

    public void OnBtnPlay()
    {
        if (HotFix()) return;
        if (isRecoding || !audioSource || audioSource!.clip is not { } playing) return;
        // At least one second is used, as in ShowClip: a 0.4 s clip gives -1 in both places.
        if (audioTimer) audioTimer!.StartTimer(-Math.Max(1, playing.length), null);
        // Pressing play again restarts the sound and the timer but must not start a second
        // animation over the same bars.
        if (!isPlayAnim)
        {
            isPlayAnim = true;
            animRoutine = StartRoutine(PlayAnim());
        }
        audioSource.mute = false;
        audioSource.Stop();
        audioSource.Play();
    }

    /// <summary>Bars shown one by one every 0.3 s, all hidden between rounds, until stopped.</summary>
    public IEnumerator PlayAnim()
    {
        var bars = Bars();
        while (isPlayAnim)
        {
            foreach (var b in bars) b.SetActive(false);
            // This wait also keeps the loop yielding when there are no bars. With four bars a
            // round takes 0.3 + 4 × 0.3 = 1.5 s.
            yield return WaitForUtils.WaitForSecond(0.3f);
            foreach (var b in bars)
            {
                if (!isPlayAnim) yield break;
                b.SetActive(true);
                yield return WaitForUtils.WaitForSecond(0.3f);
            }
        }
    }

    public void StopCoro()
    {
        if (HotFix()) return;
        isPlayAnim = false;
        // The routine is stopped before the bars are shown again, so it cannot hide them
        // afterwards.
        if (animRoutine is not null) StopRoutine(animRoutine);
        animRoutine = null;
        foreach (var b in Bars()) b.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        // Releases the capture when the panel is destroyed in mid-recording, without trimming or
        // uploading.
        recording?.Dispose();
        recording = null;
        isPlayAnim = false;
        base.OnDestroyed();
    }

    public List<SceneObject> Bars()
    {
        var list = new List<SceneObject>();
        if (!audioTimerAnimImg) return list;
        // Child 0 is left out: five children give the four at 1 to 4.
        for (var i = 1; i < audioTimerAnimImg!.childCount; i++) list.Add(audioTimerAnimImg.GetChild(i).gameObject);
        return list;
    }

    /// <summary>
    /// Called once clip is set, by a finished download or upload; the label is read after Init has
    /// given the timer the clip's length.
    /// </summary>
    private void ShowClip()
    {
        if (clip is null) return;
        Active(normal, false);
        Active(btnPlay, true);
        if (audioTimer) audioTimer!.Init(-Math.Max(1, clip.length));
        if (audioTimerTxt && audioTimer) audioTimerTxt!.text = audioTimer!.GetStartTimeFormat();
    }

    private static void Active(SceneObject? o, bool on)
    {
        if (o) o!.SetActive(on);
    }

    private static void Bind(SceneObject? button, Action action)
    {
        if (button) PyxoEventListener.Get(button!)!.onClick = _ => action();
    }
}
