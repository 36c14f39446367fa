namespace Lumo.App.Records;

/// <summary>One day's card: its background and colour variant (0 or 1), the resolved tip and the local day at midnight.</summary>
public sealed class ActionCalendarData
{
    public int index;
    public string des = "";
    public DateTime date;
}
