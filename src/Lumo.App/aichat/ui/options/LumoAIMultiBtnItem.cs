/*
 * Holds one send button's text and branch ids, and hands itself to the owning
 * LumoAIMultiOptionSelect when clicked, which reads eventId and nextId from it.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>One send button of the multiple-choice panel, with its branch.</summary>
public sealed class LumoAIMultiBtnItem : HotFixBaseInheritMono
{
    [NonSerialized] public LumoAIMultiOptionSelect? optionSelect;
    public Button? btn;
    public Text? text;
    [NonSerialized] public int eventId, nextId;
    [NonSerialized] public string btnStr = "";
    [NonSerialized] public float height;

    public void Set(LumoAIMultiOptionSelect owner, string shown, int eventId, int nextId, float height)
    {
        optionSelect = owner;
        btnStr = shown;
        this.eventId = eventId;
        this.nextId = nextId;
        this.height = height;
        if (text) text!.text = shown;
        // Adds a listener without removing earlier ones, so call Set once per instance, as
        // CreateItem does on each fresh clone.
        if (btn) btn!.onClick.AddListener(() => optionSelect?.Send(this));
    }
}
