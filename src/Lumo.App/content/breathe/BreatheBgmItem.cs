/*
 * Draws one music option for BreatheBgmWindow, which assigns data, calls Init for the label and
 * then Change to mark the entry as chosen or not.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One option on the music wheel.</summary>
public sealed class BreatheBgmItem : HotFixBaseInheritMono
{
    public CanvasGroup? canvasGroup;
    [NonSerialized] public BreatheBgmData? data;
    public Text? text;
    public Color normalColor = new Color32(154, 158, 168, 255);
    public Color selectColor = new Color32(247, 102, 69, 255);

    public void Init()
    {
        if (data is null) return;
        gameObject.name = data.id + "_" + data.title;
        // The label is looked up by id, not taken from data.title; a null result shows as empty.
        if (text) text!.text = SingleBreatheManager.Instance.GetBgmTitleForId(data.id) ?? "";
    }

    public void Change(bool isOn)
    {
        if (text) text!.color = isOn ? selectColor : normalColor;
        if (canvasGroup) canvasGroup!.alpha = isOn ? 1 : 0.8f;
    }
}
