using System.Globalization;
using System.Numerics;

namespace Lumo.App.Games;

/// <summary>The list cells of the picture table.</summary>
public static class StringUtils
{
    /// <summary>The parts between occurrences of the separator, empty parts kept; no separator gives the whole text.</summary>
    public static string[] StringSplit(string strSource, string strSplit)
    {
        if (string.IsNullOrEmpty(strSplit)) return [strSource ?? ""];
        return (strSource ?? "").Split(strSplit, StringSplitOptions.None);
    }

    /// <summary>Three comma-separated decimals (full stop as the point); anything else, or a part that is no number, gives zero.</summary>
    public static Vector3 StringToVector3(string str) => TryVector3(str, out var v) ? v : Vector3.Zero;

    public static bool TryVector3(string str, out Vector3 value)
    {
        value = Vector3.Zero;
        var parts = StringSplit(str ?? "", ",");
        if (parts.Length != 3) return false;
        var n = new float[3];
        for (var i = 0; i < 3; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out n[i])) return false;
        value = new Vector3(n[0], n[1], n[2]);
        return true;
    }
}
