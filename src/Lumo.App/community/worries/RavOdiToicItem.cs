/*
 * Shows one topic with its reader count and opens that topic's square on a tap. Init wires the
 * tap; Show and Hide then let the same row serve changing topics.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Community;

/// <summary>One topic of the hot list's header; a tap opens its square.</summary>
public sealed class RavOdiToicItem : HotFixBaseInheritMono
{
    [NonSerialized] public string topic = "";
    [NonSerialized] public int checkNum;
    public Text? topicText;
    public Text? checkNumText;

    public void Init()
    {
        if (HotFix()) return;
        if (topicText) topicText!.supportRichText = false;
        // The handler reads the topic field at tap time, so a later Show needs no new wiring.
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnBtnClick();
    }

    public void OnBtnClick()
    {
        if (HotFix()) return;
        TopicSquareNode.OpenNode(topic);
    }

    public void Show(string topic, int checkNum)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [topic, checkNum]); return; }
        // Null is stored as an empty string, so the label and the tap get text.
        this.topic = topic ?? "";
        this.checkNum = checkNum;
        gameObject.SetActive(true);
        if (topicText) topicText!.text = this.topic;
        if (checkNumText) checkNumText!.text = checkNum.ToString(CultureInfo.InvariantCulture);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}
