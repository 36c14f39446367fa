using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Net;

/// <summary>
/// The server-corrected clock: asks the server for its time once (the guidance step of start-up) and
/// from then on answers that time plus the real time elapsed since the answer. While a request is out
/// it answers the phone's own clock. Main thread only.
/// </summary>
public sealed class ServerTimeManager : HotFixBaseInheritMono
{
    public const string ObjectName = "Manager.ServerTimeManager";

    private Action? _endAction;
    private bool _requesting;
    private bool _answered;
    private DateTime _originServerTime;
    private float _originRealtimeSinceStartup;
    /// <summary>A re-request timer; nothing in the app sets it.</summary>
    public Timer? timer;

    private sealed class Slot
    {
        public ServerTimeManager? instance;
    }

    private static Slot S => HostRuntime.Current.GetService(static _ => new Slot());

    /// <summary>The one component of the current host, on a kept object of its own made on first use.</summary>
    public static ServerTimeManager Instance
    {
        get
        {
            var s = S;
            if (s.instance == null)
            {
                var go = new SceneObject(ObjectName);
                s.instance = go.AddComponent<ServerTimeManager>();
                DontDestroyOnLoad(go);
            }
            return s.instance!;
        }
    }

    /// <summary>A request is out: <see cref="Now"/> answers the phone's clock.</summary>
    public bool IsRequesting => _requesting;

    /// <summary>An answer (or its failure reply) has set the clock and no request is out.</summary>
    public bool HasServerTime => !_requesting && _answered;

    protected override void OnEnabled()
    {
        if (HotFix()) return;
        MessageEventPoolManager.AddMessageListener(gameObject, ProtoId.RequestServerTime, OnServerTime);
    }

    protected override void OnDisabled()
    {
        if (HotFix()) return;
        MessageEventPoolManager.RemoveTargetListener(gameObject, ProtoId.RequestServerTime);
    }

    protected override void OnDestroyed()
    {
        var s = HostRuntime.HasCurrent ? S : null;
        if (s is not null && ReferenceEquals(s.instance, this)) s.instance = null;
    }

    /// <summary>Asks the server for its time; <paramref name="action"/> runs when the answer (or the failure reply) arrives.</summary>
    public void RequestServerTime(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        _endAction = action;
        _requesting = true;
        MessageProcessor.Instance.SendMessage(ProtoId.RequestServerTime);
    }

    /// <summary>Asks again, keeping the stored action (which runs again on the answer); no code of the app calls it.</summary>
    public void OnTimerCompleted(Timer? timer)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [timer]); return; }
        _requesting = true;
        MessageProcessor.Instance.SendMessage(ProtoId.RequestServerTime);
    }

    private void OnServerTime(Msg_S2C msg)
    {
        _requesting = false;
        _answered = true;
        _originServerTime = msg.RequestServerTime is { Time: not 0 } answer
            ? (DateTime)new MillisecondTimeStamp(answer.Time)
            : HostRuntime.Current.Clock.Now;
        _originRealtimeSinceStartup = Time.realtimeSinceStartup;
        _endAction?.Invoke();
    }

    /// <summary>The server-corrected local time (the phone's clock while a request is out).</summary>
    public DateTime Now
    {
        get
        {
            if (_requesting) return HostRuntime.Current.Clock.Now;
            // Elapsed time as a float of seconds, as the real-time counter keeps it.
            var elapsed = Time.realtimeSinceStartup - _originRealtimeSinceStartup;
            return _originServerTime.AddSeconds(elapsed);
        }
    }

    /// <summary>Midnight of <see cref="Now"/>.</summary>
    public DateTime Today => Now.Date;

    /// <summary>The zone the server counts its days in.</summary>
    public static readonly TimeSpan ServerDayOffset = TimeSpan.FromHours(8);

    /// <summary>
    /// The server's date: the server-corrected instant in UTC+8, whatever the phone's zone. Before any
    /// answer the phone's clock stands in.
    /// </summary>
    public DateTime ServerDay
    {
        get
        {
            var instant = HasServerTime ? Now : HostRuntime.Current.Clock.Now;
            var ms = ((MillisecondTimeStamp)instant).millisecond;
            return DateTimeOffset.FromUnixTimeMilliseconds(ms).ToOffset(ServerDayOffset).Date;
        }
    }
}
