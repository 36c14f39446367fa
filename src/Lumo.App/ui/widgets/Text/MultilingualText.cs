using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A text label whose layout text may hold a text-table id between "&lt;L&gt;" and "&lt;/L&gt;", shown in the current language.</summary>
public class MultilingualText : Text
{
    public const string StartMarker = "<L>", EndMarker = "</L>";

    public bool isAutoConversion = true;
    public bool isAutoAdaptedWidth;

    protected override void OnFirstFrame()
    {
        if (isAutoConversion) RefreshContent();
    }

    /// <summary>Replaces the first marked id (only that one) by its text.</summary>
    public void RefreshContent()
    {
        var t = text;
        var s = t.IndexOf(StartMarker, StringComparison.Ordinal);
        var e = t.IndexOf(EndMarker, StringComparison.Ordinal);
        if (s < 0 || s >= e) return;
        var id = t[(s + StartMarker.Length)..e].Trim();
        if (id.Length == 0) return;
        var resolved = MultilingualManager.GetTextDescribeFromId(id);
        if (string.IsNullOrEmpty(resolved)) return;
        text = t[..s] + resolved + t[(e + EndMarker.Length)..];
        if (isAutoAdaptedWidth) rectTransform.sizeDelta = new System.Numerics.Vector2(preferredWidth, rectTransform.rect.height);
    }

    public void SetText(string _str)
    {
        text = _str;
        RefreshContent();
    }

    public void SetMultilingualID(string _str)
    {
        text = StartMarker + _str + EndMarker;
        RefreshContent();
    }
}
