namespace Lumo.Host;

/// <summary>
/// The layout sizes of a rect, read from the layout elements on its object: for each size the element
/// with the highest priority that sets it wins (a value below 0 means "not set"); among elements of
/// equal priority the largest value wins. Disabled elements do not count.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.minHeight, 0);

    /// <summary>Never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.minWidth, 0), GetLayoutProperty(rect, e => e.preferredWidth, 0));

    /// <summary>Never below the minimum height.</summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.minHeight, 0), GetLayoutProperty(rect, e => e.preferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleHeight, 0);

    /// <summary>
    /// The minimum, preferred and flexible size along an axis in one walk over the elements (the layout
    /// groups ask this for every child on every pass); the same values as the three separate calls.
    /// </summary>
    internal static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0; preferred = 0; flexible = 0;
        int minPriority = int.MinValue, preferredPriority = int.MinValue, flexiblePriority = int.MinValue;
        foreach (var part in LayoutParts.Of(rect))
        {
            if ((part.Role & LayoutRole.Element) == 0 || !part.IsLive) continue;
            var e = (ILayoutElement)part.Component;
            var priority = e.layoutPriority;
            Take(axis == 0 ? e.minWidth : e.minHeight, priority, ref min, ref minPriority);
            Take(axis == 0 ? e.preferredWidth : e.preferredHeight, priority, ref preferred, ref preferredPriority);
            Take(axis == 0 ? e.flexibleWidth : e.flexibleHeight, priority, ref flexible, ref flexiblePriority);
        }
        preferred = MathF.Max(min, preferred);
    }

    /// <summary>
    /// Takes v when it is set and wins: a higher priority, or the same priority and a larger value.
    /// NaN is not "not set": it goes on to the controller, which refuses it.
    /// </summary>
    private static bool Take(float v, int priority, ref float value, ref int bestPriority)
    {
        if (v < 0) return false;
        var wins = priority > bestPriority || (priority == bestPriority && (v > value || float.IsNaN(v)));
        if (wins) { value = v; bestPriority = priority; }
        return wins;
    }

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>The winning value and the element it came from (null when no element sets it).</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        ArgumentNullException.ThrowIfNull(rect);
        source = null;
        var value = defaultValue;
        var bestPriority = int.MinValue;
        foreach (var part in LayoutParts.Of(rect))
        {
            if ((part.Role & LayoutRole.Element) == 0 || !part.IsLive) continue;
            var element = (ILayoutElement)part.Component;
            if (Take(property(element), element.layoutPriority, ref value, ref bestPriority)) source = element;
        }
        return value;
    }
}
