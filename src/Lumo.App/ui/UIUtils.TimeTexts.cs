namespace Lumo.App.UI;

// Fixed-width time texts, figure by figure.
public sealed partial class UIUtils
{
    /// <summary>Minutes and seconds in two figures each; the first figure is not capped (6000 gives 100:00).</summary>
    public static string GetTimeStrToMS(int time) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}:{2}{3}",
            time / 600, time % 600 / 60, time % 60 / 10, time % 10);

    public static string GetTimeStrToHMS(int time)
    {
        var r = time % 3600;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}:{2}{3}:{4}{5}",
            time / 36000, time % 36000 / 3600, r / 600, r % 600 / 60, r % 60 / 10, r % 10);
    }
}
