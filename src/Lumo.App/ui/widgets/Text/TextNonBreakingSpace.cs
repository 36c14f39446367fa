using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Keeps every space of its label a no-break space, so the label never wraps at a space.</summary>
public class TextNonBreakingSpace : Behaviour
{
    public static readonly string no_breaking_space = "\u00A0";

    private Text? label;

    protected override void OnCreated()
    {
        label = GetComponent<Text>();
        label?.RegisterDirtyVerticesCallback(OnTextChanged);
    }

    protected override void OnDestroyed() => label?.UnregisterDirtyVerticesCallback(OnTextChanged);

    private void OnTextChanged()
    {
        // Setting the text marks the vertices again; that pass finds no space.
        if (label is { } l && l.text.Contains(' ', StringComparison.Ordinal)) l.text = l.text.Replace(" ", no_breaking_space, StringComparison.Ordinal);
    }
}
