using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One entry of the review.</summary>
public sealed class Game4ParseItem : HotFixBaseInheritMono
{
    public Text? questionText, parseText;

    /// <summary>The question, and on its own line the answer the player chose.</summary>
    public static string EntryText(string? question, string? answer) => (question ?? "") + "\n我的选择：" + (answer ?? "");

    public void SetText(string question, string userAnswer, string parse)
    {
        if (questionText) questionText!.text = EntryText(MultilingualManager.GetTextDescribeFromId(question), MultilingualManager.GetTextDescribeFromId(userAnswer));
        if (parseText) parseText!.text = MultilingualManager.GetTextDescribeFromId(parse) ?? "";
    }
}
