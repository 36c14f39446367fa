using System.Text.Json.Nodes;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.UI;

// Resource conveniences for feature code and scripts: the node's sprite bundle, its folder's tables
// and layouts.
public partial class Node
{
    public void SetSpriteAB(ResourceBundle? bundle) => spriteAB = bundle;

    public ResourceBundle? GetSpriteAB() => spriteAB;

    /// <summary>The sprite of that name (lower-cased) from the node's sprite bundle; null without one.</summary>
    public Sprite? GetSpriteByDefaultAB(string spriteName) =>
        spriteAB is null ? null : BundleManager.Instance.GetSprite(spriteName.ToLowerInvariant(), spriteAB);

    /// <summary>The table of the node's own folder: directory, "/", name, "/Config/", table.</summary>
    public JsonNode? GetJsonData(string jsonName) => BundleManager.Instance.GetJsonData(jsonName, directoryPath + "/" + name);

    /// <summary>A copy of the layout directory/name/objectName/Prefab, named after the last part of that path.</summary>
    public SceneObject? GetPrefab(string objectName) =>
        BundleManager.Instance.GetGameObjectByUI(directoryPath + "/" + name + "/" + objectName + "/Prefab");
}
