using System.Globalization;

namespace Lumo.App.UI;

// Breaking a time down and writing it in one of the fixed layouts.
public sealed partial class Timer
{
    /// <summary>Breaks the time down into the record and writes it in <see cref="systemFormat"/>.</summary>
    public string SetTimeFormat(double time, ref TimerData timeData)
    {
        timeData = Breakdown(time);
        return Format(systemFormat, timeData);
    }

    /// <summary>The breakdown of a time in seconds; each conversion from a real number truncates toward zero.</summary>
    public static TimerData Breakdown(double time)
    {
        var d = new TimerData();
        d.days = (int)(time / 3600 / 24);
        d.hours = Math.Max(0, (int)(time - d.days * 86400)) / 3600;
        d.minutes = Math.Max(0, (int)(time - d.days * 86400 - d.hours * 3600)) / 60;
        d.seconds = (int)time % 60;
        d.milliscond = Math.Max(0, (int)((time - d.days * 86400 - d.hours * 3600 - d.minutes * 60 - d.seconds) * 100));
        d.SetDigits();
        return d;
    }

    /// <summary>The text of a breakdown in a layout; an unknown layout gives the empty text.</summary>
    public static string Format(TimeFormat format, in TimerData t)
    {
        string P(int n) => n.ToString(CultureInfo.InvariantCulture);
        string N(int n) => Normalize(n);
        return format switch
        {
            TimeFormat.S => P(t.seconds),
            TimeFormat.SMs => P(t.seconds) + "." + P(t.milliscond),
            TimeFormat.MS => P(t.minutes) + ":" + P(t.seconds),
            TimeFormat.MSMs => P(t.minutes) + ":" + P(t.seconds) + "." + P(t.milliscond),
            TimeFormat.HM => P(t.hours) + ":" + P(t.minutes),
            TimeFormat.HMS => P(t.hours) + ":" + P(t.minutes) + ":" + P(t.seconds),
            TimeFormat.HMSMs => P(t.hours) + ":" + P(t.minutes) + ":" + P(t.seconds) + "." + P(t.milliscond),
            TimeFormat.DH => P(t.days) + ":" + P(t.hours),
            TimeFormat.DHM => P(t.days) + ":" + P(t.hours) + ":" + P(t.minutes),
            TimeFormat.DHMS => P(t.days) + ":" + P(t.hours) + ":" + P(t.minutes) + ":" + P(t.seconds),
            TimeFormat.DHMSMs => P(t.days) + ":" + P(t.hours) + ":" + P(t.minutes) + ":" + P(t.seconds) + "." + P(t.milliscond),
            TimeFormat.SS => N(t.seconds),
            TimeFormat.SSMs => N(t.seconds) + "." + P(t.milliscond),
            TimeFormat.MMSS => N(t.minutes) + ":" + N(t.seconds),
            TimeFormat.MMSSMs => N(t.minutes) + ":" + N(t.seconds) + "." + P(t.milliscond),
            TimeFormat.HHMM => N(t.hours) + ":" + N(t.minutes),
            TimeFormat.HHMMSS => N(t.hours) + ":" + N(t.minutes) + ":" + N(t.seconds),
            TimeFormat.HHMMSSMs => N(t.hours) + ":" + N(t.minutes) + ":" + N(t.seconds) + "." + P(t.milliscond),
            TimeFormat.DDHH => N(t.days) + ":" + N(t.hours),
            TimeFormat.DDHHMM => N(t.days) + ":" + N(t.hours) + ":" + N(t.minutes),
            TimeFormat.DDHHMMSS => N(t.days) + ":" + N(t.hours) + ":" + N(t.minutes) + ":" + N(t.seconds),
            TimeFormat.DDHHMMSSMs => N(t.days) + ":" + N(t.hours) + ":" + N(t.minutes) + ":" + N(t.seconds) + "." + P(t.milliscond),
            _ => "",
        };
    }

    /// <summary>The decimal digits of n, with "0" in front when n is 9 or less.</summary>
    public static string Normalize(int n) => n <= 9 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}
