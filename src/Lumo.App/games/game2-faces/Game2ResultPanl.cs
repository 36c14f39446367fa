/*
 * Shows the figures of a finished game and then closes itself. InitData writes the three texts and
 * has GetResultBG choose the badge and title from the record's targetAddScore. Open only runs the
 * animations, so InitData has to come first for the panel to show the new record.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The result panel: answered, share right, fastest right answer and the researcher title.</summary>
public sealed class Game2ResultPanl : HotFixBaseInheritMono
{
    public CommonAnimationNew? anim;
    public Text? resultRoundNumber, resultRightTxt, resultSpeed, resultTitle;
    public List<Sprite?> sprites = new();
    [NonSerialized] public Sprite? achievement;
    public Image? image;

    public void InitData(Game2Data data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        if (resultRoundNumber) resultRoundNumber!.text = "完成数量: " + data.rounds.ToString(CultureInfo.InvariantCulture);
        if (resultRightTxt) resultRightTxt!.text = "正确率: " + data.correct.ToString("0.00", CultureInfo.InvariantCulture) + "%";
        if (resultSpeed) resultSpeed!.text = "最快速度: " + data.fastestSpeed.ToString("0.00", CultureInfo.InvariantCulture) + "s";
        // Has to run before the next line, which shows the achievement picture chosen here.
        GetResultBG(data.targetAddScore);
        if (image) image!.sprite = achievement;
    }

    public void GetResultBG(int level)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [level]); return; }
        // A level outside the list gets the last picture: with four sprites, both 5 and −1 give
        // sprites[3].
        if (sprites.Count > 0) achievement = level >= 0 && level < sprites.Count ? sprites[level] : sprites[^1];
        var title = level switch { 0 => "初级研究员", 1 => "中级研究员", 2 => "高级研究员", 3 => "专家", _ => null };
        if (title is not null && resultTitle) resultTitle!.text = title;
    }

    public void Open(Action? closeAction)
    {
        gameObject.SetActive(true);
        // Each step starts in the callback of the one before: scale in, wait, scale out, hide,
        // report.
        FrameAnimations.PlayScale(anim, 0, true, () => UIUtils.DelayExecuteAction(2, () =>
            FrameAnimations.PlayScale(anim, 0, false, () =>
            {
                if (this) gameObject.SetActive(false);
                closeAction?.Invoke();
            })));
    }
}
