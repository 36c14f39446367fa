/*
 * Holds the widgets and sample content of the tutorial and repaints them for one sample question.
 * The steps reach it through gameTeach: the second shows backborad and calls ChangeUI with 0 and
 * then 1, and the third hides backborad again.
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

    public override void EndTeach()
    {
        base.EndTeach();
        // Repeats what the third step does, so backborad also goes when the tutorial ends before
        // that step is through.
        if (backborad) backborad!.SetActive(false);
    }

    /// <summary>
    /// The index, which must be 0 or more, picks the same place in each list. Past the end of a
    /// sprite or colour list the previous look stays, while a missing question becomes empty text.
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
