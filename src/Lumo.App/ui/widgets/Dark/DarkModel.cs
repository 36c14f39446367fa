using Lumo.App.Core;
using Lumo.App.UI.UiEffect;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A recolouring component: it follows the dark-mode setting from its creation to its destruction
/// (also while hidden) and applies the current value whenever its object is enabled.
/// </summary>
public abstract class DarkModel : HotFixBaseInheritMono
{
    private Action<MotifyModel>? listener;

    public abstract void OnChangeModel(MotifyModel motifyModel);

    protected override void OnCreated()
    {
        listener = OnChangeModel;
        DarkManager.Instance.onValueChanged.AddListener(listener);
    }

    protected override void OnEnabled() => OnChangeModel(DarkManager.Instance.GetCurModel());

    protected override void OnDestroyed()
    {
        if (listener is not null && HostRuntime.HasCurrent) DarkManager.Instance.onValueChanged.RemoveListener(listener);
        listener = null;
    }
}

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
