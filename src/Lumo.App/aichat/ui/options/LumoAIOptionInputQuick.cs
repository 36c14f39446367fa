/*
 * Builds a wrapping strip of tappable replies from a separator-joined string and hands the chosen
 * one to the input field. The owner fills aContent before Open, which shows the strip and has
 * CreateItem split the string, resolve each entry to display text and let OptionRows place the
 * clones in rows. A tap on a reply comes back through Choose, which hides the strip and passes the
 * raw entry to optionInput.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The strip of quick replies above the free-text field.</summary>
public sealed class LumoAIOptionInputQuick : HotFixBaseInheritMono
{
    /// <summary>
    /// Width taken off the row budget besides the row padding: a canvas 1000 wide with 10 of
    /// padding on each side leaves 1000 - 20 - 80 = 900 before a reply wraps.
    /// </summary>
    public const float BudgetCut = 80;

    [NonSerialized] public LumoAIOptionInput? optionInput;
    public RectTransform? content;
    public LumoAIOptionInputQuickItem? item;
    public VerticalLayoutGroup? verticalLayoutGroup;
    public HorizontalLayoutGroup? layoutGroup;
    [NonSerialized] public readonly List<LumoAIOptionInputQuickItem> items = new();
    [NonSerialized] public string aContent = "";
    [NonSerialized] public float curWidth, maxWidth, curHeight;

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        curHeight = 0;
        CreateItem();
    }

    public void Hide()
    {
        if (HotFix()) return;
        curHeight = 0;
        gameObject.SetActive(false);
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        if (!content || !verticalLayoutGroup || !layoutGroup || !item) return;
        // Only the references go here; the old row objects are removed by OptionRows.Layout, which
        // clears content first.
        items.Clear();
        var entries = aContent.Split(LumoAIStepGrammar.Separator);
        var templateHeight = ((RectTransform)item!.transform).sizeDelta.Y;
        var pad = item.GetComponent<VerticalLayoutGroup>()?.padding ?? new RectOffset();
        // An entry without a known text id is shown as it stands, so ids and literal text can be
        // mixed.
        var texts = entries.Select(e => MultilingualManager.GetTextDescribeFromId(e) ?? e).ToList();
        var full = OptionRows.Layout(content!, verticalLayoutGroup!, layoutGroup!, templateHeight, BudgetCut, 0, texts,
            t => OptionRows.Measure(t, item.text!, pad),
            (row, i, width) =>
            {
                var reply = Instantiate(item, row);
                reply.gameObject.SetActive(true);
                reply.Set(this, entries[i], texts[i], width, templateHeight);
                items.Add(reply);
            });
        // The panel is capped while content keeps the full height: rows of 900 on a canvas 1800
        // high give a panel of 600 that scrolls.
        curHeight = OptionRows.PanelHeight(full);
        OptionRows.Apply((RectTransform)transform, content!, curHeight, full);
    }

    public void Choose(LumoAIOptionInputQuickItem reply)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [reply]); return; }
        curHeight = 0;
        gameObject.SetActive(false);
        optionInput?.SendQuick(reply.des);
    }
}
