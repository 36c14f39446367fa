using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Games;

/// <summary>The game clock with its count-in and time-up tips.</summary>
public sealed class SingleGameTimer : HotFixBaseInheritMono
{
    public UI.Timer? timer;
    public SingleGameTimerStartTip? startTip;
    public SingleGameTimerEndTip? endTip;

    /// <summary>Negative counts down from its absolute value, positive counts up to it, 0 counts up without end.</summary>
    public void ResetTimer(bool play, float time)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [play, time]); return; }
        if (!timer) return;
        if (play) timer!.StartTimer(time, "");
        else timer!.Init(time);
    }

    public void Resume()
    {
        if (HotFix()) return;
        if (timer) timer!.Play();
    }

    public void Play()
    {
        if (HotFix()) return;
        if (timer) timer!.Play();
    }

    public void Pause()
    {
        if (HotFix()) return;
        if (timer) timer!.Pause();
    }

    public void Stop()
    {
        if (HotFix()) return;
        if (timer) timer!.Stop();
    }

    /// <summary>At the clock's end: zero shown, the time-up tip, then <paramref name="action"/>.</summary>
    public void EndTimerAction(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        if (!timer) return;
        timer!.endAction = () =>
        {
            if (timer) timer!.Clear();
            // Taps during the tip score nothing and the menu stays shut.
            SingleGameManager.Instance.HoldForTimeUp();
            if (endTip) endTip!.Play(action);
            else action?.Invoke();
        };
    }

    /// <summary>The count-in (3, 2, 1), then <paramref name="action"/>.</summary>
    public void StartTimerAction(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        if (startTip) startTip!.Play(action);
        else action?.Invoke();
    }
}
