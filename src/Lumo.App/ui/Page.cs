using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The bottom layer of the screen: one live page under the root canvas; the nodes hang under it.
/// Not a <see cref="BaseUI"/>: pages never take the back key.
/// </summary>
public abstract class Page : HotFixBaseInheritMono
{
    public string resourceDirectory = "";
    [NonSerialized] public ResourceBundle? spriteAB;

    public void InitData(ResourceBundle? ab, string resourceDirectory)
    {
        spriteAB = ab;
        this.resourceDirectory = resourceDirectory;
        name = name.Replace("(Clone)", "", StringComparison.Ordinal);
    }

    public virtual void Init()
    {
        if (HotFix()) return;
        LogUtils.Log(name + "：Init", true);
        gameObject.SetActive(false);
    }

    public virtual void Open()
    {
        if (HotFix()) return;
        LogUtils.Log(name + "：Open", true);
        TipManager.Instance.CloseAllTip();
        gameObject.SetActive(true);
    }

    public abstract void RefreshView();

    public virtual void Close()
    {
        if (HotFix()) return;
        LogUtils.Log(name + "：Close", true);
        gameObject.SetActive(false);
        AudioManager.Instance.StopMusic();
    }

    public ResourceBundle? GetSpriteAB() => spriteAB;

    /// <summary>The sprite of that name (lower-cased) from the page's bundle; null without one.</summary>
    public Sprite? GetSpriteByDefaultAB(string spriteName) =>
        spriteAB is null ? null : BundleManager.Instance.GetSprite(spriteName.ToLowerInvariant(), spriteAB);

    /// <summary>The first sprite of the page's bundle named exactly spriteName.</summary>
    public Sprite? GetSpriteByDefaultAB2(string spriteName)
    {
        if (spriteAB is null) return null;
        foreach (var sprite in spriteAB.LoadAllAssets<Sprite>())
            if (sprite.name == spriteName) return sprite;
        return null;
    }

    public JsonNode? GetJsonData(string jsonName) => BundleManager.Instance.GetJsonData(jsonName, resourceDirectory);

    public SceneObject? OpenPrefab(string objectName) =>
        BundleManager.Instance.GetGameObjectByUI(resourceDirectory + "/Prefab/" + objectName);
}
