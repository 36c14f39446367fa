using Lumo.App.Core;
using Lumo.App.UI.UiEffect;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Sets the four colours of the gradient effect on its object, then switches it off and on so the graphic is rebuilt.</summary>
public sealed class DarkModelGradientColor : DarkModel
{
    public Color lightTopColor = Color.white, lightBottomColor = Color.white, lightLeftColor = Color.white, lightRightColor = Color.white;
    public Color darkTopColor = Color.black, darkBottomColor = Color.black, darkLeftColor = Color.black, darkRightColor = Color.black;

    public override void OnChangeModel(MotifyModel motifyModel)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [motifyModel]); return; }
        if (GetComponent<GradientColor>() is not { } g) return;
        var dark = motifyModel == MotifyModel.Dark;
        g.colorTop = dark ? darkTopColor : lightTopColor;
        g.colorBottom = dark ? darkBottomColor : lightBottomColor;
        g.colorLeft = dark ? darkLeftColor : lightLeftColor;
        g.colorRight = dark ? darkRightColor : lightRightColor;
        g.enabled = false;
        g.enabled = true;
    }
}
