using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

// The sensitive-word rules: the check of what users type and the cleaning of outside answers.
public static partial class RuntimeTool
{
    public const string IllicitTipTextId = "200000020";
    public const string MissingIllicitTableText = "缺少违禁词配表：IllicitTxtConfig";

    private sealed class IllicitWords { public List<string>? words; }

    /// <summary>The word list of this run; null until a load found the table.</summary>
    public static List<string>? illicitTxtDlls
    {
        get => HostRuntime.Current.GetService(static _ => new IllicitWords()).words;
        set => HostRuntime.Current.GetService(static _ => new IllicitWords()).words = value;
    }

    // Loaded once a run; a missing table is tried again on the next call.
    private static List<string>? IllicitWordList()
    {
        if (illicitTxtDlls is { } loaded) return loaded;
        var text = BundleManager.Instance.GetJson(JsonNameConfig.IllicitTxtConfig, ConstantUtils.CommonResourcesFolderName);
        if (string.IsNullOrEmpty(text))
        {
            HostRuntime.Current.Log.Error(MissingIllicitTableText);
            return null;
        }
        return illicitTxtDlls = [.. text.Split('|')];
    }

    /// <summary>
    /// True when the text holds a sensitive word; then the tip "200000020" shows. An empty entry of the
    /// list (two bars in a row, or one at an end) is skipped: it would match every text.
    /// </summary>
    public static bool IsIllicitContent(string? content)
    {
        var words = IllicitWordList();
        if (words is null || string.IsNullOrEmpty(content)) return false;
        foreach (var word in words)
        {
            if (word.Length == 0 || !content.Contains(word, StringComparison.Ordinal)) continue;
            TipManager.Instance.OpenTip(TipType.SimpleTip, MultilingualManager.GetTextDescribeFromId(IllicitTipTextId), 0, null, null,
                LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return true;
        }
        return false;
    }

    /// <summary>Removes every sensitive word from the last <paramref name="count"/> characters; the head stays as it is.</summary>
    public static string ReplaceIllicit(string content, int count)
    {
        var words = IllicitWordList();
        if (words is null || string.IsNullOrEmpty(content)) return content;
        var whole = content.Length < count;
        var headLength = whole ? 0 : content.Length - Math.Max(count, 0);
        var tail = content[headLength..];
        if (tail.Length == 0) return content;
        foreach (var word in words)
        {
            // Words are taken in list order, so a removal that joins a later word lets that one go too.
            if (word.Length > 0 && tail.Contains(word, StringComparison.Ordinal)) tail = tail.Replace(word, "", StringComparison.Ordinal);
        }
        return whole ? tail : content[..headLength] + tail;
    }

    /// <summary>Every space made a no-break space, so a line never breaks inside a table text.</summary>
    public static string ReplaceStrSpace(string str) => str.Replace(' ', '\u00A0');
}
