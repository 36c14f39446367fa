/*
 * Builds one card per received interaction by handing the parent, the template and a fill step to
 * MyAnswerNode.Rebuild.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>The cards of the hugs and thanks the user received.</summary>
public sealed class InteractionContent : HotFixBaseInheritMono
{
    public InteractionItem? answerItem;
    public RectTransform? tr;
    [NonSerialized] public int listNum;

    public void Init(List<WorriesInteraction> list)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [list]); return; }
        // Init goes before RefreshView, which returns without drawing while a card has no data.
        MyAnswerNode.Rebuild(tr, answerItem, list.Count, (card, i) => { card.Init(list[i]); card.RefreshView(); });
    }
}
