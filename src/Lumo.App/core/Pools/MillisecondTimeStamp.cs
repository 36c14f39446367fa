/*
 * Converts between date-times, epoch milliseconds and whole epoch seconds by explicit casts, with
 * equality resting on the stored number alone. ToUtc and ToLocal hold the time zone rules, and
 * UnixTimeStamp uses them too. With a current host its clock's zone is the local one, otherwise
 * the system's; a date-time not marked UTC is read in that zone, and casts back give local time.
 */
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
public readonly struct MillisecondTimeStamp : IEquatable<MillisecondTimeStamp>
{
    /// <summary>
    /// The DateTime tick count at 1970-01-01 00:00:00, where one tick is 100 ns; subtracting it
    /// moves the zero point to the epoch.
    /// </summary>
    internal const long EpochTicks = 621_355_968_000_000_000;
    public readonly long millisecond;
    public MillisecondTimeStamp(long millisecond) => this.millisecond = millisecond;

    /// <summary>
    /// There are 10,000 ticks in a millisecond: 00:00:01.5 UTC on the epoch day leaves 15,000,000
    /// ticks, giving 1500. Finer parts are cut off.
    /// </summary>
    public static explicit operator MillisecondTimeStamp(DateTime time) => new((ToUtc(time).Ticks - EpochTicks) / 10_000);
    public static explicit operator DateTime(MillisecondTimeStamp t) => ToLocal(t.millisecond * 10_000 + EpochTicks);
    public static explicit operator MillisecondTimeStamp(long v) => new(v);
    public static explicit operator long(MillisecondTimeStamp t) => t.millisecond;
    public static explicit operator MillisecondTimeStamp(UnixTimeStamp t) => new(t.second * 1000);
    /// <summary>
    /// Integer division drops the part second toward zero: 1999 becomes 1, and -1500 becomes -1.
    /// </summary>
    public static explicit operator UnixTimeStamp(MillisecondTimeStamp t) => new(t.millisecond / 1000);

    public bool Equals(MillisecondTimeStamp o) => millisecond == o.millisecond;
    public override bool Equals(object? obj) => obj is MillisecondTimeStamp o && Equals(o);
    public override int GetHashCode() => millisecond.GetHashCode();
    public override string ToString() => $"{(DateTime)this} ({millisecond})";

    /// <summary>A date-time of unspecified kind is taken as the host's local time.</summary>
    internal static DateTime ToUtc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t,
        _ => HostRuntime.HasCurrent ? TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(t, DateTimeKind.Unspecified), HostRuntime.Current.Clock.LocalZone) : t.ToUniversalTime(),
    };

    internal static DateTime ToLocal(long utcTicks)
    {
        // The constructor throws ArgumentOutOfRangeException for ticks outside DateTime's range.
        var utc = new DateTime(utcTicks, DateTimeKind.Utc);
        return HostRuntime.HasCurrent ? TimeZoneInfo.ConvertTimeFromUtc(utc, HostRuntime.Current.Clock.LocalZone) : utc.ToLocalTime();
    }
}
