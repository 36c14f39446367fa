using System.Globalization;

namespace Lumo.App.AIChat;

/// <summary>
/// The grammar of the step table's cells: '/' separates alternatives or list elements, nothing is
/// trimmed, and an empty or unreadable id means -1.
/// </summary>
public static class LumoAIStepGrammar
{
    public const char Separator = '/';

    /// <summary>A whole cell as one id; -1 for an empty or unreadable cell.</summary>
    public static int ParseWhole(string? cell) =>
        int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : -1;

    /// <summary>Element <paramref name="index"/> of an aligned list; element 0 when the list is shorter.</summary>
    public static int Aligned(string? list, int index)
    {
        var parts = (list ?? "").Split(Separator);
        var part = index >= 0 && index < parts.Length ? parts[index] : parts[0];
        return ParseWhole(part);
    }

    /// <summary>One alternative of a '/'-list, chosen uniformly.</summary>
    public static string PickAlternative(string? cell, Random random)
    {
        var parts = (cell ?? "").Split(Separator);
        return parts[random.Next(parts.Length)];
    }

    /// <summary>The entrance number: the first field of an entrance's ResultDes; -1 when unreadable.</summary>
    public static int EntranceNumber(string? resultDes) => ParseWhole((resultDes ?? "").Split(Separator)[0]);

    /// <summary>An entrance's item id: one of the fields after the first, or the only field.</summary>
    public static string EntranceItem(string? resultDes, Random random)
    {
        var parts = (resultDes ?? "").Split(Separator);
        return parts.Length >= 2 ? parts[1 + random.Next(parts.Length - 1)] : parts[0];
    }

    /// <summary>An entrance's next step: the second entry of a list of two or more, else the only one.</summary>
    public static int EntranceNext(string? nextStepIds)
    {
        var parts = (nextStepIds ?? "").Split(Separator);
        return ParseWhole(parts.Length >= 2 ? parts[1] : parts[0]);
    }

    /// <summary>Every id a cell can name (for checking tables): each element, empty ones as -1.</summary>
    public static IEnumerable<int> AllIds(string? cell) => (cell ?? "").Split(Separator).Select(ParseWhole);
}
