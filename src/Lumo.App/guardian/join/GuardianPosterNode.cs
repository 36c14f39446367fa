/*
 * Opens the screen and hands the template, parent, count and address format to GuardianPoster; the
 * views stay in items, so a second Open or CreateItem call refills them rather than stacking new
 * ones.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>A guardian screen drawn as a stacked-picture poster with a join button.</summary>
public abstract class GuardianPosterNode : Node
{
    public SceneObject? btnJoin;
    public RawImage? item;
    public RectTransform? content;
    public int itemCount;
    public string url = "";
    [NonSerialized] public readonly List<RawImage> items = new();

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        CreateItem();
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        GuardianPoster.CreateItems(item, content, itemCount, url, items);
    }
}
