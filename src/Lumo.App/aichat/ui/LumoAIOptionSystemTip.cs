/*
 * Shows one system line in the chat, looking its text up by id and leaving the line empty when
 * there is none.
 */
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>A centred system line of the chat.</summary>
public sealed class LumoAIOptionSystemTip : HotFixBaseInheritMono
{
    public Text? desText;

    public void Show(string des)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [des]); return; }
        if (desText) desText!.text = MultilingualManager.GetTextDescribeFromId(des) ?? "";
        gameObject.SetActive(true);
    }
}
