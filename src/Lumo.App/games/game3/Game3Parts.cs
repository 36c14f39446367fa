/*
 * Holds the pieces that the hidden-objects game puts on screen: tappable areas, target bar slots,
 * and the panel of completed pictures with its stamps. A tap travels from Game3Item to
 * Game3.GetResult with the item's index, while Game3SelectItem displays a target's sprite.
 * Game3ResultPanl reads completeCount from Game3Manger, creates a Game3ResultItem per picture and
 * plays them in sequence. The items, slots and stamps need their InitData call before use, and the
 * panel needs Init for its close button to work.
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
            // Native sizing comes before the hit area is measured below, so that the area follows
            // the new sprite and not the previous one.
            if (spr is not null) icon.SetNativeSize();
        }
        if (raycast)
        {
            var r = raycast!;
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            var size = new Vector2(r.rect.width, r.rect.height);
            // The icon's size wins when there is a sprite; otherwise the area keeps its own size
            // as input to HitSize.
            if (icon && spr is not null) size = new Vector2(icon!.rectTransform.rect.width, icon.rectTransform.rect.height);
            r.sizeDelta = Game3.HitSize(size);
        }
        indexTag = index;
        // Clearing the flag lets a reused item take taps again.
        isFound = false;
        Bind();
    }

    private void Bind()
    {
        if (bound) return;
        bound = true;
        // Without a separate hit area the item's own object receives the taps.
        var target = raycast ? raycast!.gameObject : gameObject;
        if (PyxoEventListener.Get(target) is { } tap) tap.onClick = _ => Tapped();
    }

    public void Tapped()
    {
        // Taps are dropped, without a sound, once the object is found, while the game is paused or
        // after it has ended.
        if (isFound || !game || game!.isPause || game.ended) return;
        SingleGameManager.Instance.PlayAudio(AudioNameConfig.GameClick);
        game.GetResult(indexTag, animationNew);
    }
}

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
        // Both images get the same sprite, and either may be missing.
        foreach (var image in new[] { icon, icon1 })
        {
            if (!image) continue;
            image!.sprite = spr;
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
        // Checking the count first means a slot with one alpha track can enter but has no exit
        // fade.
        if (index < anim!.alphaAnimationList.Count) anim.PlayAlpha(index);
    }
}

/// <summary>The completed-pictures panel: one stamp per picture completed so far.</summary>
public sealed class Game3ResultPanl : HotFixBaseInheritMono
{
    public SceneObject? btnClose;
    public CommonAnimationNew? anim;
    public Text? number;
    public Game3ResultItem? resultItem;
    public RectTransform? tr;
    public Game3Manger? game3;
    [NonSerialized] public Action? closeAction;
    [NonSerialized] public readonly List<Game3ResultItem> items = new();

    public void Init()
    {
        if (PyxoEventListener.Get(btnClose) is { } tap) tap.onClick = _ => Close();
    }

    public void Open()
    {
        UIUtils.DelayExecuteAction(0.2f, () =>
        {
            if (!this) return;
            gameObject.SetActive(true);
            if (anim && anim!.scaleAnimationList.Count > 0)
            {
                // Close plays this same track with false as its direction, so it is set forwards
                // again on each opening.
                anim.scaleAnimationList[0].foward = true;
                anim.PlayScale(0);
            }
            HanlderData();
        });
    }

    public void HanlderData()
    {
        var done = game3 ? game3!.completeCount : 0;
        // Stamps from the previous opening are destroyed first, otherwise reopening would add a
        // second set beside them.
        foreach (var old in items)
            if (old) Destroy(old.gameObject);
        items.Clear();
        for (var i = 1; i <= done; i++)
        {
            // A missing manager, template or parent leaves the list short or empty, yet the number
            // below still shows the full count.
            if (!game3 || !resultItem || !tr) break;
            game3!.GetLevelBundle(i.ToString(CultureInfo.InvariantCulture));
            var stamp = Instantiate(resultItem!.gameObject, tr).GetComponent<Game3ResultItem>()!;
            // The copy takes over the template's active state, so it is switched on in case the
            // template is kept hidden.
            stamp.gameObject.SetActive(true);
            stamp.InitData(game3.GetGame3Icon(game3.GetPictureName(i)), i);
            items.Add(stamp);
            game3.UnloadLevelBundle();
        }
        PlayItemsAnim(0);
        if (number) number!.text = done.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayItemsAnim(int index)
    {
        // This also stops the chain when the panel is destroyed between two stamps, and does
        // nothing for an empty list.
        if (!this || index >= items.Count) return;
        items[index].PlayAnim(() => PlayItemsAnim(index + 1));
    }

    public void Close()
    {
        // Hiding waits for the closing animation, and closeAction comes last so that its receiver
        // finds the panel already inactive.
        void Done()
        {
            if (this) gameObject.SetActive(false);
            closeAction?.Invoke();
        }
        FrameAnimations.PlayScale(anim, 0, false, Done);
    }
}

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
        // The mark stays hidden until PlayAnim, so stamps waiting their turn show only picture and
        // number.
        if (stampAnim) stampAnim!.gameObject.SetActive(false);
    }

    public void PlayAnim(Action? action)
    {
        if (stampAnim) stampAnim!.gameObject.SetActive(true);
        FrameAnimations.Play(stampAnim, () => action?.Invoke());
    }
}
