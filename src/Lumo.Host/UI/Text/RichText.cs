namespace Lumo.Host;

/// <summary>Helpers for putting outside text into a rich text.</summary>
public static class RichText
{
    /// <summary>
    /// The text as typed inside a rich text: its tags show as characters. An end of the literal span
    /// inside the text is split across two spans, so it shows too and ends nothing.
    /// </summary>
    public static string Literal(string? text)
    {
        var body = (text ?? "").Replace(RichTextMarkup.NoParseEnd, "<" + RichTextMarkup.NoParseEnd + RichTextMarkup.NoParseStart + RichTextMarkup.NoParseEnd[1..],
            StringComparison.OrdinalIgnoreCase);
        return RichTextMarkup.NoParseStart + body + RichTextMarkup.NoParseEnd;
    }
}
