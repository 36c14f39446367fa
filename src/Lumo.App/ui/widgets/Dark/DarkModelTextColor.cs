/*
 * Works through the DarkModel callbacks, with defaults of black text for light and white for dark;
 * an object without a Text is left alone.
 */
using Lumo.App.Core;
using Lumo.App.UI.UiEffect;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Recolours the text label on its object.</summary>
public sealed class DarkModelTextColor : DarkModel
{
    public Color lightColor = Color.black;
    public Color darkColor = Color.white;

    public override void OnChangeModel(MotifyModel motifyModel)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [motifyModel]); return; }
        if (GetComponent<Text>() is { } label) label.color = motifyModel == MotifyModel.Dark ? darkColor : lightColor;
    }
}
