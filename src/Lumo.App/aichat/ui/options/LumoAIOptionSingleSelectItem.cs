/*
 * Represents one selectable answer and turns its toggle's change into a choice on the owning
 * panel. Set must run after instantiation: it stores the answer with its event and next-step ids,
 * which the panel reads back in Choose, and only then starts listening to the toggle.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>One option of the single-choice panel.</summary>
public sealed class LumoAIOptionSingleSelectItem : HotFixBaseInheritMono
{
    [NonSerialized] public LumoAIOptionSingleSetect? optionSelect;
    public Toggle? toggle;
    public Text? text;
    public SceneObject? outLine;
    [NonSerialized] public string answerId = "";
    [NonSerialized] public string answer = "";
    [NonSerialized] public int eventId, nextStepId;
    [NonSerialized] public float width, height;

    public void Set(LumoAIOptionSingleSetect owner, string entry, string shown, int eventId, int nextStepId, float width, float height)
    {
        optionSelect = owner;
        answerId = entry;
        answer = shown;
        this.eventId = eventId;
        this.nextStepId = nextStepId;
        this.width = width;
        this.height = height;
        ((RectTransform)transform).sizeDelta = new Vector2(width, height);
        if (text) text!.text = shown;
        if (toggle)
        {
            // Resets the toggle silently and before the listener is attached, so a template saved
            // as on can't answer the step by itself.
            toggle!.SetIsOnWithoutNotify(false);
            toggle.onValueChanged.AddListener(OnValueChanged);
        }
        // The silent reset raises no event, so the off look has to be painted here.
        OptionRows.Paint(false, text, outLine);
    }

    public void OnValueChanged(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        OptionRows.Paint(isOn, text, outLine);
        // Switching off only repaints; switching on also submits the answer.
        if (isOn && optionSelect) optionSelect!.Choose(this);
    }
}
