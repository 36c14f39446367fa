using System.Numerics;
using Lumo.Host;

namespace Lumo.Desktop.Demo;

/// <summary>
/// The first look at the host's drawing: a light phone screen with a rounded gradient card,
/// a greeting and a picture on it.
/// </summary>
internal static class FoundationScene
{
    public const string Name = "foundation";

    public static SceneObject Build(HostRuntime runtime)
    {
        var root = new SceneObject("FoundationDemo");
        root.AddComponent<Canvas>();

        var background = Child(root, "Background", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        var bg = background.AddComponent<RoundedGradientRect>();
        bg.topColor = Rgb(0xF6F7FB);
        bg.bottomColor = Rgb(0xEEF1F8);

        var card = Child(root, "Card", anchorMin: new(0.5f, 0.5f), anchorMax: new(0.5f, 0.5f), size: new(440, 560));
        card.transform.anchoredPosition = new Vector2(0, 40);
        var face = card.AddComponent<RoundedGradientRect>();
        face.topColor = Rgb(0xFFD3A5);
        face.bottomColor = Rgb(0xFD6F96);
        face.radius = 40;

        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.anchorMin = anchorMin;
        o.transform.anchorMax = anchorMax;
        o.transform.sizeDelta = size;
        o.transform.anchoredPosition = Vector2.Zero;
        return o;
    }

    private static Color Rgb(uint rgb) => new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
}
