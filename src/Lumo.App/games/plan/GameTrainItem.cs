/*
 * Shows one plan entry and starts its game when clicked. Init hooks up the click, and Open fills
 * in the icon, texts and state marks from data, which must be set first. The marks follow the
 * entry's trainState, while a click is judged by the manager's todayPlayIndex, so the two have to
 * be kept in step.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One row of the plan: the game, its ability, and whether it is done, next or locked.</summary>
public sealed class GameTrainItem : HotFixBaseInheritMono
{
    public const string DoneText = "你已完成当前任务";
    public const string LockedText = "需要完成上一个任务才能解锁";
    public const int Minutes = 3;

    [NonSerialized] public GameTrainNode? node;
    [NonSerialized] public GameTrainItemData? data;
    public Image? icon;
    public Text? titleText;
    public Text? desText;
    public SceneObject? over;
    public SceneObject? cur;
    public SceneObject? locked;

    public void Init()
    {
        if (HotFix()) return;
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnBtnPlay();
    }

    public void Open()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        var hub = SingleGameManager.Instance;
        // Kept in a local so the icon callback can tell whether the row still shows the game it
        // asked for.
        var gameId = d.gameId;
        hub.GetDisplayIconForId(gameId, sprite =>
        {
            // A row that shows another game by now keeps its own icon.
            if (!this || !icon || data?.gameId != gameId || sprite is null) return;
            icon!.sprite = sprite;
        });
        if (titleText) titleText!.text = hub.GetNameForId(gameId) ?? "";
        if (desText) desText!.text = string.Format(CultureInfo.InvariantCulture, "{0} | {1}分钟", SingleGameManager.GetGameTypeDes(d.gameType), Minutes);
        RefreshState();
    }

    public void RefreshState()
    {
        if (HotFix()) return;
        // Without data the state is null, which matches none of the three, so all marks are
        // hidden.
        var state = data?.trainState;
        if (over) over!.SetActive(state == GameTrainState.Over);
        if (cur) cur!.SetActive(state == GameTrainState.Playing);
        if (locked) locked!.SetActive(state == GameTrainState.NoStar);
    }

    public void OnBtnPlay()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        // With todayPlayIndex 2, rows 0 and 1 say done, row 2 plays and row 3 is locked. PlayGame
        // picks the game by its own index, so d.index must match the entry's place in the
        // manager's datas.
        var played = GameTrainManager.Instance.todayPlayIndex;
        if (d.index < played) Platform.PlatformTips.Simple(DoneText);
        else if (d.index == played) GameTrainManager.Instance.PlayGame(false);
        else Platform.PlatformTips.Simple(LockedText);
    }
}
