/*
 * Holds whole epoch seconds and converts them by explicit casts, borrowing the epoch constant and
 * the time zone rules from MillisecondTimeStamp so both types agree.
 */
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>Seconds since 1970-01-01 00:00:00 UTC.</summary>
public readonly struct UnixTimeStamp : IEquatable<UnixTimeStamp>
{
    public readonly long second;
    public UnixTimeStamp(long second) => this.second = second;

    /// <summary>
    /// With 10,000,000 ticks in a second, 25,000,000 ticks after the epoch give 2; the half second
    /// is lost.
    /// </summary>
    public static explicit operator UnixTimeStamp(DateTime time) => new((MillisecondTimeStamp.ToUtc(time).Ticks - MillisecondTimeStamp.EpochTicks) / 10_000_000);
    /// <summary>
    /// The result is local time, so casting to a date-time and back can change its kind but starts
    /// from whole seconds.
    /// </summary>
    public static explicit operator DateTime(UnixTimeStamp t) => MillisecondTimeStamp.ToLocal(t.second * 10_000_000 + MillisecondTimeStamp.EpochTicks);
    public static explicit operator UnixTimeStamp(long v) => new(v);
    public static explicit operator long(UnixTimeStamp t) => t.second;

    public bool Equals(UnixTimeStamp o) => second == o.second;
    public override bool Equals(object? obj) => obj is UnixTimeStamp o && Equals(o);
    public override int GetHashCode() => second.GetHashCode();
    public override string ToString() => $"{(DateTime)this} ({second})";
}
