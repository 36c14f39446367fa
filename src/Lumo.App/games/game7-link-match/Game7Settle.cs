/*
 * Shows the island result in stages chained by callbacks. Open reveals the panel and plays
 * tip1Anim; Stage2 then fills the texts and icons from game.gameData and plays anim; a newly
 * unlocked island gets a colour fade before Close. Close hides the panel after a delay and invokes
 * closeAction. Set game and closeAction before calling Open, since Init only hides the panel.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 7's island panel at the end of a run: audience, islands, progress and the next island.</summary>
public sealed class Game7Settle : HotFixBaseInheritMono
{
    public CommonAnimationNew? tip1Anim;
    public SceneObject? tip2;
    [NonSerialized] public Game7? game;
    [NonSerialized] public Action? closeAction;
    public CommonAnimationNew? anim;
    public Text? peopleText;
    public Text? unlockIslandText;
    public Text? nextIslandUpExpText;
    public Text? islandTotalExpText;
    public Image? curIslandIcon1;
    public Image? curIslandIcon2;
    public Image? unlockNewIslandIcon;
    public SceneObject? unknowIslandTag;
    public Color lockColor = new(0.35f, 0.35f, 0.4f, 1);
    public Color unlockColor = Color.white;

    public void Init() => gameObject.SetActive(false);

    public void Open()
    {
        gameObject.SetActive(true);
        if (tip2) tip2!.SetActive(false);
        Play(tip1Anim, Stage2);
    }

    private static void Play(CommonAnimationNew? a, Action then)
    {
        // A missing animation counts as finished, so the sequence goes on without it.
        if (!a)
        {
            then();
            return;
        }
        a!.gameObject.SetActive(true);
        a.lastEndAction = then;
        a.PlayAll();
        // A stage without tracks has nothing to wait for.
        if (a.currentPlayingCount == 0 && !a.IsPlaying) then();
    }

    private void Stage2()
    {
        // The panel may be destroyed while tip1Anim plays, so this is tested before any view is
        // touched.
        if (!this || !game || game!.gameData is not { } d) return;
        if (peopleText) TextUtils.NumRollAnimation(peopleText!, d.people, "{0:F0}", null, 0.02f);
        if (unlockIslandText) unlockIslandText!.text = d.unlockIsland.ToString(CultureInfo.InvariantCulture);
        if (nextIslandUpExpText) nextIslandUpExpText!.text = d.nextIslandUpExp.ToString(CultureInfo.InvariantCulture);
        // With 3 of 10 experience the text reads 3/10.
        if (islandTotalExpText) islandTotalExpText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", d.curIsLandExp, d.islandTotalExp);
        if (unknowIslandTag) unknowIslandTag!.SetActive(!d.isUnlockNewIsland);
        if (unlockNewIslandIcon)
        {
            // The next island, one past the current index, starts in the locked colour; only the
            // fade turns it to unlockColor.
            unlockNewIslandIcon!.color = lockColor;
            unlockNewIslandIcon.sprite = game.IslandIcon(d.curIslandIndex + 1);
        }
        if (curIslandIcon1) curIslandIcon1!.sprite = game.IslandIcon(d.curIslandIndex);
        if (curIslandIcon2) curIslandIcon2!.sprite = game.IslandIcon(d.curIslandIndex);
        if (tip2) tip2!.SetActive(true);
        Play(anim, () =>
        {
            if (!this) return;
            if (d.isUnlockNewIsland) UnlockNewAnim(lockColor, unlockColor, Close);
            else Close();
        });
    }

    public void UnlockNewAnim(Color a, Color b, Action? action) => StartRoutine(Fade(a, b, action));

    private IEnumerator Fade(Color a, Color b, Action? action)
    {
        var t = 0f;
        while (t < 1)
        {
            // The fade lasts about 1 s; a last step from 0.98 to 1.03 is clamped to 1, so it ends
            // exactly on b.
            t += Time.deltaTime;
            if (unlockNewIslandIcon) unlockNewIslandIcon!.color = Color.Lerp(a, b, Math.Min(1, t));
            yield return null;
        }
        action?.Invoke();
    }

    public void Close() => UIUtils.DelayExecuteAction(2, () =>
    {
        // closeAction runs even when the panel is gone by then, so whoever waits for the end is
        // still told.
        if (this) gameObject.SetActive(false);
        closeAction?.Invoke();
    });
}
