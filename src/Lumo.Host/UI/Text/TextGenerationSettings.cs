using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Everything a text generator needs besides the text. Sizes are in the text's local units;
/// the generator multiplies them by <see cref="scaleFactor"/> and works in screen pixels.
/// </summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>Screen pixels per local unit (the canvas scale factor).</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    /// <summary>Kept for layouts that set it; sizes are never changed to fit.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>The rect's size in local units.</summary>
    public Vector2 generationExtents;
    /// <summary>The rect's pivot: output positions are relative to it.</summary>
    public Vector2 pivot;
    /// <summary>When on, lines below the rect are kept even with <see cref="VerticalWrapMode.Truncate"/> (measuring).</summary>
    public bool generateOutOfBounds;

    public TextGenerationSettings()
    {
        font = null;
        color = Color.white;
        fontSize = 14;
        lineSpacing = 1f;
        richText = true;
        scaleFactor = 1f;
        fontStyle = FontStyle.Normal;
        textAnchor = TextAnchor.UpperLeft;
        alignByGeometry = false;
        resizeTextForBestFit = false;
        resizeTextMinSize = 10;
        resizeTextMaxSize = 40;
        updateBounds = false;
        verticalOverflow = VerticalWrapMode.Truncate;
        horizontalOverflow = HorizontalWrapMode.Wrap;
        generationExtents = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        generateOutOfBounds = false;
    }

    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize && lineSpacing == o.lineSpacing
        && richText == o.richText && scaleFactor == o.scaleFactor && fontStyle == o.fontStyle && textAnchor == o.textAnchor
        && alignByGeometry == o.alignByGeometry && resizeTextForBestFit == o.resizeTextForBestFit
        && resizeTextMinSize == o.resizeTextMinSize && resizeTextMaxSize == o.resizeTextMaxSize && updateBounds == o.updateBounds
        && verticalOverflow == o.verticalOverflow && horizontalOverflow == o.horizontalOverflow
        && generationExtents == o.generationExtents && pivot == o.pivot && generateOutOfBounds == o.generateOutOfBounds;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);

    public override readonly int GetHashCode() =>
        HashCode.Combine(font?.GetInstanceID() ?? 0, color, fontSize, lineSpacing, richText, scaleFactor, generationExtents, pivot);

    public static bool operator ==(TextGenerationSettings a, TextGenerationSettings b) => a.Equals(b);
    public static bool operator !=(TextGenerationSettings a, TextGenerationSettings b) => !a.Equals(b);
}
