using Lumo.Host;

namespace Lumo.App.Core;

// Time stamps: seconds and milliseconds since the epoch, read in the host's zone or counted from Beijing time.
public static partial class MiscUtils
{
    private static readonly DateTime BeijingEpoch = new(1970, 1, 1, 8, 0, 0);

    public static DateTime GetDateTimeByTimeStamp(long seconds) => LocalEpoch().AddSeconds(seconds);
    public static DateTime GetDateTimeByMillisecondsTimeStamp(long milliseconds) => LocalEpoch().AddMilliseconds(milliseconds);

    /// <summary>The Unix epoch in local time, with the offset the zone had then (not re-evaluated later).</summary>
    private static DateTime LocalEpoch()
    {
        var zone = HostRuntime.HasCurrent ? HostRuntime.Current.Clock.LocalZone : TimeZoneInfo.Utc;
        return TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, zone);
    }

    public static long GetTimeStampByDateTime(DateTime time) => (long)Math.Round((time - BeijingEpoch).TotalSeconds, MidpointRounding.ToEven);
    public static long GetMillisecondsTimeStampByDateTime(DateTime time) => (long)Math.Round((time - BeijingEpoch).TotalMilliseconds, MidpointRounding.ToEven);
}
