/*
 * Shows the finished song's accuracy and applause, then hands control back to the caller. Open
 * stores the continuation, fills the texts and starts PlayAnim; the end of the scale-in starts a
 * wait of ShowSeconds, the end of the wait plays the scale-out, and that leads to Close, which
 * runs the continuation.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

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
        // The cast cuts the fraction off: 97.8 shows as 97%.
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
            // The card may be destroyed while the clip runs; a routine is started on a living card
            // alone.
            if (this) StartRoutine(Game5Cards.After(ShowSeconds, () => Game5Cards.Scale(anim, false, Close)));
        });
    }

    public void Close()
    {
        gameObject.SetActive(false);
        // The field is emptied before the call, so a second Close runs nothing.
        var then = closeAction;
        closeAction = null;
        then?.Invoke();
    }
}
