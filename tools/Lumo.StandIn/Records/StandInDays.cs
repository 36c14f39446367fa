using System.Globalization;

namespace Lumo.StandIn;

/// <summary>
/// The time the feature handlers stamp records with and the server's calendar (UTC+8, where its users'
/// days begin); tests set <see cref="Now"/> to fix the day.
/// </summary>
public sealed class StandInDays
{
    public static readonly TimeSpan Zone = TimeSpan.FromHours(8);

    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public long NowMs => Now().ToUnixTimeMilliseconds();

    /// <summary>The server's date now.</summary>
    public DateOnly Today => DateOnly.FromDateTime(Now().ToOffset(Zone).DateTime);

    public static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The server's "yyyy-MM" of a Unix millisecond time.</summary>
    public static string Month(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToOffset(Zone).ToString("yyyy-MM", CultureInfo.InvariantCulture);
}
