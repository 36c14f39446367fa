using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Google.Protobuf.Reflection;
using Lumo.App.Resources;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Core;

/// <summary>
/// The text table: numeric text ids (and error-code names) to the text of the current language. An id
/// the table does not hold is shown as it is, so literal texts pass through the same call.
/// </summary>
public static class MultilingualManager
{
    private const string IndexColumn = "Index";

    private sealed class Table
    {
        public bool built;
        public LanguageType current = LanguageType.ChineseSimplified;
        public readonly Dictionary<string, Dictionary<LanguageType, string>> texts = new(StringComparer.Ordinal);
    }

    /// <summary>One table per host; built on first use.</summary>
    private static Table T => HostRuntime.Current.GetService(static _ => new Table());

    private static readonly Dictionary<string, LanguageType> Columns =
        Enum.GetValues<LanguageType>().ToDictionary(l => l.ToString(), l => l, StringComparer.Ordinal);

    private static readonly Dictionary<ErrorCode, string> ErrorNames = Enum.GetValues<ErrorCode>().ToDictionary(
        c => c, c => typeof(ErrorCode).GetField(c.ToString())?.GetCustomAttribute<OriginalNameAttribute>()?.Name ?? c.ToString());

    public static LanguageType currentLanguageType
    {
        get => Built().current;
        set => Built().current = value;
    }

    public static Dictionary<string, Dictionary<LanguageType, string>> languageDic => Built().texts;

    /// <summary>Rebuilds the table from "LanguageConfig"; the first row of an id wins.</summary>
    public static void LoadLanguageConfig()
    {
        var t = T;
        t.built = true;
        t.texts.Clear();
        if (BundleManager.Instance.GetJsonData(JsonNameConfig.LanguageConfig, CommonConfigManager.Folder) is not JsonArray rows) return;
        foreach (var row in rows)
        {
            if (row is not JsonObject o) continue;
            var byLanguage = new Dictionary<LanguageType, string>();
            foreach (var (column, value) in o)
            {
                if (column == IndexColumn || !Columns.TryGetValue(column, out var language)) continue;
                byLanguage[language] = value is null ? "" : BrisaExtension.Text(value);
            }
            var id = o.TryGetString(IndexColumn, "");
            if (id.Length == 0) continue;
            if (!t.texts.TryAdd(id, byLanguage)) LogUtils.LogError("key已存在：" + id);
        }
    }

    /// <summary>The id's text in the current language, spaces made non-breaking; an unknown, empty or null id comes back unchanged.</summary>
    [return: NotNullIfNotNull(nameof(id))]
    public static string? GetTextDescribeFromId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return id;
        var t = Built();
        if (!t.texts.TryGetValue(id, out var byLanguage) || !byLanguage.TryGetValue(t.current, out var text)) return id;
        return text.Replace(' ', '\u00A0');
    }

    public static string GetTextDescribeFromId(int id) => GetTextDescribeFromId(id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The text whose id is the error code's name ("ERROR_NORMAL"); a value without a name uses its number.</summary>
    public static string GetTextDescribeFromId(ErrorCode errorCode) =>
        GetTextDescribeFromId(ErrorNames.TryGetValue(errorCode, out var name) ? name : ((int)errorCode).ToString(CultureInfo.InvariantCulture));

    public static bool IsContainsLauguageId(string? id) => id is not null && Built().texts.ContainsKey(id);

    public static void SetLanguageType(LanguageType type) => currentLanguageType = type;

    public static LanguageType GetLanguageType() => currentLanguageType;

    /// <summary>The table, built once on first use (in the default language).</summary>
    private static Table Built()
    {
        var t = T;
        if (!t.built)
        {
            t.current = LanguageType.ChineseSimplified;
            LoadLanguageConfig();
        }
        return t;
    }
}
