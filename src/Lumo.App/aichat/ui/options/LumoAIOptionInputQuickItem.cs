/*
 * Holds one entry of the strip, sizes and labels itself in Set, and reports a tap to its owner's
 * Choose.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>One quick reply.</summary>
public sealed class LumoAIOptionInputQuickItem : HotFixBaseInheritMono
{
    [NonSerialized] public LumoAIOptionInputQuick? inputQuick;
    /// <summary>
    /// The raw entry, kept apart from the label because this is what gets sent on.
    /// </summary>
    [NonSerialized] public string des = "";
    public Text? text;
    [NonSerialized] public float width, height;

    public void Set(LumoAIOptionInputQuick owner, string entry, string shown, float width, float height)
    {
        inputQuick = owner;
        des = entry;
        this.width = width;
        this.height = height;
        ((RectTransform)transform).sizeDelta = new Vector2(width, height);
        if (text) text!.text = shown;
        // Assigned rather than added, so calling Set again replaces the handler and a tap still
        // reports once.
        PyxoEventListener.Get(gameObject)!.onClick = _ => inputQuick?.Choose(this);
    }
}
