/*
 * Builds a scrolling settings-style screen from code and loads the sprites it is drawn with. Build
 * makes sure there is an event system, loads a DemoSprites set and passes it to BuildScreen, which
 * lays out the header and hands each section's object to its own builder. The builders share a few
 * helpers: Place and TopRow position an object, Fill, Card, Pill, Shade and Label give it its
 * look. Objects are created back to front, because later siblings draw over earlier ones. The
 * interactive components are added last in their sections, once the parts they refer to exist.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.Desktop.Demo;

/// <summary>
/// The toolkit's demo screen, built in code: a summary card with a radial-filled ring and a picture,
/// a card with a toggle and a slider, and a masked list of 20 rounded rows that scrolls. Rounded
/// shapes are sliced sprites. The same screen is also a layout of the demo bundle
/// (assets/demo/UIResources/Nodes/ToolkitDemo), and the two must draw the same picture; a change
/// here goes there too.
/// </summary>
internal static class ToolkitScene
{
    public const string Name = "toolkit";

    /// <summary>Objects tests and benchmarks reach, as paths from the screen's root.</summary>
    public const string ScrollPath = "List";
    /// <summary>
    /// The segments of these paths are the object names passed to Place and TopRow below, so
    /// renaming an object there means changing its path here.
    /// </summary>
    public const string ContentPath = "List/Viewport/Content";
    public const string TogglePath = "Settings/Toggle";
    public const string CheckmarkPath = "Settings/Toggle/Background/Checkmark";
    public const string SliderPath = "Settings/Volume/Slider";

    public static readonly string[] Labels =
    [
        "晨间冥想", "深呼吸练习", "感恩日记", "情绪记录", "正念散步", "专注计时", "身体扫描", "喝一杯水", "伸展运动", "听一首歌",
        "写下烦恼", "午间小憩", "阅读时光", "整理桌面", "给朋友留言", "晒晒太阳", "微笑练习", "睡前放松", "今日复盘", "早点休息",
    ];

    /// <summary>
    /// Read by the same index as Labels, as DotColours is. BuildList loops over Labels.Length, so a
    /// shorter array here would throw partway through the list.
    /// </summary>
    public static readonly string[] Details =
    [
        "10 分钟", "5 分钟", "8 分钟", "3 分钟", "20 分钟", "25 分钟", "15 分钟", "1 分钟", "10 分钟", "4 分钟",
        "6 分钟", "20 分钟", "30 分钟", "10 分钟", "5 分钟", "15 分钟", "2 分钟", "12 分钟", "8 分钟", "22:30",
    ];

    /// <summary>One pastel per row, round the colour wheel, so a picture tells the rows apart.</summary>
    public static readonly uint[] DotColours =
    [
        0xF7A8A8, 0xF7C0A8, 0xF7D8A8, 0xF7EFA8, 0xE8F7A8, 0xD0F7A8, 0xB8F7A8, 0xA8F7B0, 0xA8F7C8, 0xA8F7E0,
        0xA8F7F7, 0xA8E0F7, 0xA8C8F7, 0xA8B0F7, 0xB8A8F7, 0xD0A8F7, 0xE8A8F7, 0xF7A8EF, 0xF7A8D8, 0xF7A8C0,
    ];

    public const uint Accent = 0xFF7A6B;
    public const float RowHeight = 76, RowSpacing = 12;

    /// <summary>
    /// Packed as 0xRRGGBB without alpha; Rgb makes them opaque.
    /// </summary>
    private const uint Page = 0xF4F5FA, Ink = 0x333845, Heading = 0x1F2330, Muted = 0x9AA0AE;
    private const uint Track = 0xEEF0F6, SliderTrack = 0xE4E7EF;
    // Shadows in bytes, as a layout writes colours (#1F294510), so both draw the same.
    private static readonly Color CardShadow = new Color32(0x1F, 0x29, 0x45, 0x10);
    /// <summary>
    /// The same tint as CardShadow but stronger: alpha 0x40 is 64 of 255, about a quarter, against
    /// 16 of 255 for the cards.
    /// </summary>
    private static readonly Color HandleShadow = new Color32(0x1F, 0x29, 0x45, 0x40);

    /// <summary>The screen with an event system beside it (the screen itself has none, as a layout copy has none).</summary>
    public static SceneObject Build(HostRuntime runtime)
    {
        // Created only when none is current, so building the screen again does not add a second
        // one. It is a root of its own, not a child of the returned screen, and so does not go
        // away with it.
        if (EventSystem.current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        return BuildScreen(DemoSprites.Load());
    }

    /// <summary>
    /// The bands are placed by hand from the top at a reference height of 960: the title covers 28
    /// to 78, the subtitle 80 to 112, the summary 124 to 304, the settings 324 to 464 and the
    /// list's title 484 to 520. Changing one height means moving what lies below it, including the
    /// offsets in BuildList.
    /// </summary>
    public static SceneObject BuildScreen(DemoSprites sprites)
    {
        var root = new SceneObject("ToolkitDemo");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(540, 960);
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        var background = Place(root, "Background", Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero);
        // Without a sprite the image is a plain coloured rectangle. It must be the first child, or
        // it would cover the rest.
        Fill(background, null, Page).raycastTarget = false;

        Label(TopRow(root, "Title", -28, 50), "今日练习", 36, Heading, TextAnchor.MiddleLeft, FontStyle.Bold);
        Label(TopRow(root, "Subtitle", -80, 32), "照顾好自己，一步一步来", 22, Muted, TextAnchor.MiddleLeft);
        BuildSummary(TopRow(root, "Summary", -124, 180), sprites);
        BuildSettings(TopRow(root, "Settings", -324, 140), sprites);
        Label(TopRow(root, "ListTitle", -484, 36), "练习清单", 26, Heading, TextAnchor.MiddleLeft, FontStyle.Bold);
        BuildList(root, sprites);
        return root;
    }

    private static void BuildSummary(SceneObject card, DemoSprites sprites)
    {
        Card(card, sprites);
        var left = new Vector2(0, 0.5f);
        Fill(Place(card, "RingTrack", left, left, Half, new(94, 0), new(140, 140)), sprites.Ring, Track).raycastTarget = false;
        // Lies exactly over RingTrack, so the part left unfilled shows the track's grey.
        var ring = Fill(Place(card, "Ring", left, left, Half, new(94, 0), new(140, 140)), sprites.Ring, Accent);
        ring.raycastTarget = false;
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        // The origin is a plain int read according to the fill method, so an Origin360 value fits
        // only together with Radial360.
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.fillClockwise = true;
        // Set by hand to agree with the "70%" and "7 / 10" texts below; nothing computes one from
        // the other.
        ring.fillAmount = 0.7f;
        Label(Place(card, "Percent", left, left, Half, new(94, 0), new(140, 140)), "70%", 30, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        Label(Place(card, "Done", left, left, left, new(188, 20), new(150, 40)), "今日完成", 28, Ink, TextAnchor.MiddleLeft);
        Label(Place(card, "Count", left, left, left, new(188, -22), new(150, 34)), "7 / 10 项", 22, Muted, TextAnchor.MiddleLeft);
        var right = new Vector2(1, 0.5f);
        var picture = Fill(Place(card, "Picture", right, right, Half, new(-84, 0), new(128, 128)), sprites.Picture, 0xFFFFFF);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
    }

    private static void BuildSettings(SceneObject card, DemoSprites sprites)
    {
        Card(card, sprites);
        Vector2 left = new(0, 0.5f), right = new(1, 0.5f);

        var row = TopRow(card, "Toggle", -12, 56);
        var box = Fill(Place(row, "Background", left, left, left, Vector2.Zero, new(36, 36)), sprites.Box, 0xFFFFFF);
        // A child of the box, stretched to its full size, so it follows the box if that moves or
        // is resized; CheckmarkPath relies on this nesting.
        var check = Fill(Place(box.gameObject, "Checkmark", Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero), sprites.Check, 0xFFFFFF);
        check.raycastTarget = false;
        // Fills the gap between box and time. The row is 444 wide (492 less 48), so the label is
        // 444 - 156 = 288 wide and centred at 222 - 22 = 200. It runs from 56, which is 20 past
        // the box, to 344, where the time begins.
        Label(Place(row, "Label", Vector2.Zero, Vector2.One, Half, new(-22, 0), new(-156, 0)), "每日提醒", 28, Ink, TextAnchor.MiddleLeft);
        Label(Place(row, "Time", right, right, right, Vector2.Zero, new(100, 40)), "21:30", 24, Muted, TextAnchor.MiddleRight);
        // Sits on the row, while the box is the graphic that takes the press: the checkmark and
        // both labels have raycasts turned off.
        var toggle = row.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.isOn = false;

        var volume = TopRow(card, "Volume", -76, 52);
        Label(Place(volume, "Label", left, left, left, Vector2.Zero, new(80, 40)), "音量", 26, Ink, TextAnchor.MiddleLeft);
        var sliderObject = Place(volume, "Slider", left, right, Half, new(32, 0), new(-80, 32));
        Pill(Fill(Place(sliderObject, "Track", left, right, Half, Vector2.Zero, new(0, 8)), sprites.Circle, SliderTrack));
        var fillArea = Place(sliderObject, "FillArea", left, right, Half, Vector2.Zero, new(0, 8));
        var fill = Pill(Fill(Place(fillArea, "Fill", Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero), sprites.Circle, Accent));
        fill.raycastTarget = false;
        // Narrower than the slider by one handle width, 16 at each end, so the 32 wide handle
        // stays inside at both extremes. The slider is 364 wide, which leaves the handle's centre
        // 332 to travel. At 60 it stands at 16 + 0.6 * 332 = 215, and the fill, which uses the
        // full 364, ends at 218, hidden under the handle.
        var handleArea = Place(sliderObject, "HandleArea", Vector2.Zero, Vector2.One, Half, Vector2.Zero, new(-32, 0));
        var handle = Fill(Place(handleArea, "Handle", Vector2.Zero, Vector2.One, Half, Vector2.Zero, new(32, 0)), sprites.Circle, 0xFFFFFF);
        Shade(handle, HandleShadow, new(0, -2));
        var slider = sliderObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // The range comes before the value, since a slider clamps its value to the range: 60 needs
        // the maximum of 100 in place.
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        slider.value = 60;
    }

    private static void BuildList(SceneObject root, DemoSprites sprites)
    {
        // The rest of the screen below the list's title, inset 24 at the sides.
        var list = Place(root, "List", Vector2.Zero, Vector2.One, Half, new(0, -264), new(-48, -528));
        var viewport = Place(list, "Viewport", Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero);
        viewport.AddComponent<RectMask2D>();
        // Anchored and pivoted at the top, so the list starts at its first row and grows downwards
        // as the fitter sets its height.
        var content = Place(viewport, "Content", new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(0, 0, 0, 24);
        column.spacing = RowSpacing;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        column.childForceExpandHeight = false;
        // Takes the height from the layout group: 20 rows of 76, 19 gaps of 12 and 24 of bottom
        // padding make 1772, against a viewport of 432 at the reference size. Without it the
        // content would keep a height of 0 and there would be nothing to scroll.
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        for (var i = 0; i < Labels.Length; i++)
        {
            // Anchors, position and size are left at zero because the column sets them, with the
            // height taken from the LayoutElement below.
            var row = Place(content, $"Row{i + 1:00}", Vector2.Zero, Vector2.Zero, Half, Vector2.Zero, Vector2.Zero);
            Card(row, sprites);
            row.AddComponent<LayoutElement>().preferredHeight = RowHeight;
            Vector2 left = new(0, 0.5f), right = new(1, 0.5f);
            var dot = Fill(Place(row, "Dot", left, left, Half, new(42, 0), new(44, 44)), sprites.Circle, DotColours[i]);
            dot.raycastTarget = false;
            Label(Place(dot.gameObject, "Index", Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero),
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 20, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
            Label(Place(row, "Label", Vector2.Zero, Vector2.One, Half, new(-15, 0), new(-190, 0)), Labels[i], 28, Ink, TextAnchor.MiddleLeft);
            Label(Place(row, "Detail", right, right, right, new(-20, 0), new(100, 40)), Details[i], 22, Muted, TextAnchor.MiddleRight);
        }

        var scroll = list.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        scroll.viewport = viewport.transform;
        scroll.content = content.transform;
    }

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>A band across the parent's width (inset 24 each side), its top at y from the parent's top.</summary>
    private static SceneObject TopRow(SceneObject parent, string name, float top, float height) =>
        Place(parent, name, new(0, 1), Vector2.One, new(0.5f, 1), new(0, top), new(-48, height));

    /// <summary>
    /// The size is added to the span between the anchors. With equal anchors it is the object's own
    /// size; with anchors from 0 to 1 it is an inset, so -48 in a 540 wide parent gives 492.
    /// </summary>
    private static SceneObject Place(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        var t = o.transform;
        t.SetParent(parent.transform, false);
        t.anchorMin = anchorMin;
        t.anchorMax = anchorMax;
        t.pivot = pivot;
        t.sizeDelta = size;
        t.anchoredPosition = position;
        return o;
    }

    /// <summary>
    /// The colour multiplies the sprite, so 0xFFFFFF shows it unchanged. Raycasts stay as the Image
    /// has them; callers turn them off for parts that only decorate.
    /// </summary>
    private static Image Fill(SceneObject o, Sprite? sprite, uint rgb)
    {
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        image.color = Rgb(rgb);
        return image;
    }

    /// <summary>A white rounded card with a soft shadow below it.</summary>
    private static void Card(SceneObject o, DemoSprites sprites)
    {
        var image = Fill(o, sprites.Card, 0xFFFFFF);
        image.type = Image.Type.Sliced;
        Shade(image, CardShadow, new(0, -3));
    }

    /// <summary>A sliced circle with borders a quarter as wide: a pill for thin bars.</summary>
    private static Image Pill(Image image)
    {
        image.type = Image.Type.Sliced;
        // The circle's 32 pixel border at 200 pixels per unit is 16 units on a canvas of 100;
        // divided by 4 it is 4, so two borders exactly fill a bar 8 high.
        image.pixelsPerUnitMultiplier = 4;
        return image;
    }

    private static void Shade(Graphic g, Color colour, Vector2 distance)
    {
        var shadow = g.gameObject.AddComponent<Shadow>();
        shadow.effectColor = colour;
        shadow.effectDistance = distance;
    }

    private static void Label(SceneObject o, string text, int size, uint rgb, TextAnchor alignment, FontStyle style = FontStyle.Normal)
    {
        var label = o.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.fontStyle = style;
        label.color = Rgb(rgb);
        label.alignment = alignment;
        label.raycastTarget = false;
    }

    private static Color Rgb(uint rgb) => new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
}

/// <summary>The demo screen's pictures, shipped inside the program (the same files the demo bundle is built from).</summary>
internal sealed record DemoSprites(Sprite Card, Sprite Circle, Sprite Ring, Sprite Box, Sprite Check, Sprite Picture)
{
    // Pixels per unit and borders as the bundle's sprite notes (*.png.json) give them.
    public static DemoSprites Load() => new(
        Load("card.png", 200, new Vector4(38)),
        Load("circle.png", 200, new Vector4(32)),
        Load("ring.png"),
        Load("box.png"),
        Load("check.png"),
        Load("cloud.png"));

    /// <summary>
    /// Throws when the resource is missing or does not decode, so a DemoSprites always has all its
    /// pictures. A picture loaded without a border has nothing to slice; Card and Pill need the
    /// ones given above.
    /// </summary>
    private static Sprite Load(string file, float pixelsPerUnit = 100, Vector4 border = default)
    {
        using var stream = typeof(DemoSprites).Assembly.GetManifestResourceStream("Lumo.Desktop.Demo.Toolkit." + file)
            ?? throw new FileNotFoundException("The demo picture is not in the program.", file);
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var texture = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(file) };
        if (!texture.LoadImage(bytes.ToArray())) throw new InvalidDataException($"{file} is not an image.");
        // Built only after LoadImage, which gives the texture the width and height read here.
        var sprite = Sprite.Create(texture, new Lumo.Host.Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
        sprite.name = texture.name;
        return sprite;
    }
}
