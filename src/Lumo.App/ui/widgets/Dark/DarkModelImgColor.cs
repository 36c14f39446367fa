/*
 * Applies darkColor for Dark and lightColor for any other value, both when DarkModel enables the
 * object and when a switch is announced; without an Image nothing changes.
 */
using Lumo.App.Core;
using Lumo.App.UI.UiEffect;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Recolours the image on its object.</summary>
public sealed class DarkModelImgColor : DarkModel
{
    public Color lightColor = Color.white;
    public Color darkColor = Color.black;

    public override void OnChangeModel(MotifyModel motifyModel)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [motifyModel]); return; }
        if (GetComponent<Image>() is { } image) image.color = motifyModel == MotifyModel.Dark ? darkColor : lightColor;
    }
}
