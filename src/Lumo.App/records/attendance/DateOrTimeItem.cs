using Lumo.App.Core;
using Lumo.App.UI.UiEffect;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>The look of one wheel entry: large and plain in the centre, smaller and fading away from it.</summary>
public sealed class DateOrTimeItem : HotFixBaseInheritMono
{
    public const int CenterSize = 52, SideSize = 48;
    private static Color Fade => new(0.13f, 0.13f, 0.13f);

    [NonSerialized] public Text? text;
    [NonSerialized] public GradientColor? gradient;

    protected override void OnCreated()
    {
        text = GetComponent<Text>();
        gradient = GetComponent<GradientColor>();
    }

    /// <summary>0 the centre, −1 the entry above it, any other the entry below.</summary>
    public void SetView(int index)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [index]); return; }
        if (!text) return;
        if (index == 0)
        {
            text!.fontSize = CenterSize;
            if (gradient) gradient!.enabled = false;
            return;
        }
        text!.fontSize = SideSize;
        if (!gradient) return;
        var g = gradient!;
        g.enabled = true;
        g.direction = GradientColor.DIRECTION.Vertical;
        g.colorTop = Fade with { a = index == -1 ? 0f : 0.5f };
        g.colorBottom = Fade with { a = index == -1 ? 0.5f : 0f };
        g.Refresh();
    }
}
