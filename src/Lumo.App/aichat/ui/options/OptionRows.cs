using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// Lays variable-width options out in rows from measured character widths, in one pass, so the
/// panel's height is known before the layout engine runs. Shared by the choice panels and the
/// quick-reply strip.
/// </summary>
internal static class OptionRows
{
    public const string OnColorText = "#FF937A";
    public const string OffColorText = "#222222";

    /// <summary>The width of an option: the template's inner margins plus its characters' advances.</summary>
    public static float Measure(string text, Text label, RectOffset templatePadding)
    {
        var engine = LumoAIManager.Instance;
        float width = 2 * templatePadding.left;
        foreach (var c in text) width += engine.GetSingleChartWidth(c, label);
        return width;
    }

    /// <summary>
    /// Clears <paramref name="content"/>, opens the first row, and for each text calls
    /// <paramref name="place"/> with the row it goes into and its measured width. Answers the full
    /// height of the rows; <paramref name="extraHeight"/> is added to the starting height.
    /// </summary>
    public static float Layout(RectTransform content, VerticalLayoutGroup column, HorizontalLayoutGroup rowTemplate, float templateHeight,
        float budgetCut, float extraHeight, IReadOnlyList<string> texts, Func<string, float> measure, Action<RectTransform, int, float> place)
    {
        Clear(content);
        var row = NewRow(content, rowTemplate);
        var rowPad = rowTemplate.padding;
        var budget = Main.canvasWidth - rowPad.left - rowPad.right - budgetCut;
        var height = templateHeight + column.padding.top + column.padding.bottom + rowPad.top + rowPad.bottom + extraHeight;
        float running = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            var width = measure(texts[i]);
            running += width + rowTemplate.spacing;
            if (budget <= running)
            {
                row = NewRow(content, rowTemplate);
                height += column.spacing + templateHeight + rowPad.top + rowPad.bottom;
                running = width + rowTemplate.spacing;
            }
            place(row, i, width);
        }
        return height;
    }

    public static void Clear(RectTransform content)
    {
        for (var i = content.childCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).gameObject;
            // Out of the layout at once; destroyed at the frame's end.
            child.SetActive(false);
            child.transform.SetParent(null, false);
            HostObject.Destroy(child);
        }
    }

    private static RectTransform NewRow(RectTransform content, HorizontalLayoutGroup template)
    {
        var row = HostObject.Instantiate(template.gameObject, content);
        row.SetActive(true);
        return row.transform;
    }

    /// <summary>The panel's height: the rows' height, at most a third of the canvas.</summary>
    public static float PanelHeight(float height) => (int)Math.Min(height, Main.canvasHeight / 3);

    /// <summary>Sizes a bottom-docked panel and the scrolled content inside it, and lays them out now.</summary>
    public static void Apply(RectTransform panel, RectTransform content, float panelHeight, float fullHeight)
    {
        panel.sizeDelta = new Vector2(panel.sizeDelta.X, panelHeight);
        content.sizeDelta = new Vector2(content.sizeDelta.X, fullHeight);
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    /// <summary>Option on: outlined and orange; off: no outline and dark.</summary>
    public static void Paint(bool isOn, Text? text, SceneObject? outline)
    {
        if (outline) outline!.SetActive(isOn);
        if (text) text!.color = RuntimeTool.TryParseHtmlString(isOn ? OnColorText : OffColorText);
    }

    /// <summary>Entry <paramref name="i"/> of a '/'-list: empty is -1, past the end the first entry. A non-number is logged and -1.</summary>
    public static int Entry(string? list, int i)
    {
        var parts = (list ?? "").Split(LumoAIStepGrammar.Separator);
        var entry = i >= 0 && i < parts.Length ? parts[i] : parts[0];
        if (entry.Length == 0) return -1;
        if (int.TryParse(entry, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        LogUtils.Log("选项的环节编号不是数字，按空处理：" + list, true);
        return -1;
    }
}
