/*
 * Builds a multiple-choice question from a step and closes the panel with the user's answer.
 * CreateItem splits the step's text into choices and buttons and clones a template for each.
 * Toggles report through SetChoice, which keeps choicesList current, and a button calls Send,
 * which writes the answer and branch into the step and passes it to optionPanel. stepData must be
 * set before Open, and it is null again once an answer is sent.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The multiple-choice panel: choices switch on and off, a button sends the chosen ones.</summary>
public sealed class LumoAIMultiOptionSelect : HotFixBaseInheritMono
{
    public const float BudgetCut = 120;
    public const string NoChoiceTip = "至少选一个";

    [NonSerialized] public LumoAIStepData? stepData;
    [NonSerialized] public LumoAIOptionPanel? optionPanel;
    public VerticalLayoutGroup? verticalLayoutGroup;
    public HorizontalLayoutGroup? layoutGroup;
    public LumoAIMultiOptionSelectItem? choiceItem;
    public RectTransform? choiceContent;
    [NonSerialized] public readonly List<LumoAIMultiOptionSelectItem> choiceItems = new();
    public LumoAIMultiBtnItem? btnItem;
    public RectTransform? btnContent;
    [NonSerialized] public readonly List<LumoAIMultiBtnItem> btnItems = new();
    [NonSerialized] public string[] aContent = [];
    /// <summary>
    /// Texts of the choices now on, in the order they were switched on; this is also the order in
    /// which they are sent.
    /// </summary>
    [NonSerialized] public readonly List<string> choicesList = new();
    [NonSerialized] public float choiceMaxWidth, curHeight, curWidth;

    public void Init() { }

    public void Open() => CreateItem();

    public void CreateItem()
    {
        if (HotFix()) return;
        // Nothing is built or cleared unless the step and the needed layout parts are all present.
        if (stepData is null || !choiceContent || !verticalLayoutGroup || !layoutGroup || !choiceItem || !btnItem || !btnContent) return;
        choiceItems.Clear();
        btnItems.Clear();
        choicesList.Clear();
        curWidth = 0;
        // Choices stand before the first '_' and button texts after it. Without a '_' there are no
        // buttons, and a null text counts as empty.
        var halves = (stepData.resultDes ?? "").Split('_');
        // Empty choices are dropped here, but empty button entries are kept below, because a
        // button's index also picks its event and next step.
        aContent = halves[0].Split(LumoAIStepGrammar.Separator).Where(c => c.Length > 0).ToArray();
        var buttons = halves.Length > 1 ? halves[1].Split(LumoAIStepGrammar.Separator) : [];

        var templateHeight = ((RectTransform)choiceItem!.transform).sizeDelta.Y;
        var btnHeight = ((RectTransform)btnItem!.transform).sizeDelta.Y;
        var pad = choiceItem.GetComponent<VerticalLayoutGroup>()?.padding ?? new RectOffset();
        // An entry is tried as a text id first and shown as written when no text is found.
        var texts = aContent.Select(e => MultilingualManager.GetTextDescribeFromId(e) ?? e).ToList();
        var full = OptionRows.Layout(choiceContent!, verticalLayoutGroup!, layoutGroup!, templateHeight, BudgetCut, btnHeight, texts,
            t => OptionRows.Measure(t, choiceItem.text!, pad),
            (row, i, width) =>
            {
                var choice = Instantiate(choiceItem, row);
                choice.gameObject.SetActive(true);
                choice.Set(this, stepData, texts[i], width, templateHeight);
                choiceItems.Add(choice);
            });

        // Has to come before the loop, which puts the new buttons under the same parent.
        OptionRows.Clear(btnContent!);
        for (var i = 0; i < buttons.Length; i++)
        {
            var btn = Instantiate(btnItem, btnContent);
            btn.gameObject.SetActive(true);
            // Button i takes entry i of both eventIds and nextStepIds, so the three lists must
            // keep the same order.
            btn.Set(this, MultilingualManager.GetTextDescribeFromId(buttons[i]) ?? buttons[i], OptionRows.Entry(stepData.eventIds, i), OptionRows.Entry(stepData.nextStepIds, i), btnHeight);
            btnItems.Add(btn);
        }

        curHeight = OptionRows.PanelHeight(full);
        // The choices scroll above the buttons' strip.
        OptionRows.Apply((RectTransform)transform, choiceContent!, curHeight, full - btnHeight);
        // Gives the chat's scroll area the panel's height as its bottom space.
        if (optionPanel && optionPanel!.node) optionPanel.node!.SetScrollBottom(curHeight);
        var shown = choiceContent!;
        // The scroll position is reset a frame later, so the callback checks that the content
        // still exists.
        UIUtils.DelayExecuteActionForFrame(1, () =>
        {
            if (shown) shown.anchoredPosition = Vector2.Zero;
        });
    }

    public void SetChoice(string choice, bool isOn)
    {
        // The number passed to HotFixFor matches the argument count; when a replacement is found
        // it gets the arguments and the body here is skipped.
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [choice, isOn]); return; }
        // Switching A on, B on, A off and A on again leaves B, A. Choices are told apart by text
        // alone, so of two equal texts Remove takes the first.
        if (isOn) choicesList.Add(choice);
        else choicesList.Remove(choice);
    }

    /// <summary>A button: sends the chosen texts with the button's branch, or asks for a choice first.</summary>
    public void Send(LumoAIMultiBtnItem btn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [btn]); return; }
        if (stepData is null) return;
        // The step is kept here, so the user can pick something and press again.
        if (choicesList.Count == 0)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, NoChoiceTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        stepData.uiShowDes = string.Join(",", choicesList);
        stepData.eventId = btn.eventId;
        stepData.nextId = btn.nextId;
        var step = stepData;
        // Cleared before Close, so a second click finds no step and sends nothing.
        stepData = null;
        optionPanel?.Close(step);
    }
}
