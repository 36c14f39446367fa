using Lumo.App.UI;

namespace Lumo.App.Records;

/// <summary>The sleep records page. Its layout and report come with the records screens.</summary>
public sealed class SleepRecodeNode : Node
{
    /// <summary>Hours and minutes of a duration; both 0 below a minute.</summary>
    public static int[] GetTimeForSecond(int seconds) => seconds < 60 ? [0, 0] : [seconds / 3600, seconds / 60 % 60];
}
