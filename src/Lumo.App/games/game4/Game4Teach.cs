/*
 * Runs a first-play lesson as three timed steps that share one Game4Teach for their widgets. Step
 * 1 shows an object for a while, step 2 acts out presses of btnNo on two sample questions, and
 * step 3 plays the bottle clip and hides the board. Each step chains its actions through delayed
 * callbacks and finishes by calling EndStep. The delayed callbacks check that their step still
 * exists, because they can fire after it is gone.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 4's first-play tutorial over two sample questions.</summary>
public sealed class Game4Teach : SingleGameTeachBase
{
    public SceneObject? backborad;
    public List<string> questions = new();
    public Text? questionText;
    public Image? titleTag;
    public List<Sprite?> titleTagSprites = new();
    public List<Color> colors = new();
    public Image? btnYes, btnNo;
    public Sprite? btnNormalSprite, btnClickSprite;
    public Image? bottle;
    public List<Sprite?> bottleSprites = new();
    public SceneObject? candy, rightTag, errorTag;

    public override void Open()
    {
        base.Open();
        if (backborad) backborad!.SetActive(false);
    }

    /// <summary>
    /// Hides the board here as well as in step 3, so that it does not stay up if the lesson ends
    /// before that step does.
    /// </summary>
    public override void EndTeach()
    {
        base.EndTeach();
        if (backborad) backborad!.SetActive(false);
    }

    /// <summary>
    /// Shows the sample question at index, which must be 0 or more. The lists may be shorter than
    /// the index: a missing sprite or color leaves the previous one in place, while a missing
    /// question plays as empty text.
    /// </summary>
    public void ChangeUI(int index)
    {
        if (btnYes) btnYes!.sprite = btnNormalSprite;
        if (btnNo) btnNo!.sprite = btnNormalSprite;
        if (titleTag)
        {
            if (index < titleTagSprites.Count) titleTag!.sprite = titleTagSprites[index];
            titleTag!.GetComponent<CommonAnimationNew>()?.PlayAll();
        }
        if (questionText)
        {
            if (index < colors.Count) questionText!.color = colors[index];
            RuntimeTool.PlayTextCodeAnim(index < questions.Count ? questions[index] : "", questionText, 0.2f, null);
            questionText!.GetComponent<CommonAnimationNew>()?.PlayAll();
        }
        if (bottle)
        {
            if (index < bottleSprites.Count) bottle!.sprite = bottleSprites[index];
            bottle!.GetComponent<CommonAnimationNew>()?.PlayAll();
        }
    }
}

public sealed class Game4TeachStep1 : SingleGameTeachStepBase
{
    public SceneObject? obj;

    public override void Open()
    {
        base.Open();
        if (obj) obj!.SetActive(false);
    }

    public override void StartStep()
    {
        base.StartStep();
        if (obj) obj!.SetActive(true);
        UIUtils.DelayExecuteAction(3, () =>
        {
            if (this) EndStep();
        });
    }
}

public sealed class Game4TeachStep2 : SingleGameTeachStepBase
{
    public CommonAnimationNew? finger1;
    public SceneObject? finger2;

    /// <summary>
    /// Null when the lesson is not a Game4Teach; the step then still runs through its delays but
    /// skips the shared widgets.
    /// </summary>
    private Game4Teach? Teach => gameTeach as Game4Teach;

    public override void Init()
    {
        base.Init();
        if (Teach is { } t)
        {
            if (t.btnNo) t.btnNo!.sprite = t.btnNormalSprite;
            if (t.rightTag) t.rightTag!.SetActive(false);
            if (t.candy) t.candy!.SetActive(false);
        }
    }

    public override void Open()
    {
        base.Open();
        if (finger1) finger1!.gameObject.SetActive(false);
        if (finger2) finger2!.SetActive(false);
    }

    /// <summary>
    /// Checks once, at the end of the delay, that the step still exists, so the nested calls in
    /// StartStep need not repeat it.
    /// </summary>
    private void Later(float seconds, Action action) => UIUtils.DelayExecuteAction(seconds, () =>
    {
        if (this) action();
    });

    private void NoButton(bool clicked)
    {
        if (Teach is { } t && t.btnNo) t.btnNo!.sprite = clicked ? t.btnClickSprite : t.btnNormalSprite;
    }

    private void ShowRight()
    {
        if (Teach is not { } t) return;
        if (t.rightTag) t.rightTag!.SetActive(true);
        if (t.candy) t.candy!.SetActive(true);
    }

    /// <summary>
    /// After the 0.2 s lead and finger1's clip, five one-second waits follow: button pressed,
    /// released with the right tag and candy, question 1 shown with finger2, pressed again,
    /// released, EndStep. Each wait is started inside the one before, so the order holds and a
    /// destroyed step stops the rest.
    /// </summary>
    public override void StartStep()
    {
        base.StartStep();
        var t = Teach;
        if (t && t!.backborad) t.backborad!.SetActive(true);
        t?.ChangeUI(0);
        if (finger1) finger1!.gameObject.SetActive(true);
        Later(0.2f, () => FrameAnimations.Play(finger1, () =>
        {
            if (!this) return;
            NoButton(true);
            Later(1, () =>
            {
                if (finger1) finger1!.gameObject.SetActive(false);
                NoButton(false);
                ShowRight();
                Later(1, () =>
                {
                    Teach?.ChangeUI(1);
                    if (finger2) finger2!.SetActive(true);
                    Later(1, () =>
                    {
                        NoButton(true);
                        Later(1, () =>
                        {
                            if (finger2) finger2!.SetActive(false);
                            NoButton(false);
                            ShowRight();
                            Later(1, EndStep);
                        });
                    });
                });
            });
        }));
    }
}

public sealed class Game4TeachStep3 : SingleGameTeachStepBase
{
    public CommonAnimationNew? bottleAnim;

    public override void StartStep()
    {
        base.StartStep();
        // The board goes one second after the clip ends and before EndStep, so it is already
        // hidden when the step reports its end.
        FrameAnimations.Play(bottleAnim, () => UIUtils.DelayExecuteAction(1, () =>
        {
            if (!this) return;
            if (gameTeach is Game4Teach t && t.backborad) t.backborad!.SetActive(false);
            EndStep();
        }));
    }
}
