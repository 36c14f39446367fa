namespace Lumo.App.Core;

/// <summary>
/// Stand-in for the text table service until it lands: every id is shown unchanged, which is what the
/// service does for an id the table does not hold.
/// </summary>
public static class MultilingualManager
{
    public static string GetTextDescribeFromId(string? id) => id ?? "";
}
