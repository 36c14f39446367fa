/*
 * Builds a fixed demo screen as a tree of scene objects under a scaled canvas and returns its
 * root. Build works from the outside in: Child makes and places each object under its parent, then
 * Fill, an Image or a Text gives it something to draw. No state is kept between calls, so each
 * Build makes a new tree and decodes its picture again. The order of the calls matters, since
 * later siblings draw over earlier ones.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.Desktop.Demo;

/// <summary>
/// The first look at the host's drawing: a light phone screen with a rounded gradient card
/// holding a picture and a greeting.
/// </summary>
internal static class FoundationScene
{
    public const string Name = "foundation";

    public static SceneObject Build(HostRuntime runtime)
    {
        var root = new SceneObject("FoundationDemo");
        root.AddComponent<Canvas>();
        // Laid out for a 540x960 phone; other window sizes scale it.
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(540, 960);
        // Weighs width and height evenly, so a window of another shape scales by a blend of both
        // ratios, not by one side alone.
        scaler.matchWidthOrHeight = 0.5f;

        var background = Child(root, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Fill(background, 0xF6F7FB, 0xEBEEF7, radius: 0);

        var card = Child(root, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 20), new(440, 560));
        Fill(card, 0xFFD3A5, 0xFD7E9E, radius: 40);

        var picture = Child(card, "Picture", new(0.5f, 1f), new(0.5f, 1f), new(0, -240), new(240, 240));
        var image = picture.AddComponent<Image>();
        image.sprite = LoadSprite("cloud.png");
        image.preserveAspect = true;

        // Stretched along the card's bottom edge: the width is the card's 440 less 40, so 400,
        // while the height is a plain 64 because both anchors have y 0.
        var greeting = Child(card, "Greeting", new(0f, 0f), new(1f, 0f), new(0, 110), new(-40, 64));
        var text = greeting.AddComponent<Text>();
        text.text = "柚宝陪你聊聊天";
        text.fontSize = 40;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;

        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.anchorMin = anchorMin;
        o.transform.anchorMax = anchorMax;
        o.transform.sizeDelta = size;
        o.transform.anchoredPosition = position;
        return o;
    }

    private static void Fill(SceneObject o, uint top, uint bottom, float radius)
    {
        var g = o.AddComponent<RoundedGradientRect>();
        g.topColor = Rgb(top);
        g.bottomColor = Rgb(bottom);
        g.radius = radius;
    }

    /// <summary>A picture shipped inside this program.</summary>
    private static Sprite LoadSprite(string file)
    {
        using var stream = typeof(FoundationScene).Assembly.GetManifestResourceStream("Lumo.Desktop.Demo." + file)
            ?? throw new FileNotFoundException("The demo picture is not in the program.", file);
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var texture = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(file) };
        // LoadImage gives the 1x1 texture the picture's real size, so the sprite's Rect has to be
        // computed after it.
        if (!texture.LoadImage(bytes.ToArray())) throw new InvalidDataException($"{file} is not an image.");
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Each cast to byte drops the bits above its channel: 0xFFD3A5 gives 255, 211, 165, opaque.
    /// </summary>
    private static Color Rgb(uint rgb) => new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
}
