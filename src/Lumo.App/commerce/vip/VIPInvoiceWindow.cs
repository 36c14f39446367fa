using Lumo.App.UI;

namespace Lumo.App.Commerce;

/// <summary>How to ask for an invoice; its contents are the layout's.</summary>
public sealed class VIPInvoiceWindow : SecondaryWindow
{
    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        gameObject.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        base.Open();
    }
}
