/*
 * Shows the current gains as "+n" texts for bottles and candies, then plays its animation and
 * passes the end of it to the caller.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The gain tip over the last begun bottle.</summary>
public sealed class Game4CandyTagTip : HotFixBaseInheritMono
{
    public Game4CandyNumSettle? settlePanel;
    public CommonAnimationNew? anim;
    public Text? bottleAddText, candyAddText;

    public void Init() => gameObject.SetActive(false);

    public void Open(Action? closeAction)
    {
        gameObject.SetActive(true);
        // Each link up to the game is tested in turn; if one is missing, both texts read "+0" and
        // the animation is still started.
        var g = settlePanel && settlePanel!.settlePanel ? settlePanel.settlePanel!.game : null;
        if (bottleAddText) bottleAddText!.text = string.Format(CultureInfo.InvariantCulture, "+{0}", g ? g!.curBottleNum : 0);
        if (candyAddText) candyAddText!.text = string.Format(CultureInfo.InvariantCulture, "+{0}", g ? g!.curCandyNum : 0);
        FrameAnimations.Play(anim, () => closeAction?.Invoke());
    }
}
