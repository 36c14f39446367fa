/*
 * Ties one MusicClockData to a wheel entry: the window sets data first, then calls Init to copy
 * its title to the object name and label, and uses Change to show whether the entry is selected.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

/// <summary>One option on the clock wheel.</summary>
public sealed class MusicClockItem : HotFixBaseInheritMono
{
    public CanvasGroup? canvasGroup;
    [NonSerialized] public MusicClockData? data;
    public Text? text;
    public Color normalColor = new Color32(153, 153, 153, 255);
    public Color selectColor = new Color32(247, 102, 69, 255);

    public void Init()
    {
        gameObject.name = data?.title ?? "";
        if (text) text!.text = data?.title ?? "";
    }

    public void Change(bool isOn)
    {
        if (text) text!.color = isOn ? selectColor : normalColor;
    }
}
