/*
 * Holds the cards around a run of game 5 and the steps of its tutorial. Both cards work alike:
 * Open stores a continuation and fills the texts, PlayAnim chains scale-in, a timed wait and
 * scale-out through Game5Cards, and Close hides the card and runs the continuation. The start card
 * can also be closed early by a tap, so its Close has pending work to cancel. The tutorial steps
 * end on timers, and the block steps ask Game5Teach for the sprite of the current motif.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Plays a card's scale clip in or out; the card's own routines time its waits, so none outlives it.</summary>
internal static class Game5Cards
{
    /// <summary>
    /// Without a clip the continuation runs at once, so a card that lacks one still goes through
    /// its whole sequence.
    /// </summary>
    public static void Scale(CommonAnimationNew? anim, bool forward, Action? then)
    {
        if (!anim)
        {
            then?.Invoke();
            return;
        }
        // The direction is set on the first scale clip alone; further clips in the list keep
        // theirs.
        if (anim!.scaleAnimationList.Count > 0) anim.scaleAnimationList[0].foward = forward;
        // Assigned before PlayAll and in place of any earlier continuation, so an interrupted
        // clip's follow-up is dropped.
        anim.lastEndAction = then;
        anim.PlayAll();
    }

    public static IEnumerator After(float seconds, Action then)
    {
        yield return WaitForUtils.WaitForSecond(seconds);
        then();
    }
}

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
        // Hidden until Open, whose PlayAnim switches the object on again.
        gameObject.SetActive(false);
    }

    public void Open(Action? then)
    {
        closeAction = then;
        var d = game ? game!.gameData : null;
        var song = d?.musicData;
        // Missing game data shows a target of 0 instead of stopping the card.
        if (scoreText) scoreText!.text = string.Format(CultureInfo.InvariantCulture, ScoreFormat, d?.target1Score ?? 0);
        if (songText) songText!.text = SongPrefix + MultilingualManager.GetTextDescribeFromId(song?.title);
        if (authorText) authorText!.text = AuthorPrefix + MultilingualManager.GetTextDescribeFromId(song?.author);
        // Without a song the default performer's text is looked up.
        if (playerText) playerText!.text = PlayerPrefix + MultilingualManager.GetTextDescribeFromId(song?.player ?? MusicData.Performer);
        PlayAnim();
    }

    public void PlayAnim()
    {
        gameObject.SetActive(true);
        Game5Cards.Scale(anim, true, () =>
        {
            // A tap during the scale-in has already run Close and emptied closeAction; starting
            // the wait then would time a closed card.
            if (!this || closeAction is null) return;
            wait = StartRoutine(Game5Cards.After(ShowSeconds, () => Game5Cards.Scale(anim, false, Close)));
        });
    }

    public void Close()
    {
        // On a tap the wait may still be running; left alone, it would play the scale-out on a
        // hidden card.
        if (wait is not null) StopRoutine(wait);
        wait = null;
        // A tap during either clip also has to drop that clip's continuation, which would start
        // the wait or call Close again.
        if (anim) anim!.lastEndAction = null;
        gameObject.SetActive(false);
        // The field is emptied first, so a second Close finds null and the run can't be started
        // twice.
        var then = closeAction;
        closeAction = null;
        then?.Invoke();
    }
}

/// <summary>The run's end card: accuracy and applause, then the page's settlement.</summary>
public sealed class Game5SettlePanel : HotFixBaseInheritMono
{
    public const string TitleText = "演奏圆满结束", AccuracyFormat = "{0}%", SupportFormat = "你获得了{0}位听众的掌声";
    public const string ApplauseSound = "Applause";
    public const float ShowSeconds = 3;

    public Game5? game;
    public CommonAnimationNew? anim;
    public Text? titleText, accuracyText, supportText;
    [NonSerialized] public Action? closeAction;

    public void Init() { }

    public void Open(Action? then)
    {
        closeAction = then;
        var song = Game5MusicManager.Instance.GetCurMusic();
        if (titleText) titleText!.text = TitleText;
        // Truncated, not rounded: 99.9 shows as 99%. No current song shows 0.
        if (accuracyText) accuracyText!.text = string.Format(CultureInfo.InvariantCulture, AccuracyFormat, (int)(song?.accuracy ?? 0));
        if (supportText) supportText!.text = string.Format(CultureInfo.InvariantCulture, SupportFormat, song?.support ?? 0);
        PlayAnim();
    }

    public void PlayAnim()
    {
        gameObject.SetActive(true);
        SingleGameManager.Instance.PlayAudio(ApplauseSound);
        Game5Cards.Scale(anim, true, () =>
        {
            // Checked because the card may be destroyed before the clip ends.
            if (this) StartRoutine(Game5Cards.After(ShowSeconds, () => Game5Cards.Scale(anim, false, Close)));
        });
    }

    public void Close()
    {
        gameObject.SetActive(false);
        // Taken out before the call, so closing again doesn't settle the run twice.
        var then = closeAction;
        closeAction = null;
        then?.Invoke();
    }
}

/// <summary>Game 5's first-play tutorial: the tracks, then tapping, then the score.</summary>
public sealed class Game5Teach : SingleGameTeachBase
{
    public Image? bg;
    public List<Sprite?> bgSprites = new(), blockSprites = new();

    public override void Open()
    {
        base.Open();
        var m = GetMotifId();
        // A motif without an entry in the list leaves the background the scene came with.
        if (bg && m < bgSprites.Count) bg!.sprite = bgSprites[m];
    }

    public Sprite? GetBlockSprite()
    {
        var m = GetMotifId();
        return m < blockSprites.Count ? blockSprites[m] : null;
    }
}

public sealed class Game5TeachStep1 : SingleGameTeachStepBase
{
    public const float Seconds = 4;

    public override void StartStep()
    {
        base.StartStep();
        // The delay may outlast the step, hence the check before EndStep.
        DelayExecuteAction(Seconds, () => { if (this) EndStep(); });
    }
}

/// <summary>Steps 2 and 3: the blocks shown in the game's picture, ending by themselves.</summary>
public class Game5TeachBlocksStep : SingleGameTeachStepBase
{
    public const float Seconds = 3;
    public List<Image> blocks = new();

    public override void Open()
    {
        base.Open();
        // A step placed under any other kind of teach gets null, and its blocks keep their
        // pictures.
        var sprite = gameTeach is Game5Teach t ? t.GetBlockSprite() : null;
        foreach (var b in blocks)
            if (b && sprite is not null) b.sprite = sprite;
    }

    public override void StartStep()
    {
        base.StartStep();
        DelayExecuteAction(Seconds, () => { if (this) EndStep(); });
    }
}

public sealed class Game5TeachStep2 : Game5TeachBlocksStep { }

public sealed class Game5TeachStep3 : Game5TeachBlocksStep { }
