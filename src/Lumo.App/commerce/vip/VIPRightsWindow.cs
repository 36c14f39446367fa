/*
 * Shows the right it is handed in a window that Init leaves hidden. Show stores the model, opens
 * the window and calls Refresh, which copies the model into the widgets.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>One membership right in detail: its picture, name and description.</summary>
public sealed class VIPRightsWindow : SecondaryWindow
{
    public Image? iconImage;
    public Text? rightNameText;
    public Text? descriptionText;
    [NonSerialized] public VipRightsWindowModel? model;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        gameObject.SetActive(false);
    }

    public void Show(VipRightsWindowModel? model)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [model]); return; }
        // Stored before Refresh, which reads the field and not the parameter.
        this.model = model;
        gameObject.SetActive(true);
        Open();
        Refresh();
    }

    public void Refresh()
    {
        if (HotFix()) return;
        // Without a model the window still opens, with its previous contents.
        if (model is null) return;
        if (iconImage) iconImage!.sprite = model.iconSprite;
        if (rightNameText) rightNameText!.text = model.rightName;
        if (descriptionText) descriptionText!.text = model.description;
    }
}
