/*
 * Turns the list MyAnswerNode received into cards through its Rebuild: old cards are destroyed and
 * one AnswerItem is made per worry, in list order, initialised with false.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>The cards of the worries the user published.</summary>
public sealed class ProblemContent : HotFixBaseInheritMono
{
    public AnswerItem? answerItem;
    public RectTransform? tr;

    public void InItData(List<WorriesProblem> list)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [list]); return; }
        MyAnswerNode.Rebuild(tr, answerItem, list.Count, (card, i) => { card.Init(list[i], false); card.RefreshView(); });
    }
}
