using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The clock display: a positive total counts up from 0 to it, a negative total counts down from its
/// absolute value to 0, and 0 counts up without end. It advances once a frame in scaled time, writes the
/// value into its labels in <see cref="systemFormat"/> (wrapped in <see cref="timeFormat"/> when one is
/// set), hands the breakdown to <see cref="curTimeTextRefreshAction"/> and runs <see cref="endAction"/>
/// when the count is done.
/// </summary>
public sealed partial class Timer : HotFixBaseInheritMono
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    public Action<TimerData>? curTimeTextRefreshAction;
    public Action? endAction;
    public Text? startTimeText;
    public Text? curTimeText;
    public Text? totalTimeText;
    public TimeFormat systemFormat = TimeFormat.SS;
    /// <summary>An outer format with one "{0}" for the value; empty or null for none.</summary>
    public string? timeFormat;
    public double totalTime;
    public bool isAutoPlay;

    private Routine? autoRunRoutine;
    private bool isInit;
    private double startTime;
    private double curTime;
    private bool isPause;
    private string? curShowTime;
    private TimerData curTimeData;
    private TimerData startTimeData;
    private TimerData totalTimeData;
    private double targetTime;

    public bool IsInit => isInit;
    public bool IsPause => isPause;
    public double TotalTime => totalTime;
    public double CurTime => curTime;
    public double StartTime => startTime;
    public string? CurShowTimeTime => curShowTime;

    /// <summary>The end value: −1 without end, the total when counting up, 0 when counting down.</summary>
    public double TargetTime => targetTime;

    protected override void OnEnabled()
    {
        if (HotFix()) return;
        if (isAutoPlay) StartTimer(totalTime, timeFormat);
    }

    // Hiding stops the routine with the object; the timer counts as paused so Play continues it.
    protected override void OnDisabled()
    {
        if (HotFix()) return;
        isPause = true;
        autoRunRoutine = null;
    }

    protected override void OnDestroyed()
    {
        if (HotFix()) return;
        Stop();
    }

    public void Init(double time)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [time]); return; }
        startTime = 0;
        curTime = 0;
        curTimeData.Clear();
        totalTime = time;
        ApplyTarget(time);
        isPause = true;
        if (startTimeText is not null) startTimeText.text = SetTimeFormat(startTime, ref startTimeData);
        if (totalTimeText is not null) totalTimeText.text = GetTotalTimeFormat();
        // Refreshed before it counts as initialised, so Init itself calls no refresh callback.
        RefreshView();
        isInit = true;
    }

    /// <summary>A non-empty format replaces the outer format (so does null); then stop, init and play.</summary>
    public void StartTimer(double time, string? format)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [time, format]); return; }
        if (format != "") timeFormat = format;
        Stop();
        Init(time);
        Play();
    }

    public void Play()
    {
        if (HotFix()) return;
        if (!isInit)
        {
            Debug.Log("计时器播放失败，请先初始化,若是执意调用，请忽略此提示");
            return;
        }
        if (!isPause)
        {
            Debug.Log("正在计时中 ，不可以再次play,若是执意调用，请忽略此提示");
            return;
        }
        if (!gameObject.activeInHierarchy)
        {
            // A hidden timer cannot run a routine; it stays paused so a later Play starts it.
            Debug.LogWarning($"计时器所在物体未激活，无法开始计时：{name}");
            return;
        }
        isPause = false;
        autoRunRoutine = StartRoutine(AutoRun());
    }

    public void Pause()
    {
        if (HotFix()) return;
        isPause = true;
        StopRunning();
    }

    public void Stop()
    {
        if (HotFix()) return;
        isInit = false;
        isPause = true;
        StopRunning();
        curTime = 0;
        curTimeData.Clear();
        RefreshView();
    }

    /// <summary>Moves the value, clamped to 0 … |total| (in single precision); shown at the next step.</summary>
    public void Seek(double seek)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [seek]); return; }
        var max = (float)Math.Abs(totalTime);
        curTime = Math.Clamp((float)seek, 0f, max);
    }

    public void Clear()
    {
        if (HotFix()) return;
        curTime = 0;
        curTimeData.Clear();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        curShowTime = SetTimeFormat(curTime, ref curTimeData);
        if (!string.IsNullOrEmpty(timeFormat)) curShowTime = string.Format(CultureInfo.InvariantCulture, timeFormat, curShowTime);
        if (curTimeText is not null) curTimeText.text = curShowTime;
        if (isInit) curTimeTextRefreshAction?.Invoke(curTimeData);
    }

    public string GetStartTimeFormat() => SetTimeFormat(startTime, ref startTimeData);

    public string GetTotalTimeFormat() => targetTime == -1 ? "∞" : SetTimeFormat(targetTime, ref totalTimeData);

    /// <summary>Sets the end, start and current value from the total as Init does, refreshing nothing.</summary>
    public void SetTargetTime()
    {
        if (HotFix()) return;
        ApplyTarget(totalTime);
    }

    public void CreateTimer() { }

    public void DestroyTimer() { }

    private void ApplyTarget(double time)
    {
        if (time == 0)
        {
            targetTime = -1;
            curTime = 0;
        }
        else if (time > 0)
        {
            targetTime = time;
            curTime = 0;
        }
        else
        {
            targetTime = 0;
            startTime = curTime = -time;
        }
    }

    private void StopRunning()
    {
        if (autoRunRoutine is not null && gameObject is not null) StopRoutine(autoRunRoutine);
        autoRunRoutine = null;
    }

    private IEnumerator AutoRun()
    {
        if (HotFixRoutineStep()) yield break;
        while (!isPause)
        {
            var countingDown = targetTime == 0;
            curTime += countingDown ? -Time.deltaTime : Time.deltaTime;
            RefreshView();
            if ((countingDown && curTime <= 0) || (targetTime > 0 && curTime >= targetTime))
            {
                isInit = false;
                isPause = true;
                autoRunRoutine = null;
                endAction?.Invoke();
                yield break;
            }
            yield return EndOfFrame;
        }
    }
}
