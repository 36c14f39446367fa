using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The count-in: its sound and the numbers from <see cref="delay"/> down to 1, each shown and taken away.</summary>
public sealed class SingleGameTimerStartTip : HotFixBaseInheritMono
{
    public const string Sound = "Start321";

    public int delay = 3;
    public CommonAnimationNew? anim;
    public Text? text;

    public void Play(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        gameObject.SetActive(true);
        SingleGameManager.Instance.PlayAudio(Sound);
        ShowText(delay, () =>
        {
            if (this) gameObject.SetActive(false);
            action?.Invoke();
        });
    }

    public void ShowText(int num, Action? end)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [num, end]); return; }
        if (text) text!.text = num.ToString(CultureInfo.InvariantCulture);
        FrameAnimations.PlayPoint(anim, 0, () => FrameAnimations.PlayPoint(anim, 1, () =>
        {
            // The page closed between two numbers: the count-in stops quietly.
            if (!this) return;
            var next = num - 1;
            if (next > 0)
            {
                ShowText(next, end);
                return;
            }
            gameObject.SetActive(false);
            end?.Invoke();
        }));
    }
}
