/*
 * Builds the options of a single-choice step and writes the tapped one back into that step.
 * stepData has to be set before Open, since CreateItem returns without it; it splits resultDes
 * into options, pairs them by index with the event and next-step lists, and sizes the panel.
 * Choose then records the answer and the follow-up ids in the step and closes the option panel
 * with it.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The single-choice panel: one tap on an option answers the step.</summary>
public sealed class LumoAIOptionSingleSetect : HotFixBaseInheritMono
{
    public const float BudgetCut = 120;

    [NonSerialized] public LumoAIStepData? stepData;
    [NonSerialized] public LumoAIOptionPanel? optionPanel;
    public VerticalLayoutGroup? verticalLayoutGroup;
    public HorizontalLayoutGroup? layoutGroup;
    public LumoAIOptionSingleSelectItem? item;
    public RectTransform? content;
    [NonSerialized] public readonly List<LumoAIOptionSingleSelectItem> items = new();
    [NonSerialized] public string[] aContent = [];
    [NonSerialized] public string curAnswer = "";
    [NonSerialized] public string curAnswerId = "";
    [NonSerialized] public float curWidth, maxWidth, curHeight;

    public void Init() { }

    public void Open() => CreateItem();

    public void CreateItem()
    {
        if (HotFix()) return;
        if (stepData is null || !content || !verticalLayoutGroup || !layoutGroup || !item) return;
        items.Clear();
        curWidth = 0;
        // The index in this array ties an option to its entries in eventIds and nextStepIds, so
        // the order must be kept.
        aContent = (stepData.resultDes ?? "").Split(LumoAIStepGrammar.Separator);
        var templateHeight = ((RectTransform)item!.transform).sizeDelta.Y;
        var pad = item.GetComponent<VerticalLayoutGroup>()?.padding ?? new RectOffset();
        var texts = aContent.Select(e => MultilingualManager.GetTextDescribeFromId(e) ?? e).ToList();
        var full = OptionRows.Layout(content!, verticalLayoutGroup!, layoutGroup!, templateHeight, BudgetCut, 0, texts,
            t => OptionRows.Measure(t, item.text!, pad),
            (row, i, width) =>
            {
                var option = Instantiate(item, row);
                option.gameObject.SetActive(true);
                // A list shorter than the options falls back to its first entry: with nextStepIds
                // "10/20", the third option gets 10. An empty entry gives -1.
                option.Set(this, aContent[i], texts[i], OptionRows.Entry(stepData.eventIds, i), OptionRows.Entry(stepData.nextStepIds, i), width, templateHeight);
                items.Add(option);
            });
        curHeight = OptionRows.PanelHeight(full);
        OptionRows.Apply((RectTransform)transform, content!, curHeight, full);
        // Uses the capped panel height, not the full height of the rows, so it must follow the
        // PanelHeight call.
        if (optionPanel && optionPanel!.node) optionPanel.node!.SetScrollBottom(curHeight);
        var shown = content!;
        // The scroll position is reset one frame later, after the rebuild above; content may be
        // destroyed in between, hence the check inside.
        UIUtils.DelayExecuteActionForFrame(1, () =>
        {
            if (shown) shown.anchoredPosition = Vector2.Zero;
        });
    }

    /// <summary>An option switched on answers at once.</summary>
    public void Choose(LumoAIOptionSingleSelectItem option)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [option]); return; }
        if (stepData is null) return;
        curAnswer = option.answer;
        curAnswerId = option.answerId;
        stepData.uiShowDes = option.answer;
        // Both forms are stored: the text the user saw and the raw entry it was resolved from.
        stepData.uiShowDesId = option.answerId;
        stepData.nextId = option.nextStepId;
        stepData.eventId = option.eventId;
        var step = stepData;
        // Cleared before Close, so a second option switched on meanwhile stops at the null check
        // and can't overwrite the answer.
        stepData = null;
        optionPanel?.Close(step);
    }
}
