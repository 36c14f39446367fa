/*
 * Builds the card that shows the total candies and a grid of bottle slots, four to a row. Init
 * wires both close buttons and hides the card, so it has to run first. Open reads the saved counts
 * through the settle panel's game, rebuilds the rows and hangs the tip on the last begun bottle.
 * Close hides the card and fires closeAction, which the owner sets before calling Open.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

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
        foreach (var r in rows)
            if (r) Destroy(r.gameObject);
        rows.Clear();
        if (canndyBottle && content)
        {
            // With maxBottle 8, slots 0 and 4 each start a row, and slot 5 is bottle 1 of the
            // second row. With 3 bottles begun, slots 0 to 2 get selectSprite and 3 to 7 get
            // normalSprite.
            for (var i = 0; i < maxBottle; i++)
            {
                if (i % 4 == 0)
                {
                    var row = Instantiate(canndyBottle!.gameObject, content).GetComponent<Game4CandySettleItems>()!;
                    row.gameObject.SetActive(true);
                    // A new row starts with its bottles hidden and ShowBottle turns them on one by
                    // one, so a maxBottle of 6 leaves the last two of the second row unseen.
                    foreach (var b in row.bottles)
                        if (b) b!.SetActive(false);
                    rows.Add(row);
                }
                rows[^1].ShowBottle(i % 4, i < bottles ? selectSprite : normalSprite);
            }
        }
        tipSlot = TipSlot(bottles, maxBottle);
        if (tagTip && tipSlot >= 0 && tipSlot / 4 < rows.Count && rows[tipSlot / 4].GetTargetPoint(tipSlot % 4) is { } point && point)
        {
            tagTip!.transform.SetParent(point, false);
            tagTip.transform.localPosition = System.Numerics.Vector3.Zero;
        }
        if (content) LayoutRebuilder.ForceRebuildLayoutImmediate(content!);
        if (tagTip) tagTip!.Open(null);
    }

    public void Close()
    {
        gameObject.SetActive(false);
        // The field is emptied before the call, so the callback runs once and may set a new
        // closeAction without losing it.
        var then = closeAction;
        closeAction = null;
        then?.Invoke();
    }
}
