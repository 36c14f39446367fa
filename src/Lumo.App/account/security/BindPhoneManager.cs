using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>
/// Remembers the phone page's SMS countdown while the page is closed, for the rest of the run (in memory
/// only: a restart forgets it).
/// </summary>
public sealed class BindPhoneManager : HotFixBase
{
    private BindPhoneManager() { }

    public static BindPhoneManager Instance => HostRuntime.Current.GetService(static _ => new BindPhoneManager());

    /// <summary>When the page last closed with a running countdown (Unix seconds); 0 at first.</summary>
    public long _time;
    /// <summary>The countdown's remaining seconds at that moment.</summary>
    public int _second = 60;

    public void RecordTime(int seconder)
    {
        if (HotFix([seconder])) return;
        _second = seconder;
        LogUtils.Log("记录倒计时剩余秒数：" + seconder);
        _time = NowSeconds();
    }

    /// <summary>The seconds left of the remembered countdown, or −1 when it has run out.</summary>
    public long WhetherToCountDown()
    {
        if (HotFix(out var result)) return result is long l ? l : -1;
        var now = NowSeconds();
        return now - _time < _second ? _time + _second - now : -1;
    }

    private static long NowSeconds() =>
        (long)Math.Round(HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds() / 1000.0, MidpointRounding.AwayFromZero);
}
