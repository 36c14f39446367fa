using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Loads panels from their layouts: D/P/Prefab/P with the sprite bundle D/P/Sprite.</summary>
public static class PanelManager
{
    public const string DefaultPath = "UIResources/Panels";
    public const string FrameWorkPath = "Framework/Panels";

    /// <summary>The panel attached under parent, stretched and initialised; null when it can't be loaded.</summary>
    public static Panel? GetPanel(string panelName, RectTransform? parent, string path)
    {
        var sprites = BundleManager.Instance.GetBundle(path + "/" + panelName + "/Sprite");
        var panel = BundleManager.Instance.GetPanel(panelName, path);
        if (panel is null)
        {
            sprites?.Unload(true);
            return null;
        }
        panel.spriteAb = sprites;
        if (parent is not null) MiscUtils.AttachAndReset(panel.gameObject, parent);
        panel.Init();
        return panel;
    }

    public static T? GetPanel<T>(RectTransform? parent, string path) where T : Panel => GetPanel(typeof(T).Name, parent, path) as T;
}
