/*
 * Draws one selectable topic and reports toggle changes to its window. The window calls Init once
 * per row, then Open or Hide whenever it refills the list. OnChange repaints from outside, while
 * OnToggleChage answers the user's toggle and calls the window's OnSelect.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Community;

/// <summary>One official topic in the publish form's topic window.</summary>
public sealed class TopicItem : HotFixBaseInheritMono
{
    public const string OnColor = "#979AFB";
    public const string OffColor = "#222222";

    [NonSerialized] public SelectTopicWindow? window;
    public ToggleChange? toggleChange;
    public Text? text;
    [NonSerialized] public string topic = "";

    public void Init()
    {
        if (HotFix()) return;
        if (text) text!.supportRichText = false;
        if (toggleChange) toggleChange!.onValueChanged.AddListener(OnToggleChage);
    }

    public void Open(string topic)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [topic]); return; }
        this.topic = topic ?? "";
        gameObject.SetActive(true);
        if (text) text!.text = this.topic;
        // Marks the row whose text equals the draft topic, so a reused row loses the highlight of
        // its former topic.
        OnChange(this.topic == SendWorryFreeNode.topic);
    }

    public void OnChange(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (text) text!.color = RuntimeTool.TryParseHtmlString(isOn ? OnColor : OffColor);
        // Sets the toggle's look here without calling the window; deselecting the previous row
        // must not count as a new choice.
        if (toggleChange) toggleChange!.ChangeUI(isOn);
    }

    public void OnToggleChage(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (text) text!.color = RuntimeTool.TryParseHtmlString(isOn ? OnColor : OffColor);
        if (window) window!.OnSelect(this);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (toggleChange) toggleChange!.onValueChanged.RemoveListener(OnToggleChage);
    }
}
