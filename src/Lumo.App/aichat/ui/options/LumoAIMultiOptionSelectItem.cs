/*
 * Shows one toggle of the multiple-choice panel and reports its changes to the owner. Set prepares
 * a fresh clone in the off state; after that each toggle change repaints the item and calls the
 * owner's SetChoice with the shown text.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>One choice of the multiple-choice panel.</summary>
public sealed class LumoAIMultiOptionSelectItem : HotFixBaseInheritMono
{
    [NonSerialized] public LumoAIStepData? stepData;
    [NonSerialized] public LumoAIMultiOptionSelect? optionSelect;
    public Toggle? toggle;
    public Text? text;
    public SceneObject? outLine;
    [NonSerialized] public string choiceStr = "";
    [NonSerialized] public float width, height;

    public void Set(LumoAIMultiOptionSelect owner, LumoAIStepData step, string shown, float width, float height)
    {
        optionSelect = owner;
        stepData = step;
        // The resolved text, not the entry it came from, is what ends up in the answer.
        choiceStr = shown;
        this.width = width;
        this.height = height;
        ((RectTransform)transform).sizeDelta = new Vector2(width, height);
        if (text) text!.text = shown;
        if (toggle)
        {
            // Switched off silently and before the listener is added, so set-up never reaches
            // SetChoice; the Paint call below therefore sets the off look itself.
            toggle!.SetIsOnWithoutNotify(false);
            toggle.onValueChanged.AddListener(OnValueChanged);
        }
        OptionRows.Paint(false, text, outLine);
    }

    public void OnValueChanged(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        OptionRows.Paint(isOn, text, outLine);
        optionSelect?.SetChoice(choiceStr, isOn);
    }
}
