using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Core;

// The sensitive-word list of the configuration folder, loaded once per run (a missing table is tried again next call).
public static partial class RuntimeTool
{
    private sealed class IllicitHeld { public List<string>? words; }

    private static IllicitHeld Illicit => HostRuntime.Current.GetService(static _ => new IllicitHeld());

    private static List<string>? IllicitWords()
    {
        var held = Illicit;
        if (held.words is not null) return held.words;
        var text = BundleManager.Instance.GetJson(JsonNameConfig.IllicitTxtConfig, CommonConfigManager.Folder);
        if (string.IsNullOrEmpty(text))
        {
            HostRuntime.Current.Log.Error("缺少违禁词配表：IllicitTxtConfig");
            return null;
        }
        held.words = text.Split('|').ToList();
        return held.words;
    }

    /// <summary>Removes every sensitive word from the last <paramref name="count"/> characters and returns the whole text.</summary>
    public static string ReplaceIllicit(string content, int count)
    {
        if (string.IsNullOrEmpty(content)) return content ?? "";
        if (IllicitWords() is not { } words) return content;
        var whole = content.Length < count;
        var headLength = whole ? 0 : content.Length - Math.Max(0, count);
        var tail = content[headLength..];
        if (tail.Length == 0) return content;
        foreach (var word in words)
        {
            if (word.Length == 0) continue;
            // A removal may join the ends into the same word again.
            while (tail.Contains(word, StringComparison.Ordinal)) tail = tail.Replace(word, "", StringComparison.Ordinal);
        }
        return whole ? tail : content[..headLength] + tail;
    }
}
