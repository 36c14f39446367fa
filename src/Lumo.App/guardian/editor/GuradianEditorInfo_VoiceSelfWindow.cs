/*
 * Records, plays and hands back a spoken introduction. The opener sets url, length and action
 * before Open, which loads the existing sound. StartRecording collects samples under a lock;
 * StopRecode passes them to a worker that trims and encodes them, and the result returns through
 * the main-thread queue to Upload. Only a successful upload replaces clip, url and length, which
 * OnBtnSave then returns. isRecoding and isUploading keep recording, playing and saving from
 * overlapping.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// A guardian's spoken introduction of up to 60 s: record, hear and save. Each recording is trimmed of
/// silence and uploaded as WAV in the background; it replaces the introduction only once uploaded.
/// </summary>
public sealed class GuradianEditorInfo_VoiceSelfWindow : SecondaryWindow
{
    /// <summary>
    /// Samples per second for the capture, the length limit and the clip. All three must use the
    /// same rate, or the sound would play at the wrong speed and its length would be wrong.
    /// </summary>
    public const int Rate = 32767;
    public const string EmptyTip = "添加语音描述，让大家快速了解你吧";
    public const string SilentTip = "没有录到声音，请重新录制";
    public const string UploadFailedTip = "上传失败，请重新录制";
    public const string UploadFolder = "GuardianExamine";
    public const float WaveStep = 0.3f;
    public const float SilenceLevel = 0.01f;

    [NonSerialized] public Action<List<string>>? action;
    [NonSerialized] public string url = "";
    [NonSerialized] public int length;
    /// <summary>
    /// Seconds. It bounds both the recording timer and the number of samples kept.
    /// </summary>
    public int recodeTimeMax = 60;
    [NonSerialized] public bool isRecoding;
    /// <summary>A finished recording is on its way to the object store.</summary>
    [NonSerialized] public bool isUploading;
    [NonSerialized] public bool isPlayAnim;
    [NonSerialized] public AudioClip? clip;

    public SceneObject? btnSave, btnRecode, btnTryAgain, btnStopRecode, btnPlay;
    public SceneObject? normal;
    public AudioSource? audioSource;
    public UI.Timer? audioTimer;
    public UI.Timer? recodeTimer;
    public Text? audioTimerTxt;
    public RectTransform? audioTimerAnimImg;

    public const string LayoutFolder = "UIResources/Windows/GuardianEditor";

    /// <summary>A window made from its layout under the opener's page, set up and closed.</summary>
    public static GuradianEditorInfo_VoiceSelfWindow? Load(RectTransform parent)
    {
        var window = Resources.BundleManager.Instance.GetPrefab<GuradianEditorInfo_VoiceSelfWindow>(nameof(GuradianEditorInfo_VoiceSelfWindow), LayoutFolder);
        if (window is null) return null;
        MiscUtils.AttachAndReset(window.gameObject, parent);
        window.gameObject.SetActive(false);
        window.Init();
        return window;
    }

    private Routine? waveRoutine;
    private IDisposable? capture;
    private List<float> captured = new();
    /// <summary>
    /// Guards captured, which the capture callback fills while StartRecording clears it and
    /// StopRecode swaps it.
    /// </summary>
    private readonly object capturedGate = new();
    /// <summary>
    /// Counts openings, so a download begun in an earlier one can be recognised and dropped.
    /// </summary>
    private int openGeneration;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnSave) PyxoEventListener.Get(btnSave)!.onClick = _ => OnBtnSave();
        if (btnRecode) PyxoEventListener.Get(btnRecode)!.onClick = _ => OnBtnRecode();
        if (btnTryAgain) PyxoEventListener.Get(btnTryAgain)!.onClick = _ => OnBtnRecode();
        if (btnStopRecode) PyxoEventListener.Get(btnStopRecode)!.onClick = _ => StopRecode();
        if (btnPlay) PyxoEventListener.Get(btnPlay)!.onClick = _ => OnBtnPlay();
        if (audioTimer) audioTimer!.endAction = StopCoro;
        // Running out of time ends a recording just as the stop button does, so it is trimmed and
        // uploaded too.
        if (recodeTimer) recodeTimer!.endAction = StopRecode;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        Show(btnRecode, true);
        Show(btnTryAgain, false);
        Show(btnStopRecode, false);
        Show(normal, true);
        Show(btnPlay, false);
        isRecoding = false;
        StopCoro();
        var generation = ++openGeneration;
        if (string.IsNullOrEmpty(url)) return;
        MiscUtils.DownloadAudioOrGetLocal(url, loaded =>
        {
            // The download may finish late. It must not replace the sound of a newer opening, nor
            // disturb a recording or an upload that has begun since.
            if (!this || generation != openGeneration || isRecoding || isUploading) return;
            clip = loaded;
            if (audioSource) audioSource!.clip = loaded;
            ShowPlayable();
        }, null, -1);
    }

    public override void Close()
    {
        if (HotFix()) return;
        StopCoro();
        // Closing during a recording frees the microphone and discards the samples; only
        // StopRecode sends them on.
        EndCapture();
        base.Close();
    }

    protected override void OnDestroyed()
    {
        // Clearing the flag ends the wave's loop without touching the bars.
        isPlayAnim = false;
        EndCapture();
    }

    public void OnBtnRecode()
    {
        if (HotFix()) return;
        if (isRecoding || isUploading) return;
        // Playback is silenced before the microphone opens, so the old introduction is not
        // recorded into the new one.
        if (audioTimer) audioTimer!.Stop();
        if (audioSource) audioSource!.Stop();
        StopCoro();
        RuntimeTool.RequestMicroPhone(StartRecording);
    }

    private void StartRecording()
    {
        // Checked again because the permission answer may come later: two presses before it would
        // otherwise open two captures.
        if (!this || isRecoding || isUploading) return;
        lock (capturedGate) captured.Clear();
        // With 60 seconds this is 60 * 32767 = 1,966,020 samples.
        var max = recodeTimeMax * Rate;
        capture = AudioSystem.Of(HostRuntime.Current).Capture?.Open("", Rate, samples =>
        {
            lock (capturedGate)
            {
                // With 1,966,000 samples held, 20 places are left, so a block of 100 adds its
                // first 20 and later blocks add none.
                var room = max - captured.Count;
                if (room <= 0) return;
                for (var i = 0; i < samples.Length && i < room; i++) captured.Add(samples[i]);
            }
        });
        // Either there is no capture device or it did not open. The flags and buttons are still
        // unchanged, so the user can try again.
        if (capture is null)
        {
            LogUtils.Log("录音设备打开失败", true);
            return;
        }
        // Only a recording that really runs holds play and save back.
        isRecoding = true;
        Show(btnRecode, false);
        Show(btnTryAgain, false);
        Show(btnStopRecode, true);
        if (recodeTimer) recodeTimer!.StartTimer(-recodeTimeMax, "");
    }

    public void StopRecode()
    {
        if (HotFix()) return;
        // The button and the timer both lead here; whichever comes second finds nothing to do, so
        // a recording is uploaded once.
        if (!isRecoding) return;
        if (audioTimer) audioTimer!.Stop();
        if (recodeTimer) recodeTimer!.Stop();
        if (audioSource) audioSource!.Stop();
        Show(btnRecode, false);
        Show(btnTryAgain, true);
        Show(btnStopRecode, false);
        StopCoro();
        // The device is released before the samples are taken. A block that still arrives goes
        // into the new list, which the next recording clears.
        EndCapture();
        List<float> taken;
        lock (capturedGate)
        {
            // The samples change hands; the copy is the worker's.
            taken = captured;
            captured = new List<float>();
        }
        isRecoding = false;
        var name = string.Format(CultureInfo.InvariantCulture, "{0}/VoiceSelf/VoiceSelf_{1:yyyy-MM-dd-HH-mm-ss}.wav", UploadFolder, HostRuntime.Current.Clock.Now);
        // Set in the same call that clears isRecoding, so no click between them can start a
        // recording, play or save.
        isUploading = true;
        // Trimming and encoding a minute of sound take longer than a frame: a worker does them.
        var runtime = HostRuntime.Current;
        var queue = runtime.MainThread;
        // Must be matched by one EndWork, which is why that call sits in the finally block.
        runtime.BeginWork();
        Task.Run(() =>
        {
            AudioClip? trimmed = null;
            byte[]? wav = null;
            // If trimming or encoding throws, the finally block still posts with no WAV data, so
            // Upload clears isUploading and the window is not left locked.
            try
            {
                // No sample above the threshold is no recording, whatever margin the trim would keep.
                var samples = taken.ToArray();
                // A peak of 0.008 counts as silence and leaves both results null; a single sample
                // of 0.02 or -0.02 is enough to go on.
                if (Array.Exists(samples, x => MathF.Abs(x) > SilenceLevel))
                {
                    var recorded = AudioClip.Create("VoiceSelf", samples.Length, 1, Rate);
                    recorded.SetData(samples, 0);
                    trimmed = RuntimeTool.TrimSilence(recorded, SilenceLevel);
                    if (trimmed is not null) wav = RuntimeTool.ConvertAudioClipToWav(trimmed);
                }
            }
            finally
            {
                // Posted before the work counts as done, so a frame waiting on the work finds the result queued.
                queue.Post(() => Upload(trimmed, wav, name));
                runtime.EndWork();
            }
        });
    }

    private void Upload(AudioClip? trimmed, byte[]? wav, string name)
    {
        // The flag is cleared even when the window is gone; only the tip needs it alive.
        if (trimmed is null || wav is null)
        {
            isUploading = false;
            if (this) TipManager.Instance.OpenTip(TipType.SimpleTip, SilentTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        OSSUtils.UploadFileToOSS(wav, name, UploadFileType.WAV, uploaded =>
        {
            isUploading = false;
            if (!this) return;
            // Sound, address and length change together and only now, so a failed upload leaves
            // the earlier introduction complete.
            clip = trimmed;
            if (audioSource) audioSource!.clip = trimmed;
            url = uploaded;
            // The fraction is cut off: 12.9 seconds is saved as 12, and anything under one second
            // as 0.
            length = (int)trimmed.length;
            ShowPlayable();
        }, () =>
        {
            isUploading = false;
            if (!this) return;
            TipManager.Instance.OpenTip(TipType.SimpleTip, UploadFailedTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
        });
    }

    public void OnBtnPlay()
    {
        if (HotFix()) return;
        if (!audioSource || audioSource!.clip is not { } playing || isRecoding || isUploading) return;
        if (audioTimer) audioTimer!.StartTimer(-playing.length, "");
        audioSource.mute = false;
        // Stopping first makes a second press start again from the beginning.
        audioSource.Stop();
        audioSource.Play();
        // A wave that is already running carries on, so repeated presses do not start a second one
        // over the same bars.
        if (!isPlayAnim)
        {
            isPlayAnim = true;
            waveRoutine = StartRoutine(Wave());
        }
    }

    public void StopCoro()
    {
        if (HotFix()) return;
        isPlayAnim = false;
        if (waveRoutine is not null) StopRoutine(waveRoutine);
        waveRoutine = null;
        if (!audioTimerAnimImg) return;
        // Shows the bars the wave may have hidden when it was cut short. The first child is never
        // hidden, so counting starts at 1.
        for (var i = 1; i < audioTimerAnimImg!.childCount; i++) audioTimerAnimImg.GetChild(i).gameObject.SetActive(true);
    }

    public void OnBtnSave()
    {
        if (HotFix()) return;
        StopCoro();
        if (isRecoding || isUploading) return;
        if (!audioSource || audioSource!.clip is null)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, EmptyTip, 0, null, null, "200000010", "200000012");
            return;
        }
        // The order, address then whole seconds as text, is what the editor's OnBtnVoiceBrief
        // parses.
        action?.Invoke([url, length.ToString(CultureInfo.InvariantCulture)]);
    }

    /// <summary>The wave's bars appear one by one, 0.3 s apart, and start again.</summary>
    private IEnumerator Wave()
    {
        // With four children, the first stays visible and three are hidden, then shown in turn.
        // One wait before them and one after each make a round of 4 * 0.3 = 1.2 seconds.
        while (isPlayAnim && audioTimerAnimImg)
        {
            var n = audioTimerAnimImg!.childCount;
            for (var i = 1; i < n; i++) audioTimerAnimImg.GetChild(i).gameObject.SetActive(false);
            yield return WaitForUtils.WaitForSecond(WaveStep);
            for (var i = 1; i < n && isPlayAnim; i++)
            {
                audioTimerAnimImg.GetChild(i).gameObject.SetActive(true);
                yield return WaitForUtils.WaitForSecond(WaveStep);
            }
        }
    }

    private void ShowPlayable()
    {
        // Without a loaded clip the layout stays in its empty state and no play button appears.
        if (!audioSource || audioSource!.clip is not { } c) return;
        Show(normal, false);
        Show(btnPlay, true);
        if (audioTimer)
        {
            audioTimer!.Init(-c.length);
            if (audioTimerTxt) audioTimerTxt!.text = audioTimer.GetStartTimeFormat();
        }
    }

    private void EndCapture()
    {
        // Harmless to repeat: StopRecode, Close and OnDestroyed may each call it, and later calls
        // find capture null.
        capture?.Dispose();
        capture = null;
    }

    private static void Show(SceneObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}
