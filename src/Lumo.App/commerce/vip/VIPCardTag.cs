using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The corner tag of an offer card; shown only with a text.</summary>
public sealed class VIPCardTag : HotFixBaseInheritMono
{
    public Text? tagText;

    public void Show(string? tagDes)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [tagDes]); return; }
        var shown = !string.IsNullOrEmpty(tagDes);
        if (shown && tagText) tagText!.text = tagDes!;
        gameObject.SetActive(shown);
    }
}
