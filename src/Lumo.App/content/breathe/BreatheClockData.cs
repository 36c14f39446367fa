using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>A sleep-clock option: minutes as a negative number (a count-down), 0 for off.</summary>
public sealed class BreatheClockData
{
    public string title = "";
    public int time;
}
