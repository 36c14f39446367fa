/*
 * Chains the end cards: closing the candy card opens the review if there were wrong answers, and
 * the caller's closeAction comes last. Init prepares both cards and must run before Open.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The end cards: the candy card, then the review of wrong answers.</summary>
public sealed class Game4SettlePanel : HotFixBaseInheritMono
{
    public Game4? game;
    public Game4CandyNumSettle? candyNumSettle;
    public Game4ParseSettle? parseSettle;

    public void Init()
    {
        gameObject.SetActive(false);
        if (candyNumSettle) candyNumSettle!.Init();
        if (parseSettle) parseSettle!.Init();
    }

    public void Open(Action? closeAction)
    {
        gameObject.SetActive(true);
        // With no bottle begun, the review is skipped along with the candy card, and the callback
        // runs at once.
        if (game is not { } g || !g || g.gameData is not { bottleNum: > 0 } || !candyNumSettle)
        {
            closeAction?.Invoke();
            return;
        }
        candyNumSettle!.closeAction = () =>
        {
            if (game!.answerErrorDatas.Count > 0 && parseSettle) parseSettle!.Open(closeAction);
            else closeAction?.Invoke();
        };
        candyNumSettle.Open();
    }
}
