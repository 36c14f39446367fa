/*
 * Rebuilds the card list from scratch on each call through MyAnswerNode.Rebuild, so no card
 * survives a reload; the cards are initialised with true, where ProblemContent passes false.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>The cards of the worries the user answered.</summary>
public sealed class answerContent : HotFixBaseInheritMono
{
    public AnswerItem? answerItem;
    public RectTransform? tr;

    public void InItData(List<WorriesProblem> list)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [list]); return; }
        MyAnswerNode.Rebuild(tr, answerItem, list.Count, (card, i) => { card.Init(list[i], true); card.RefreshView(); });
    }
}
