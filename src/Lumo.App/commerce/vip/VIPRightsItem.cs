/*
 * Turns the text ids and icon set in the layout into a model and hands it to the shared rights
 * window on a click. Init must run first, since it builds the model and sets the click handler.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>One membership right on the page; a click opens it in the rights window.</summary>
public sealed class VIPRightsItem : HotFixBaseInheritMono
{
    public Image? iconImage;
    public string nameMultilingualID = "";
    public string descriptionMultilingualID = "";
    public string shortDescriptionMultilingualID = "";
    public Text? shortDes;
    [NonSerialized] public VipRightsWindowModel? rightsModel;
    public VIPRightsWindow? rightsWindow;

    public void Init()
    {
        if (HotFix()) return;
        // The texts are looked up once here, so a later click shows them as they were at Init.
        rightsModel = new VipRightsWindowModel
        {
            iconSprite = iconImage ? iconImage!.sprite : null,
            rightName = MultilingualManager.GetTextDescribeFromId(nameMultilingualID),
            description = MultilingualManager.GetTextDescribeFromId(descriptionMultilingualID),
        };
        // Without a short description id, the layout's own text stays.
        if (!string.IsNullOrEmpty(shortDescriptionMultilingualID) && shortDes)
            shortDes!.text = MultilingualManager.GetTextDescribeFromId(shortDescriptionMultilingualID);
        PyxoEventListener.Get(gameObject)!.onClick = _ =>
        {
            if (rightsWindow) rightsWindow!.Show(rightsModel);
        };
    }
}
