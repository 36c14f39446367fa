using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Plays a card's scale clip in or out; the card's own routines time its waits, so none outlives it.</summary>
internal static class Game5Cards
{
    public static void Scale(CommonAnimationNew? anim, bool forward, Action? then)
    {
        if (!anim)
        {
            then?.Invoke();
            return;
        }
        if (anim!.scaleAnimationList.Count > 0) anim.scaleAnimationList[0].foward = forward;
        anim.lastEndAction = then;
        anim.PlayAll();
    }

    public static IEnumerator After(float seconds, Action then)
    {
        yield return WaitForUtils.WaitForSecond(seconds);
        then();
    }
}
