/*
 * Drops candies into a bottle one at a time, 0.2 seconds apart, and reports when the last has
 * landed. AddCandy checks that the drop can run and starts AddCandyAnim, which picks sprites,
 * creates or reuses copies and plays their flights. The count field rises on landing, not on
 * launch, and decides both where a candy rests and which sprites the next drop uses.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The bottle of one type: the first candies stay in it, later ones fly in and vanish.</summary>
public sealed class Game4Bottle : HotFixBaseInheritMono
{
    [NonSerialized] public Game4? game;
    public List<Sprite?> candySprites = new();
    public List<RectTransform?> candyParents = new();
    public CommonAnimationNew? anim;
    [NonSerialized] public int count;
    [NonSerialized] public readonly List<SceneObject> bottleCandy = new();
    [NonSerialized] public readonly List<SceneObject> candyAnimPool = new();

    private int FirstCount => game ? game!.firstCountAnim : 3;

    public void Show()
    {
        gameObject.SetActive(true);
        if (anim) anim!.PlayAll();
    }

    public void Hide() => gameObject.SetActive(false);

    public void AddCandy(SceneObject? candyItem, int num, Action? action)
    {
        // When nothing can be dropped the callback still runs at once, so the caller is not left
        // waiting; coroutines also need an active object.
        if (candyItem is null || !candyItem || num <= 0 || !gameObject.activeInHierarchy)
        {
            action?.Invoke();
            return;
        }
        StartRoutine(AddCandyAnim(candyItem, num, action));
    }

    public IEnumerator AddCandyAnim(SceneObject candyItem, int num, Action? action)
    {
        // Sprites are chosen before the first launch because count rises while later candies are
        // still waiting. With 4 sprites, count 3 and num 2, the picks are 4 % 4 = 0 and 5 % 4 = 1.
        var pictures = new List<Sprite?>();
        for (var i = 0; i < num; i++) pictures.Add(GetNextCandySprite(count + i + 1));
        var landed = 0;
        for (var i = 0; i < num; i++)
        {
            SceneObject copy;
            // With a limit of 3, count 2 and num 2, the first candy stays and the second takes a
            // pooled copy.
            var stays = count + i < FirstCount;
            if (stays)
            {
                copy = Instantiate(candyItem, rectTransform);
                bottleCandy.Add(copy);
            }
            else if (i < candyAnimPool.Count && candyAnimPool[i]) copy = candyAnimPool[i];
            else
            {
                copy = Instantiate(candyItem, rectTransform);
                candyAnimPool.Add(copy);
            }
            if (copy.GetComponent<Image>() is { } image) image.sprite = pictures[i];
            copy.SetActive(true);
            var flight = copy.GetComponent<CommonAnimationNew>();
            FrameAnimations.Play(flight, () =>
            {
                if (!this) return;
                if (count < FirstCount && count < candyParents.Count && candyParents[count] is { } place && place)
                {
                    copy.transform.SetParent(place, false);
                    copy.transform.anchoredPosition = System.Numerics.Vector2.Zero;
                }
                else if (count >= FirstCount) copy.SetActive(false);
                count++;
                SingleGameManager.Instance.PlayAudio(AudioNameConfig.StarEnterForBottle);
                // Flights overlap, so landings are counted and the callback runs once, on the
                // last.
                if (++landed == num) action?.Invoke();
            });
            yield return WaitForUtils.WaitForSecond(0.2f);
        }
    }

    /// <summary>The bottle's candies go through the pictures in turn.</summary>
    public Sprite? GetNextCandySprite(int num) => candySprites.Count == 0 ? null : candySprites[num % candySprites.Count];
}
