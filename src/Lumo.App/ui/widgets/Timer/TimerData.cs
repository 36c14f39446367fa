namespace Lumo.App.UI;

/// <summary>
/// A time broken down into days, hours, minutes, seconds and hundredths ("milliscond"), with the tens
/// and units digit of each. A value record: callers get copies.
/// </summary>
public struct TimerData
{
    public int hours;
    public int minutes;
    public int seconds;
    public int days;
    public int milliscond;
    public int day1;
    public int day2;
    public int hour1;
    public int hour2;
    public int minute1;
    public int minute2;
    public int second1;
    public int second2;
    public int milliscond1;
    public int milliscond2;

    public void Clear() => this = default;

    /// <summary>Sets the digit pairs from the values.</summary>
    internal void SetDigits()
    {
        day1 = days / 10; day2 = days % 10;
        hour1 = hours / 10; hour2 = hours % 10;
        minute1 = minutes / 10; minute2 = minutes % 10;
        second1 = seconds / 10; second2 = seconds % 10;
        milliscond1 = milliscond / 10; milliscond2 = milliscond % 10;
    }
}
