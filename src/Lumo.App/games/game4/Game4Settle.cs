/*
 * Holds the whole end-of-run sequence: the settle panel, the candy card with its rows and tip, and
 * the review with its entries. Init on the settle panel reaches both cards and, through the candy
 * card, the tip; it has to run before Open. Control then passes by callbacks, from the candy
 * card's Close to the review's button to the caller's closeAction. The cards and the tip hold no
 * game of their own but find it through their settlePanel references.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The end cards: the candy card, then the review of wrong answers.</summary>
public sealed class Game4SettlePanel : HotFixBaseInheritMono
{
    public Game4? game;
    public Game4CandyNumSettle? candyNumSettle;
    public Game4ParseSettle? parseSettle;

    public void Init()
    {
        gameObject.SetActive(false);
        if (candyNumSettle) candyNumSettle!.Init();
        if (parseSettle) parseSettle!.Init();
    }

    public void Open(Action? closeAction)
    {
        gameObject.SetActive(true);
        // The pattern fails for a missing record as well as for a count of 0, so both cases finish
        // at once without showing either card.
        if (game is not { } g || !g || g.gameData is not { bottleNum: > 0 } || !candyNumSettle)
        {
            closeAction?.Invoke();
            return;
        }
        // Set before the card opens, because Close takes the callback from this field. The wrong
        // answers are counted when the card closes, not now.
        candyNumSettle!.closeAction = () =>
        {
            if (game!.answerErrorDatas.Count > 0 && parseSettle) parseSettle!.Open(closeAction);
            else closeAction?.Invoke();
        };
        candyNumSettle.Open();
    }
}

/// <summary>The candy card: all-time candies and the grid of bottles begun.</summary>
public sealed class Game4CandyNumSettle : HotFixBaseInheritMono
{
    public Game4SettlePanel? settlePanel;
    public Text? candyNumText;
    public RectTransform? content;
    public Game4CandySettleItems? canndyBottle;
    public Sprite? normalSprite, selectSprite;
    public Game4CandyTagTip? tagTip;
    public SceneObject? btnClose, btnMaskClose;
    public int maxBottle = 8;
    [NonSerialized] public Action? closeAction;
    [NonSerialized] public readonly List<Game4CandySettleItems> rows = new();
    /// <summary>The slot index the tip sits on.</summary>
    [NonSerialized] public int tipSlot = -1;

    /// <summary>
    /// Null when the card is not linked to a panel; Open then shows 0 candies and treats no bottle
    /// as begun.
    /// </summary>
    private Game4? Game => settlePanel ? settlePanel!.game : null;

    public void Init()
    {
        if (PyxoEventListener.Get(btnClose) is { } a) a.onClick = _ => Close();
        if (PyxoEventListener.Get(btnMaskClose) is { } b) b.onClick = _ => Close();
        gameObject.SetActive(false);
        if (tagTip) tagTip!.Init();
    }

    /// <summary>The slot of the last begun bottle: the last slot when more are begun than shown.</summary>
    public static int TipSlot(int bottleNum, int maxBottle) => bottleNum > maxBottle ? maxBottle - 1 : bottleNum - 1;

    public void Open()
    {
        gameObject.SetActive(true);
        var g = Game;
        var bottles = g?.gameData?.bottleNum ?? 0;
        if (candyNumText) candyNumText!.text = string.Format(CultureInfo.InvariantCulture, "{0}", g?.gameData?.candyNum ?? 0);
        // The clones are tracked in rows so that they can be destroyed here; without this the grid
        // would grow by a full set at each Open.
        foreach (var r in rows)
            if (r) Destroy(r.gameObject);
        rows.Clear();
        if (canndyBottle && content)
        {
            for (var i = 0; i < maxBottle; i++)
            {
                // A row is added at slots 0, 4, 8 and so on. As slot 0 comes first, rows[^1] below
                // has a row to return.
                if (i % 4 == 0)
                {
                    var row = Instantiate(canndyBottle!.gameObject, content).GetComponent<Game4CandySettleItems>()!;
                    row.gameObject.SetActive(true);
                    foreach (var b in row.bottles)
                        if (b) b!.SetActive(false);
                    rows.Add(row);
                }
                rows[^1].ShowBottle(i % 4, i < bottles ? selectSprite : normalSprite);
            }
        }
        // With 8 slots, 3 bottles give slot 2, while 8 and 11 both give slot 7. No bottles give
        // -1, which fails the test below, so the tip is not placed.
        tipSlot = TipSlot(bottles, maxBottle);
        // Slot 6 splits into row 1 and column 2. The row count is tested because rows stays empty
        // when the template or content is missing.
        if (tagTip && tipSlot >= 0 && tipSlot / 4 < rows.Count && rows[tipSlot / 4].GetTargetPoint(tipSlot % 4) is { } point && point)
        {
            // Passing false drops the tip's old world position, and the zero offset then puts it
            // exactly on the point.
            tagTip!.transform.SetParent(point, false);
            tagTip.transform.localPosition = System.Numerics.Vector3.Zero;
        }
        // Rebuilt now so that the new rows are laid out before the tip starts its animation.
        if (content) LayoutRebuilder.ForceRebuildLayoutImmediate(content!);
        if (tagTip) tagTip!.Open(null);
    }

    public void Close()
    {
        gameObject.SetActive(false);
        // Taken and cleared before the call: a second Close, from the other button for instance,
        // finds nothing left to run.
        var then = closeAction;
        closeAction = null;
        then?.Invoke();
    }
}

/// <summary>One row of four bottles.</summary>
public sealed class Game4CandySettleItems : HotFixBaseInheritMono
{
    public List<SceneObject?> bottles = new();
    public List<RectTransform?> targetPoints = new();

    public void ShowBottle(int index, Sprite? sprite)
    {
        // A column past the list, or one with an empty or destroyed entry, is passed over, so a
        // row with fewer than four bottles still works.
        if (index >= bottles.Count || bottles[index] is not { } b || !b) return;
        b.SetActive(true);
        if (b.GetComponent<Image>() is { } image) image.sprite = sprite;
    }

    public RectTransform? GetTargetPoint(int index) => index >= 0 && index < targetPoints.Count ? targetPoints[index] : null;
}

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
        // Goes from the tip to the card, to the settle panel, to the game. A gap anywhere gives
        // null and both texts show "+0".
        var g = settlePanel && settlePanel!.settlePanel ? settlePanel.settlePanel!.game : null;
        if (bottleAddText) bottleAddText!.text = string.Format(CultureInfo.InvariantCulture, "+{0}", g ? g!.curBottleNum : 0);
        if (candyAddText) candyAddText!.text = string.Format(CultureInfo.InvariantCulture, "+{0}", g ? g!.curCandyNum : 0);
        FrameAnimations.Play(anim, () => closeAction?.Invoke());
    }
}

/// <summary>The review: each wrong answer with the answer chosen and the explanation.</summary>
public sealed class Game4ParseSettle : HotFixBaseInheritMono
{
    public Game4SettlePanel? settlePanel;
    public UISwitchAnimation? anim;
    public SceneObject? btnIKnow;
    public RectTransform? content;
    public Game4ParseItem? parseItem;
    [NonSerialized] public Action? closeAction;
    [NonSerialized] public readonly List<Game4ParseItem> items = new();

    public void Init()
    {
        gameObject.SetActive(false);
        // The callback is taken out of the field first, so repeated taps on the button run it only
        // once.
        if (PyxoEventListener.Get(btnIKnow) is { } tap) tap.onClick = _ =>
        {
            var then = closeAction;
            closeAction = null;
            then?.Invoke();
        };
    }

    public void Open(Action? action)
    {
        closeAction = action;
        foreach (var i in items)
            if (i) Destroy(i.gameObject);
        items.Clear();
        var g = settlePanel ? settlePanel!.game : null;
        if (g && parseItem && content)
            foreach (var q in g!.answerErrorDatas)
            {
                var entry = Instantiate(parseItem!.gameObject, content).GetComponent<Game4ParseItem>()!;
                // The clone is switched on explicitly, so the template itself may be kept inactive
                // in the scene.
                entry.gameObject.SetActive(true);
                entry.SetText(q.question, q.userAnswer, q.parse);
                items.Add(entry);
            }
        gameObject.SetActive(true);
        void Laid()
        {
            if (content) LayoutRebuilder.ForceRebuildLayoutImmediate(content!);
        }
        // Laid runs after the entrance animation, or directly when there is none, so the entries
        // are laid out either way.
        if (anim) anim!.PlayEnterAnimation(Laid);
        else Laid();
    }
}

/// <summary>One entry of the review.</summary>
public sealed class Game4ParseItem : HotFixBaseInheritMono
{
    public Text? questionText, parseText;

    /// <summary>The question, and on its own line the answer the player chose.</summary>
    public static string EntryText(string? question, string? answer) => (question ?? "") + "\n我的选择：" + (answer ?? "");

    public void SetText(string question, string userAnswer, string parse)
    {
        // All three arguments are text ids and are looked up here. userAnswer holds the id of the
        // chosen option, so the review shows its wording and not "A" or "B".
        if (questionText) questionText!.text = EntryText(MultilingualManager.GetTextDescribeFromId(question), MultilingualManager.GetTextDescribeFromId(userAnswer));
        if (parseText) parseText!.text = MultilingualManager.GetTextDescribeFromId(parse) ?? "";
    }
}
