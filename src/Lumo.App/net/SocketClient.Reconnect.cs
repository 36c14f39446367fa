using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Net;

// The reconnection cycle (main thread, routines on Main) and the focus and quit handlers.
public sealed partial class SocketClient
{
    public const float NetworkCheckSeconds = 3f;
    public const float NetworkPauseSeconds = 60f;
    public const float ReconnectWaitSeconds = 5f;

    private Routine? reconnectRoutine;

    /// <summary>Host times (unscaled) of the environment checks of the reconnection cycle, for tests.</summary>
    internal readonly List<double> environmentChecks = new();

    /// <summary>One step of the cycle: close, count the attempt, keep the unsent envelopes, check the environment.</summary>
    public void Reconnect()
    {
        if (HotFix()) return;
        if (destroyed) return;
        LogUtils.Log("正在尝试重连", true);
        CloseSocketCore();
        reconnectCount++;
        lock (sendGate)
        {
            reconnectSendList.AddRange(sendList);
            sendList.Clear();
            reconnectSendList.AddRange(tempSendList);
            tempSendList.Clear();
        }
        StartOnMain(EnvironmentCheck());
    }

    private void StartOnMain(IEnumerator<object?> routine)
    {
        StopRoutineOnMain(ref reconnectRoutine);
        if (destroyed) return;
        if (Main.Instance is { } main && main && main.gameObject.activeInHierarchy) reconnectRoutine = main.StartRoutine(routine);
    }

    /// <summary>Four network checks 3 s apart, then a 63 s pause, until the device has a network; then the server status.</summary>
    private IEnumerator<object?> EnvironmentCheck()
    {
        var failed = 0;
        while (true)
        {
            environmentChecks.Add(HostRuntime.Current.Clock.unscaledTime);
            if (MiscUtils.IsNetworkConnecting())
            {
                reconnectRoutine = null;
                NetWorkConfigUtils.CheckServerStatus(() => StartOnMain(DelayedConnect()));
                yield break;
            }
            failed++;
            if (failed < 4)
            {
                yield return WaitForUtils.WaitForSecondsRealtime(NetworkCheckSeconds);
                continue;
            }
            yield return WaitForUtils.WaitForSecondsRealtime(NetworkPauseSeconds);
            failed = 0;
            yield return WaitForUtils.WaitForSecondsRealtime(NetworkCheckSeconds);
        }
    }

    private IEnumerator<object?> DelayedConnect()
    {
        if (Create(ip, port, true))
        {
            isReconnecting = false;
            reconnectCount = 0;
            LoadingManager.Instance.Close();
            FocusBack();
            reconnectRoutine = null;
            yield break;
        }
        if (reconnectCount < MaxReconnectAttempts)
        {
            yield return WaitForUtils.WaitForSecondsRealtime(ReconnectWaitSeconds);
            reconnectRoutine = null;
            Reconnect();
            yield break;
        }
        // Given up: the threads sleep until focus returns and the next send finds no connection.
        reconnectCount = 0;
        isReconnecting = false;
        reconnectRoutine = null;
    }

    // ---- focus and quit ---------------------------------------------------------------------

    private void OnAppFocus(bool isFocus)
    {
        background = !isFocus;
        if (!isFocus)
        {
            LogUtils.Log("失去焦点", true);
            lock (timerGate)
            {
                timer?.Stop();
                timer = FocusLossTimer.Start(mainQueue, FocusLossSeconds, SwitchTimer);
            }
            return;
        }
        FocusBack();
    }

    /// <summary>Focus is back: the focus-loss timer goes, the heartbeat restarts and the threads wake.</summary>
    private void FocusBack()
    {
        LogUtils.Log("获取焦点", true);
        lock (timerGate)
        {
            timer?.Stop();
            timer = null;
        }
        CreateHeart();
        threadSendSleep = false;
        threadReciveSleep = false;
    }

    /// <summary>The focus-loss timer expired (on its own thread): close and drop the timer.</summary>
    private void SwitchTimer(FocusLossTimer expired)
    {
        lock (timerGate)
        {
            // Focus came back (or a new loss began) while this one was firing: it no longer counts.
            if (!ReferenceEquals(timer, expired)) return;
            CloseSocketCore();
            timer.Stop();
            timer = null;
        }
        Log("关闭Socket并释放计时器");
    }

    private void OnAppQuit()
    {
        threadSendAlive = false;
        threadReciveAlive = false;
        DestroySocket();
    }
}
