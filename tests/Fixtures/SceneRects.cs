using System.Numerics;
using Lumo.Host;

namespace Lumo.Fixtures;

public static class SceneRects
{
    /// <summary>A new object whose rect is (x, y, w, h) in its parent's rect, from the parent's lower-left corner.</summary>
    public static RectTransform Place(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var t = new SceneObject(name).transform;
        t.SetParent(parent, false);
        t.anchorMin = t.anchorMax = Vector2.Zero;
        t.pivot = Vector2.Zero;
        t.anchoredPosition = new Vector2(x, y);
        t.sizeDelta = new Vector2(w, h);
        return t;
    }
}
