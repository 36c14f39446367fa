namespace Lumo.App.Guardian;

/// <summary>
/// The size and text rules of a chat bubble's content, kept apart from the drawing so the row
/// layout and its tests share one source: text width, picture size, voice-note bar and the
/// call-record line.
/// </summary>
public static class BubbleMeasure
{
    /// <summary>
    /// Seven spaces on the side of the phone mark of a call record: no-break ones, since a line's trailing
    /// breaking spaces take no width and the mark would cover the last word.
    /// </summary>
    public const string PhoneGap = "\u00A0\u00A0\u00A0\u00A0\u00A0\u00A0\u00A0";

    /// <summary>A text narrower than the limit keeps its own width; a wider one wraps at the limit.</summary>
    public static (float width, bool wrap) TextWidth(float preferredWidth, float maxWidth) =>
        preferredWidth >= maxWidth ? (maxWidth, true) : (preferredWidth, false);

    /// <summary>A picture wider than the limit is scaled down to it; both sides cut to whole numbers.</summary>
    public static (int width, int height) PictureSize(int width, int height, float maxWidth)
    {
        if (width <= 0 || height <= 0) return (Math.Max(0, width), Math.Max(0, height));
        if (width <= maxWidth) return (width, height);
        return ((int)maxWidth, (int)(height * maxWidth / width));
    }

    /// <summary>The length text: whole seconds, and "1''" for anything under two seconds.</summary>
    public static string AudioLengthText(int durationMs) =>
        durationMs < 2000 ? "1''" : (durationMs / 1000) + "''";

    /// <summary>
    /// The bar width: the minimum plus a step per whole second. Under two seconds the bar keeps the
    /// minimum, as short notes all read "1''".
    /// </summary>
    public static float AudioBarWidth(int durationMs, float minWidth, float stepWidth) =>
        durationMs < 2000 ? minWidth : minWidth + stepWidth * (durationMs / 1000);

    /// <summary>
    /// The call-record line by end reason; <paramref name="own"/> when the viewer sent the record.
    /// Null for a reason without a line (the text stays as it was). The phone mark shows for every
    /// reason but a talked call.
    /// </summary>
    public static string? PhoneText(int reason, bool own, long timeSeconds, out bool phoneMark)
    {
        phoneMark = reason != 4;
        return reason switch
        {
            1 => own ? "已取消" + PhoneGap : PhoneGap + "对方已取消",
            2 => own ? "对方已拒绝" + PhoneGap : PhoneGap + "已拒绝",
            3 => own ? "已取消" + PhoneGap : PhoneGap + "未应答",
            4 => "通话时长： " + (timeSeconds / 60).ToString("00") + ":" + (timeSeconds % 60).ToString("00"),
            5 => own ? "通话结束" + PhoneGap : PhoneGap + "通话结束",
            _ => null,
        };
    }

    /// <summary>
    /// The thumbnail address: the remote URL up to its first "?" with the 300-wide thumbnail query; the file
    /// service's expiry and signature stay, since its address opens only with them.
    /// </summary>
    public static string ThumbnailUrl(string remoteUrl)
    {
        var q = remoteUrl.IndexOf('?');
        if (q < 0) return remoteUrl + "?imageView&thumbnail=300x0";
        var kept = remoteUrl[(q + 1)..].Split('&').Where(p => p.StartsWith("expires=", StringComparison.Ordinal) || p.StartsWith("signature=", StringComparison.Ordinal));
        return remoteUrl[..q] + "?" + string.Concat(kept.Select(p => p + "&")) + "imageView&thumbnail=300x0";
    }
}
