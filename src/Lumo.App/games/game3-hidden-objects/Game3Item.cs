/*
 * Sets up a tappable object on the picture and passes its taps to the game. InitData has to run
 * first, since it sizes the area, stores the index and hooks up the tap. After that Tapped filters
 * each tap and hands indexTag to Game3.GetResult, which needs the game field set.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>An object's hit area on the picture.</summary>
public sealed class Game3Item : HotFixBaseInheritMono
{
    public Image? icon;
    public RectTransform? raycast;
    public CommonAnimationNew? animationNew;
    [NonSerialized] public int indexTag;
    [NonSerialized] public Game3? game;
    /// <summary>Found: the area is in the bar and takes no more taps.</summary>
    [NonSerialized] public bool isFound;
    private bool bound;

    public void InitData(Sprite? spr, int index)
    {
        if (icon)
        {
            icon!.sprite = spr;
            if (spr is not null) icon.SetNativeSize();
        }
        if (raycast)
        {
            var r = raycast!;
            // Pulling both anchors to one point makes sizeDelta the area's real size; with
            // stretched anchors it would be an offset from the parent's size.
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            var size = new Vector2(r.rect.width, r.rect.height);
            if (icon && spr is not null) size = new Vector2(icon!.rectTransform.rect.width, icon.rectTransform.rect.height);
            r.sizeDelta = Game3.HitSize(size);
        }
        indexTag = index;
        isFound = false;
        Bind();
    }

    private void Bind()
    {
        // InitData may run again for another object, but the handler is hooked up just once.
        if (bound) return;
        bound = true;
        var target = raycast ? raycast!.gameObject : gameObject;
        if (PyxoEventListener.Get(target) is { } tap) tap.onClick = _ => Tapped();
    }

    public void Tapped()
    {
        if (isFound || !game || game!.isPause || game.ended) return;
        SingleGameManager.Instance.PlayAudio(AudioNameConfig.GameClick);
        game.GetResult(indexTag, animationNew);
    }
}
