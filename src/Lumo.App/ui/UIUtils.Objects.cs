using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

// Creating, re-parenting and tending scene objects and their direct children.
public sealed partial class UIUtils
{
    /// <summary>A new empty object under parent (not keeping its world placement), at position with Euler angles angle.</summary>
    public static SceneObject CreateSceneObject(RectTransform? parent, string? name, Vector3 position, Vector3 angle)
    {
        var go = new SceneObject(name ?? nameof(SceneObject));
        Place(go, parent, position, angle);
        return go;
    }

    /// <summary>As <see cref="CreateSceneObject(RectTransform?, string?, Vector3, Vector3)"/>, first given a T; a null name gives T's full name.</summary>
    public static T CreateSceneObject<T>(RectTransform? parent, string? name, Vector3 position, Vector3 angle) where T : Component, new()
    {
        var go = new SceneObject(name ?? typeof(T).FullName ?? typeof(T).Name);
        var component = go.AddComponent<T>();
        Place(go, parent, position, angle);
        return component;
    }

    private static void Place(SceneObject go, RectTransform? parent, Vector3 position, Vector3 angle)
    {
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localEulerAngles = angle;
    }

    /// <summary>
    /// Attaches go under parent at the origin with unit scale, then fits it: without a template to its
    /// anchors (a stretched rect fills the parent exactly), with one to the template's size and offsets.
    /// </summary>
    public static void AttachAndReset(SceneObject go, RectTransform parent, SceneObject? template = null)
    {
        var rect = go.transform;
        rect.SetParent(parent, true); // the placement is overwritten below
        rect.localPosition = Vector3.Zero;
        rect.localScale = Vector3.One;
        if (template is null)
        {
            rect.sizeDelta = Vector2.Zero;
            rect.localPosition = Vector3.Zero;
            rect.offsetMax = Vector2.Zero;
            rect.offsetMin = Vector2.Zero;
            return;
        }
        var from = template.transform;
        rect.sizeDelta = from.sizeDelta;
        rect.localPosition = from.localPosition;
        rect.offsetMax = from.offsetMax;
        rect.offsetMin = from.offsetMin;
    }

    /// <summary>The component of type tp on go, added when absent.</summary>
    public static Component GetOrCreate(SceneObject go, Type tp) => go.GetComponent(tp) ?? go.AddComponent(tp);

    /// <summary>Shows sprite at its native size on target's image; target ends active even if it was inactive.</summary>
    public static Image AddImage(SceneObject target, Sprite? sprite)
    {
        target.SetActive(false);
        var image = target.GetComponent<Image>() ?? target.AddComponent<Image>();
        image.sprite = sprite;
        image.SetNativeSize();
        target.SetActive(true);
        return image;
    }

    /// <summary>Destroys every direct child, from the last index down.</summary>
    public static void DestroyChildren(RectTransform parent)
    {
        for (var i = parent.childCount - 1; i >= 0; i--) HostObject.Destroy(parent.GetChild(i).gameObject);
    }

    /// <summary>Sets the active state of every direct child; trans itself is untouched.</summary>
    public static void SetAllChildrenActive(RectTransform trans, bool active)
    {
        for (var i = 0; i < trans.childCount; i++) trans.GetChild(i).gameObject.SetActive(active);
    }

    /// <summary>Sets the layer of tf and its direct children; deeper descendants keep theirs.</summary>
    public static void SetAllChildrenLayer(RectTransform tf, int layer)
    {
        tf.gameObject.layer = layer;
        for (var i = 0; i < tf.childCount; i++) tf.GetChild(i).gameObject.layer = layer;
    }
}
