using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

// The banned-word check of texts the user sends.
public static partial class RuntimeTool
{
    public const string IllicitTip = "200000020";

    private sealed class IllicitWords
    {
        public List<string>? words;
    }

    /// <summary>True when the text holds a banned word; the user is then told so.</summary>
    public static bool IsIllicitContent(string? content)
    {
        if (LoadIllicitWords() is not { } words) return false;
        if (string.IsNullOrEmpty(content)) return false;
        foreach (var word in words)
        {
            if (!content.Contains(word, StringComparison.Ordinal)) continue;
            TipManager.Instance.OpenTip(TipType.SimpleTip, MultilingualManager.GetTextDescribeFromId(IllicitTip) ?? IllicitTip, 0, null, null,
                LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return true;
        }
        return false;
    }

    // Loaded once per run; a missing list is tried again on the next call.
    private static List<string>? LoadIllicitWords()
    {
        var slot = HostRuntime.Current.GetService(static _ => new IllicitWords());
        if (slot.words is not null) return slot.words;
        var text = BundleManager.Instance.GetJson(JsonNameConfig.IllicitTxtConfig, "CommonResources");
        if (string.IsNullOrEmpty(text))
        {
            LogUtils.LogError("缺少违禁词配表：" + JsonNameConfig.IllicitTxtConfig);
            return null;
        }
        slot.words = text.Split('|').ToList();
        return slot.words;
    }
}
