using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Lays a text out and builds its quads. Every character of the source text gets one quad of four
/// vertices, in text order, newlines and markup included; where nothing is drawn (markup, spaces,
/// newlines) all four vertices sit at the pen position, so mesh effects can find a character's
/// quad at four times its index. Positions are in screen pixels, relative to the rect's pivot.
/// A populate with the same text and settings as the last one reuses the last result.
/// </summary>
public sealed partial class TextGenerator
{
    private readonly List<UIVertex> vertList = new();
    private readonly List<UICharInfo> charList = new();
    private readonly List<UILineInfo> lineList = new();
    private readonly RichTextMarkup markup = new();
    private string? lastText;
    private TextGenerationSettings lastSettings;
    private int lastGeneration = -1;
    private bool hasLast;

    public TextGenerator() { }

    /// <summary>Four vertices per source character (lower left, upper left, upper right, lower right).</summary>
    public IReadOnlyList<UIVertex> verts => vertList;

    /// <summary>One entry per source character, and one more for the caret after the last character.</summary>
    public IReadOnlyList<UICharInfo> characters => charList;

    /// <summary>The lines kept (at least one, even for an empty text).</summary>
    public IReadOnlyList<UILineInfo> lines => lineList;

    public int vertexCount => vertList.Count;
    public int characterCount => charList.Count;
    public int lineCount => lineList.Count;

    /// <summary>Source characters on kept lines (fewer than the text's length when lines were truncated).</summary>
    public int characterCountVisible { get; private set; }

    /// <summary>The generation extents in pixel space, relative to the pivot.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>Width of the widest kept line and the height of the kept lines, in pixels (trailing spaces not counted).</summary>
    public Vector2 textSize { get; private set; }

    /// <summary>Forgets the last result, so the next populate lays the text out again.</summary>
    public void Invalidate() => hasLast = false;

    /// <summary>Lays the text out with the settings. False when there is no font.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= "";
        var font = settings.font;
        if (font is null)
        {
            Clear();
            hasLast = false;
            return false;
        }
        if (hasLast && lastGeneration == font.atlasGeneration && settings == lastSettings && string.Equals(str, lastText, StringComparison.Ordinal))
            return true;
        Generate(str, settings, font);
        // The atlas may have been rebuilt while this text's glyphs were added: key the result on the generation after.
        lastText = str;
        lastSettings = settings;
        lastGeneration = font.atlasGeneration;
        hasLast = true;
        return true;
    }

    /// <summary>The width the text needs on one line per explicit line break, in pixels.</summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.generateOutOfBounds = true;
        return Populate(str, settings) ? textSize.X : 0f;
    }

    /// <summary>The height of every line of the text (wrapped at the extents' width when it wraps), in pixels; 0 for no text.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        if (string.IsNullOrEmpty(str)) return 0f;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.generateOutOfBounds = true;
        return Populate(str, settings) ? textSize.Y : 0f;
    }

    private void Clear()
    {
        vertList.Clear();
        charList.Clear();
        lineList.Clear();
        characterCountVisible = 0;
        rectExtents = default;
        textSize = Vector2.Zero;
    }
}
