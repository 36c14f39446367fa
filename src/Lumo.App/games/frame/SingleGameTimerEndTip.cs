/*
 * Plays the time-up tip as a chain of callbacks: each step starts when the previous one ends, and
 * the caller's action comes last.
 */
using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Games;

/// <summary>The time-up tip: it grows in, stays 2 s, shrinks away, and 0.2 s later the run ends.</summary>
public sealed class SingleGameTimerEndTip : HotFixBaseInheritMono
{
    public const float StaySeconds = 2;
    public const float AfterSeconds = 0.2f;

    public CommonAnimationNew? anim;

    public void Play(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        gameObject.SetActive(true);
        FrameAnimations.PlayScale(anim, 0, true, () => UIUtils.DelayExecuteAction(StaySeconds, () =>
        {
            if (!this) return;
            FrameAnimations.PlayScale(anim, 0, false, () => UIUtils.DelayExecuteAction(AfterSeconds, () =>
            {
                // A tip destroyed during this last wait still runs the action; one destroyed while
                // it stayed up has already returned without it.
                if (this) gameObject.SetActive(false);
                action?.Invoke();
            }));
        }));
    }
}
