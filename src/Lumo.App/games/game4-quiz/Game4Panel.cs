/*
 * Runs the quiz one question at a time: it restyles the panel for the question's type, types the
 * text, may start a timed double-score round and judges the tapped answer. Init wires the buttons
 * and hands the game to the bottles, and Open resets the panel for a run. From there
 * ChangeQuestion goes through ChangeUI to ShowQuestion, and a tap goes through Answer to
 * AnswerRight or AnswerError, which pass on the callback that ends the round. The flags isAnswer
 * and isDoubleScore carry state between these steps.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The question panel: the type's tag, colour and bottle, the typed question and the two answers.</summary>
public sealed class Game4Panel : HotFixBaseInheritMono
{
    public Game4? game;
    public UISwitchAnimation? anim;
    public List<Color> colors = new();
    public List<CommonAnimationNew?> tagAnims = new();
    public List<Sprite?> titleTagSprites = new();
    public List<Game4Bottle?> bottles = new();
    public Image? titleTag;
    public Text? questionText;
    public SceneObject? btnYes, btnNo;
    public Text? btnYesText, btnNoText;
    public SceneObject? btnYesDouble, btnNoDouble;
    public SceneObject? rightTag, errorTag;
    public SceneObject? candy;
    public Lumo.App.UI.Timer? doubleScoreTimer;
    public float textAnimTime = 0.2f;
    public float probability = 0.05f;
    public int dobleTime = 3;

    /// <summary>
    /// The type whose look is on screen. At -1 no look is set, so the first question of type 0 or
    /// above goes through the full switch.
    /// </summary>
    [NonSerialized] public int curTypeIndex = -1;
    [NonSerialized] public CommonAnimationNew? curTagAnim;
    [NonSerialized] public Game4Bottle? curBottle;
    [NonSerialized] public bool isAnswer;
    [NonSerialized] public bool isDoubleScore;

    private static void Play(string sound) => SingleGameManager.Instance.PlayAudio(sound);

    public void Init()
    {
        gameObject.SetActive(false);
        foreach (var o in new[] { rightTag, errorTag, btnYesDouble, btnNoDouble })
            if (o) o!.SetActive(false);
        if (doubleScoreTimer) doubleScoreTimer!.gameObject.SetActive(false);
        if (PyxoEventListener.Get(btnYes) is { } yes) yes.onClick = _ => Answer("A");
        if (PyxoEventListener.Get(btnNo) is { } no) no.onClick = _ => Answer("B");
        foreach (var b in bottles)
            if (b)
            {
                b!.game = game;
                b.gameObject.SetActive(false);
            }
    }

    public void Open()
    {
        // Only the tag and type are forgotten here. curBottle keeps its value, so the first full
        // switch of the new run can still hide the bottle left from the last one.
        curTagAnim = null;
        curTypeIndex = -1;
        isAnswer = false;
        gameObject.SetActive(true);
        if (anim) anim!.PlayEnterAnimation(null);
        Play(AudioNameConfig.GameEnterOrLevelScene);
    }

    public void ChangeQuestion()
    {
        if (game is not { } g || !g || g.curQuestionData is not { } q) return;
        ChangeUI((int)q.type, () => ShowQuestion(q));
    }

    /// <summary>Switches the panel to the type's look; the same type goes on at once.</summary>
    public void ChangeUI(int index, Action? action)
    {
        if (index == curTypeIndex)
        {
            action?.Invoke();
            return;
        }
        // The old tag and bottle have to be dismissed before curTagAnim and curBottle are
        // overwritten below, as these fields are how the old look is reached.
        if (curTagAnim) curTagAnim!.PlayPoint(1);
        if (curBottle) curBottle!.Hide();
        // The old texts go before the colours change, and the question stays hidden until the tag
        // animation ends, so old words are not seen in the new type's style.
        if (btnYesText) btnYesText!.text = "";
        if (btnNoText) btnNoText!.text = "";
        if (questionText) questionText!.gameObject.SetActive(false);
        curBottle = At(bottles, index);
        if (index < colors.Count)
            foreach (var t in new[] { questionText, btnYesText, btnNoText })
                if (t) t!.color = colors[index];
        curTagAnim = At(tagAnims, index);
        if (curTagAnim) curTagAnim!.PlayPoint(0);
        if (curBottle) curBottle!.Show();
        curTypeIndex = index;
        var tagAnimation = titleTag ? titleTag!.GetComponent<CommonAnimationNew>() : null;
        if (titleTag) titleTag!.sprite = At(titleTagSprites, index);
        FrameAnimations.Play(tagAnimation, () =>
        {
            // The panel may have been destroyed while the animation ran; the question is then
            // dropped.
            if (!this) return;
            if (questionText) questionText!.gameObject.SetActive(true);
            action?.Invoke();
        });
    }

    /// <summary>
    /// An index outside the list gives null, which the callers test for, so a type without its own
    /// tag or bottle simply shows none.
    /// </summary>
    private static T? At<T>(List<T?> list, int index) where T : class => index >= 0 && index < list.Count ? list[index] : null;

    private void ShowQuestion(Game4QuestionData q)
    {
        RuntimeTool.PlayTextCodeAnim(MultilingualManager.GetTextDescribeFromId(q.question) ?? "", questionText, textAnimTime, null);
        if (btnYesText) btnYesText!.text = MultilingualManager.GetTextDescribeFromId(q.optionA) ?? "";
        if (btnNoText) btnNoText!.text = MultilingualManager.GetTextDescribeFromId(q.optionB) ?? "";
        Play(AudioNameConfig.PrintWord);
        // Reopens the question to taps. Until here the flag from the previous answer is still set,
        // which blocks taps while the look is changing.
        isAnswer = false;
        // The draw is 0 to 99 and the bound is inclusive: with the default 0.05, draws 0 to 5 pass
        // and 6 (0.06) fails, so six draws in a hundred give a double round.
        if (!IsDoubleDraw(game!.Random.Next(0, 100), probability)) return;
        isDoubleScore = true;
        // Without a timer the double has no time limit and lasts until the question is answered.
        if (doubleScoreTimer is not { } t || !t) return;
        t.gameObject.SetActive(true);
        // Running out of time ends only the double; the question stays open and then scores
        // singly.
        t.endAction = () =>
        {
            if (t) t.gameObject.SetActive(false);
            isDoubleScore = false;
        };
        t.StartTimer(-dobleTime, "");
    }

    /// <summary>A draw a of 0–99 makes a double round when a × 0.01 is within the probability.</summary>
    public static bool IsDoubleDraw(int a, float probability) => a * 0.01f <= probability;

    /// <summary>A tap on an answer; only the first per question counts, none while paused or after the run.</summary>
    public void Answer(string answer)
    {
        if (isAnswer || game is not { } g || !g || g.ended || g.isPause || g.curQuestionData is not { } q) return;
        isAnswer = true;
        Play(AudioNameConfig.GameClick);
        // The flag is not cleared here, because AnswerRight still reads it to choose the factor.
        if (isDoubleScore && doubleScoreTimer)
        {
            doubleScoreTimer!.Stop();
            doubleScoreTimer.gameObject.SetActive(false);
        }
        if (answer == q.answer) AnswerRight(() => g.EndRound(), answer);
        else AnswerError(() => g.EndRound(), answer);
    }

    public void AnswerRight(Action? action, string answer)
    {
        var g = game!;
        var n = isDoubleScore ? 2 : 1;
        if (rightTag) rightTag!.SetActive(true);
        if (errorTag) errorTag!.SetActive(false);
        Play(AudioNameConfig.GameRight);
        // A rightScore of 10 adds 10 points and one candy, or 20 points and two candies in a
        // double round.
        g.AddScore(g.curQuestionData!.rightScore * n);
        g.curCandyNum += n;
        // The bottle receives the callback that ends the round. With no bottle it is called
        // directly, or the game would stay on this question.
        if (curBottle) curBottle!.AddCandy(candy, n, action);
        else action?.Invoke();
        if (isDoubleScore)
        {
            var mark = answer == "B" ? btnNoDouble : btnYesDouble;
            if (mark) mark!.SetActive(true);
            isDoubleScore = false;
        }
    }

    public void AnswerError(Action? action, string answer)
    {
        var g = game!;
        var q = g.curQuestionData!;
        // Stores the option's text id and not the letter, because the review looks this value up
        // as a text.
        q.userAnswer = answer == "B" ? q.optionB : q.optionA;
        if (errorTag) errorTag!.SetActive(true);
        if (rightTag) rightTag!.SetActive(false);
        Play(AudioNameConfig.GameError);
        g.PlayScreenErrorAnim();
        g.answerErrorDatas.Add(q);
        // errorScore was negated when the row was read, so adding it takes points off: a table
        // value of 5 arrives as -5.
        g.AddScore(q.errorScore);
        UIUtils.DelayExecuteAction(1, action);
        isDoubleScore = false;
    }

    public void OnPause(bool isPause)
    {
        // The timer matters only during a double round, so outside one there is nothing to hold or
        // resume.
        if (!isDoubleScore || !doubleScoreTimer) return;
        if (isPause) doubleScoreTimer!.Pause();
        else doubleScoreTimer!.Play();
    }

    public void Close(Action? action)
    {
        Play(AudioNameConfig.GameEnterOrLevelScene);
        void Done()
        {
            if (this) gameObject.SetActive(false);
            action?.Invoke();
        }
        // A false result is treated as no exit animation having started, so Done is called
        // directly and the caller's action still runs.
        if (!anim || !anim!.PlayExitAnimation(Done)) Done();
    }
}
