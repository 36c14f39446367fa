/*
 * Shows what the coming run asks for, then lets the run begin through the continuation given to
 * Open. Init wires the tap and hides the card; Open fills the texts from the game's data and
 * starts the scale-in, whose end starts the ShowSeconds wait and then the scale-out. The timed
 * path and the tap both finish in Close.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The run's start card: target, song, author and players; it leaves by itself or on a tap, once.</summary>
public sealed class Game5TargetPanel : HotFixBaseInheritMono
{
    public const string ScoreFormat = "目标：{0}分", SongPrefix = "曲目：", AuthorPrefix = "作者：", PlayerPrefix = "演奏：";
    public const float ShowSeconds = 2;

    public Game5? game;
    public SceneObject? btnClose;
    public CommonAnimationNew? anim;
    public Text? scoreText, songText, authorText, playerText;
    [NonSerialized] public Action? closeAction;
    private Routine? wait;

    public void Init()
    {
        if (btnClose && PyxoEventListener.Get(btnClose!) is { } tap) tap.onClick = _ => Close();
        gameObject.SetActive(false);
    }

    public void Open(Action? then)
    {
        closeAction = then;
        var d = game ? game!.gameData : null;
        var song = d?.musicData;
        if (scoreText) scoreText!.text = string.Format(CultureInfo.InvariantCulture, ScoreFormat, d?.target1Score ?? 0);
        if (songText) songText!.text = SongPrefix + MultilingualManager.GetTextDescribeFromId(song?.title);
        if (authorText) authorText!.text = AuthorPrefix + MultilingualManager.GetTextDescribeFromId(song?.author);
        if (playerText) playerText!.text = PlayerPrefix + MultilingualManager.GetTextDescribeFromId(song?.player ?? MusicData.Performer);
        PlayAnim();
    }

    public void PlayAnim()
    {
        gameObject.SetActive(true);
        Game5Cards.Scale(anim, true, () =>
        {
            // A null closeAction means a tap has already closed the card, so no wait is started
            // for it.
            if (!this || closeAction is null) return;
            wait = StartRoutine(Game5Cards.After(ShowSeconds, () => Game5Cards.Scale(anim, false, Close)));
        });
    }

    public void Close()
    {
        if (wait is not null) StopRoutine(wait);
        wait = null;
        // Drops the pending clip's continuation, which would otherwise call back into a closed
        // card.
        if (anim) anim!.lastEndAction = null;
        gameObject.SetActive(false);
        // Emptying the field before the call keeps the continuation to one run, whether tap or
        // timer came first.
        var then = closeAction;
        closeAction = null;
        then?.Invoke();
    }
}
