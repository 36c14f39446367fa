using System.Text;
using Lumo.Host;

namespace Lumo.App.AIChat;

// Character widths for laying out bubbles and option buttons, with one text generator reused.
public sealed partial class LumoAIManager
{
    // The generator measures at the size it is given; the bubbles' factors (2.125 = 34/16,
    // 2.625 = 42/16) scale a measure taken at size 16.
    public const int MeasureFontSize = 16;

    private readonly TextGenerator measureGenerator = new();
    private readonly Dictionary<(Font font, FontStyle style, float spacing), Dictionary<char, float>> charWidths = new();
    private (Font font, FontStyle style, float spacing) lastWidthsKey;
    private Dictionary<char, float>? lastWidths;

    /// <summary>The width of one character in a text component's font, in canvas units.</summary>
    public float GetSingleChartWidth(char character, Text textComponent)
    {
        var factor = textComponent.fontSize == 34 ? 2.125f : 2.625f;
        var font = textComponent.font;
        if (font is null) return 0;
        var widths = WidthsOf(font, textComponent.fontStyle, textComponent.lineSpacing);
        if (!widths.TryGetValue(character, out var w))
        {
            var settings = new TextGenerationSettings
            {
                font = font,
                fontSize = MeasureFontSize,
                fontStyle = textComponent.fontStyle,
                lineSpacing = textComponent.lineSpacing,
                scaleFactor = 1,
                richText = false,
                horizontalOverflow = HorizontalWrapMode.Overflow,
                verticalOverflow = VerticalWrapMode.Overflow,
            };
            if (character == '\n') w = 0;
            else if (char.IsWhiteSpace(character))
                // The generator leaves trailing blanks out of a line's width: measure one between two letters.
                w = measureGenerator.GetPreferredWidth("x" + character + "x", settings) - measureGenerator.GetPreferredWidth("xx", settings);
            else
                w = measureGenerator.GetPreferredWidth(character.ToString(), settings);
            widths[character] = w;
        }
        return w * factor;
    }

    // The measured characters of one font, style and spacing; a restored day's bubbles ask the same one
    // thousands of times in a row.
    private Dictionary<char, float> WidthsOf(Font font, FontStyle style, float spacing)
    {
        var key = (font, style, spacing);
        if (lastWidths is not null && lastWidthsKey == key) return lastWidths;
        if (!charWidths.TryGetValue(key, out var widths)) charWidths[key] = widths = new Dictionary<char, float>();
        lastWidthsKey = key;
        return lastWidths = widths;
    }

    /// <summary>
    /// Breaks a text where the text component would wrap it at <paramref name="maxWidth"/> (canvas units), by the
    /// host's own line rules, so no closing mark opens a line and no opening mark ends one. Answers the number of
    /// lines and the widest line; <paramref name="output"/>, when given, gets the text with a newline at each break.
    /// </summary>
    public int BreakLines(string source, Text textComponent, float maxWidth, StringBuilder? output, out float widest)
    {
        widest = 0;
        if (textComponent.font is null || source.Length == 0)
        {
            output?.Append(source);
            return 1 + source.Count(c => c == '\n');
        }
        var settings = textComponent.GetGenerationSettings(new System.Numerics.Vector2(maxWidth, 0));
        var scale = settings.scaleFactor > 0 && float.IsFinite(settings.scaleFactor) ? settings.scaleFactor : 1f;
        settings.horizontalOverflow = HorizontalWrapMode.Wrap;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.generateOutOfBounds = true;
        settings.pivot = new System.Numerics.Vector2(0, 1);
        measureGenerator.Populate(source, settings);
        var lines = measureGenerator.lines;
        widest = measureGenerator.textSize.X / scale;
        if (output is not null)
        {
            var from = 0;
            for (var k = 1; k < lines.Count; k++)
            {
                var start = Math.Clamp(lines[k].startCharIdx, from, source.Length);
                output.Append(source, from, start - from);
                if (start > 0 && source[start - 1] != '\n') output.Append('\n');
                from = start;
            }
            output.Append(source, from, source.Length - from);
        }
        return Math.Max(1, lines.Count);
    }

    /// <summary>The height of one line of a text component, in canvas units.</summary>
    public float GetLineHeight(Text textComponent)
    {
        if (textComponent.font is null) return 0;
        var settings = textComponent.GetGenerationSettings(System.Numerics.Vector2.Zero);
        settings.scaleFactor = 1;
        settings.lineSpacing = 1;
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        return measureGenerator.GetPreferredHeight("中", settings);
    }
}
