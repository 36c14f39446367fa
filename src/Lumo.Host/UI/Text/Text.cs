using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// A text label: its text laid out in its rect with a font, optionally with rich-text tags. The
/// mesh has one quad per source character (see <see cref="TextGenerator"/>), in local units.
/// </summary>
public partial class Text : Graphic, ILayoutElement
{
    // Derived labels draw another text in place of it while building their mesh (links).
    [SerializeField] protected string m_Text = "";
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool m_AlignByGeometry;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool m_BestFit;
    [SerializeField] private int m_MinSize = 10;
    [SerializeField] private int m_MaxSize = 40;

    private TextGenerator? textCache;
    private TextGenerator? layoutCache;
    private Font? subscribedFont;
    // The font's atlas may be rebuilt by this text's own populate; its mesh is being made anyway.
    private bool populating;

    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; the process-wide default font when none was set.</summary>
    public Font font
    {
        get => m_Font ?? Font.GetDefault();
        set
        {
            if (ReferenceEquals(m_Font, value)) return;
            m_Font = value;
            if (subscribedFont is not null) Subscribe();
            SetAllDirty();
        }
    }

    public int fontSize { get => m_FontSize; set => Set(ref m_FontSize, value); }
    public FontStyle fontStyle { get => m_FontStyle; set => Set(ref m_FontStyle, value); }
    public TextAnchor alignment { get => m_Alignment; set => Set(ref m_Alignment, value); }
    /// <summary>Kept for layouts that set it; lines align by their advances.</summary>
    public bool alignByGeometry { get => m_AlignByGeometry; set => Set(ref m_AlignByGeometry, value); }
    public float lineSpacing { get => m_LineSpacing; set => Set(ref m_LineSpacing, value); }
    public bool supportRichText { get => m_RichText; set => Set(ref m_RichText, value); }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => Set(ref m_HorizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => Set(ref m_VerticalOverflow, value); }
    /// <summary>Kept for layouts that set it; the size is never changed to fit.</summary>
    public bool resizeTextForBestFit { get => m_BestFit; set => Set(ref m_BestFit, value); }
    public int resizeTextMinSize { get => m_MinSize; set => Set(ref m_MinSize, value); }
    public int resizeTextMaxSize { get => m_MaxSize; set => Set(ref m_MaxSize, value); }

    /// <summary>The generator of the drawn mesh (its characters and lines give caret and selection positions).</summary>
    public TextGenerator cachedTextGenerator => textCache ??= new TextGenerator();

    /// <summary>A second generator for measuring, so layout queries do not disturb the drawn result.</summary>
    public TextGenerator cachedTextGeneratorForLayout => layoutCache ??= new TextGenerator();

    /// <summary>Screen pixels per local unit: the canvas's scale factor (1 off a canvas).</summary>
    public float pixelsPerUnit => canvas?.scaleFactor ?? 1f;

    /// <summary>The font's glyph atlas.</summary>
    public override Texture mainTexture => font.texture;

    /// <summary>The settings this label lays its text out with, for a rect of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        color = color,
        fontSize = m_FontSize,
        lineSpacing = m_LineSpacing,
        richText = m_RichText,
        scaleFactor = pixelsPerUnit,
        fontStyle = m_FontStyle,
        textAnchor = m_Alignment,
        alignByGeometry = m_AlignByGeometry,
        resizeTextForBestFit = m_BestFit,
        resizeTextMinSize = m_MinSize,
        resizeTextMaxSize = m_MaxSize,
        updateBounds = false,
        verticalOverflow = m_VerticalOverflow,
        horizontalOverflow = m_HorizontalOverflow,
        generationExtents = extents,
        pivot = rectTransform.pivot,
        generateOutOfBounds = false,
    };

    private void Set<T>(ref T field, T value, [System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty(member);
        SetLayoutDirty(member);
    }

    protected override void OnEnabled()
    {
        Subscribe();
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        Unsubscribe();
        base.OnDisabled();
    }

    private void Subscribe()
    {
        Unsubscribe();
        subscribedFont = font;
        subscribedFont.textureRebuilt += OnFontTextureRebuilt;
    }

    private void Unsubscribe()
    {
        if (subscribedFont is null) return;
        subscribedFont.textureRebuilt -= OnFontTextureRebuilt;
        subscribedFont = null;
    }

    private void OnFontTextureRebuilt(Font f)
    {
        if (populating || IsDestroyed) return;
        SetVerticesDirty();
    }

    /// <summary>
    /// The rect moved (not resized) so its upper-left corner sits on a whole screen pixel: glyphs are
    /// drawn at screen size, so this keeps each texel on a pixel. Rotated texts keep their rect.
    /// </summary>
    internal override bool snapsToPixels => canvas is not null;

    public override Rect GetPixelAdjustedRect()
    {
        var r = rectTransform.rect;
        if (canvas is null) return r;
        var m = rectTransform.localToWorldMatrix;
        if (MathF.Abs(m.M12) > 1e-6f || MathF.Abs(m.M21) > 1e-6f || m.M11 <= 0 || m.M22 <= 0) return r;
        var corner = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        var snapped = new Vector3(MathF.Round(corner.X), MathF.Round(corner.Y), corner.Z);
        var local = Vector3.Transform(snapped, rectTransform.worldToLocalMatrix);
        return new Rect(local.X, local.Y - r.height, r.width, r.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // The plain rect: the draw puts the rect's corner on a whole pixel where the text is at that
        // moment. Snapping here would keep the fraction of wherever the text was when the mesh was
        // built, so a text filled mid-slide stayed between pixels after the slide.
        var r = rectTransform.rect;
        var settings = GetGenerationSettings(r.size);
        var gen = cachedTextGenerator;
        populating = true;
        try { gen.Populate(m_Text, settings); }
        finally { populating = false; }

        // The generator works in pixels around the pivot of a rect of this size; the adjusted rect may sit off that.
        var unit = 1f / settings.scaleFactor;
        var pivot = settings.pivot;
        var offset = new Vector3(r.x + pivot.X * r.width, r.y + pivot.Y * r.height, 0);
        var verts = gen.verts;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            var start = vh.currentVertCount;
            for (var k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                v.position = v.position * unit + offset;
                vh.AddVert(v);
            }
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }
}
