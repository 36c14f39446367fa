using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The badge of a membership card, shown only with a text.</summary>
public sealed class VIPCardTag : HotFixBaseInheritMono
{
    public Text? text;

    public void Show(string str)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [str]); return; }
        var shown = !string.IsNullOrEmpty(str);
        gameObject.SetActive(shown);
        if (shown && text) text!.text = str;
    }
}
