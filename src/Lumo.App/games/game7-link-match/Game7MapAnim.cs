/*
 * Plays the board's entrance and exit in two stages, chained by callbacks. PlayEnterAnim activates
 * the object, runs posAnim and then Roll forward; PlayExitAmim rolls back first, runs posAnim's
 * exit and then hides the object. A stage whose animation is missing is skipped, so the caller's
 * action still runs.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 7's board as a scroll: it moves in, then unrolls; it rolls up, then moves out.</summary>
public sealed class Game7MapAnim : HotFixBaseInheritMono
{
    public const float RollSeconds = 0.4f;

    public UISwitchAnimation? posAnim;
    public CommonAnimationNew? sizeAnim;
    public RectTransform? bg;

    public void PlayEnterAnim(Action? action)
    {
        gameObject.SetActive(true);
        SingleGameManager.Instance.PlayAudio("Scroll");
        // The width stays; only the height is set to 150 before the unrolling starts.
        if (bg) bg!.sizeDelta = new Vector2(bg.sizeDelta.X, 150);
        void Unroll() => Roll(true, action);
        if (posAnim) posAnim!.PlayEnterAnimation(Unroll);
        else Unroll();
    }

    public void PlayExitAmim(Action? action)
    {
        SingleGameManager.Instance.PlayAudio("Scroll");
        Roll(false, () =>
        {
            void Gone()
            {
                gameObject.SetActive(false);
                action?.Invoke();
            }
            if (posAnim) posAnim!.PlayExitAnimation(Gone);
            else Gone();
        });
    }

    private void Roll(bool forward, Action? then)
    {
        if (!sizeAnim || sizeAnim!.sizeAnimationList.Count == 0 || !sizeAnim.gameObject.activeInHierarchy)
        {
            then?.Invoke();
            return;
        }
        var track = sizeAnim.sizeAnimationList[0];
        track.foward = forward;
        track.playTime = RollSeconds;
        sizeAnim.isFoward = forward;
        // Set before PlaySize, so the end callback is in place even if the track ends at once.
        sizeAnim.lastEndAction = then;
        sizeAnim.PlaySize(0);
    }
}
