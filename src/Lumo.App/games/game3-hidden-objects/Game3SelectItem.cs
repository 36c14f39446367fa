/*
 * Shows one target's sprite in a bar slot and plays the slot's enter and exit fades. InitData also
 * hides the selection mark and its animation, which returns a used slot to its starting look.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A slot of the target bar.</summary>
public sealed class Game3SelectItem : HotFixBaseInheritMono
{
    public CommonAnimationNew? anim;
    public Image? icon;
    public Image? icon1;
    public SceneObject? selectObj;
    public CommonAnimationNew? animationNew;
    [NonSerialized] public Game3? game3;

    public void InitData(Sprite? spr)
    {
        foreach (var image in new[] { icon, icon1 })
        {
            if (!image) continue;
            image!.sprite = spr;
            // A null sprite clears the picture but leaves the image's size as it was.
            if (spr is not null) image.SetNativeSize();
        }
        if (selectObj) selectObj!.SetActive(false);
        if (animationNew) animationNew!.gameObject.SetActive(false);
    }

    /// <summary>Enter plays the first alpha track, exit the second.</summary>
    public void PlayAnim(bool isEnter)
    {
        if (!anim) return;
        var index = isEnter ? 0 : 1;
        // A slot with fewer alpha tracks than needed skips the fade.
        if (index < anim!.alphaAnimationList.Count) anim.PlayAlpha(index);
    }
}
