/*
 * Runs the target popup as a chain of callbacks: entry animation, a wait of StaySeconds, leave
 * animation, then hiding and closeAction. The caller's next step hangs on closeAction, so it runs
 * only after the popup has left.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The target popup before play: it comes in, stays 2 s, goes, then play begins.</summary>
public sealed class SingleGameTarget : HotFixBaseInheritMono
{
    public const float StaySeconds = 2;
    public const string ScoreFormat = "获得 <color=#FF5831>{0}</color> 分";

    public CommonAnimationNew? anim;
    public CommonAnimationNew? animLeave;
    public Text? scoreText;

    public void Init()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    public void Show(Action? closeAction)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [closeAction]); return; }
        // Undoes the offset and scale a previous leave animation may have left, so the popup can
        // be shown again.
        if (animLeave)
        {
            animLeave!.transform.anchoredPosition = Vector2.Zero;
            animLeave.transform.localScale = Vector3.One;
        }
        gameObject.SetActive(true);
        if (scoreText && SingleGameManager.Instance.curGameData is { } d)
            scoreText!.text = string.Format(CultureInfo.InvariantCulture, ScoreFormat, d.target1Score);
        FrameAnimations.Play(anim, () => UIUtils.DelayExecuteAction(StaySeconds, () =>
        {
            // A popup destroyed during the wait ends the chain here, without closeAction; once
            // leaving has begun, closeAction runs even if the popup is gone.
            if (!this) return;
            FrameAnimations.Play(animLeave, () =>
            {
                if (this) gameObject.SetActive(false);
                closeAction?.Invoke();
            });
        }));
    }

    /// <summary>Shows or hides the popup's own content, which a game's target panel replaces.</summary>
    public void ShowDefaultContent(bool show)
    {
        // Only the first child is toggled, so the default content must stay at index 0.
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(show);
    }
}
