/*
 * Fills one stamp of the completed-pictures panel and plays its stamping animation. InitData comes
 * first and leaves the stamp mark hidden, so that PlayAnim can reveal it when this stamp's turn
 * comes. The callback given to PlayAnim lets the caller chain the next stamp.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One stamp: the picture and its number.</summary>
public sealed class Game3ResultItem : HotFixBaseInheritMono
{
    public CommonAnimationNew? stampAnim;
    public Image? Icon;
    public Text? indexTxt;

    // The stamp shows the picture's own number (from 1).
    public void InitData(Sprite? spr, int index)
    {
        if (Icon) Icon!.sprite = spr;
        if (indexTxt) indexTxt!.text = index.ToString(CultureInfo.InvariantCulture);
        if (stampAnim) stampAnim!.gameObject.SetActive(false);
    }

    public void PlayAnim(Action? action)
    {
        if (stampAnim) stampAnim!.gameObject.SetActive(true);
        FrameAnimations.Play(stampAnim, () => action?.Invoke());
    }
}
