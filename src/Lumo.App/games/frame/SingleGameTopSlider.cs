using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The score bar with its three target marks: a mark takes its colour once the score reaches it.</summary>
public sealed class SingleGameTopSlider : HotFixBaseInheritMono
{
    public const float NarrowWidth = 650;
    public const float WideWidth = 1100;

    public RectTransform? rect;
    public Slider? slider;
    public Color normalColor = new(1, 1, 1, 1);
    public Color selectColor = new(1, 0.345f, 0.192f, 1);
    public Image? point1;
    public Image? point2;
    public Image? point3;
    public Text? target1ScoreText;
    public Text? target2ScoreText;
    public Text? target3ScoreText;

    public void Init()
    {
        if (HotFix()) return;
        if (!rect) return;
        // A canvas matched on height is wider in layout units.
        rect!.sizeDelta = new Vector2(Main.canvasMatchMethod == 1 ? WideWidth : NarrowWidth, rect.sizeDelta.Y);
    }

    public void Open()
    {
        if (HotFix()) return;
        SetPointPos();
        SetSlider(0, 0);
        if (SingleGameManager.Instance.curGameData is not { } d) return;
        if (target1ScoreText) target1ScoreText!.text = d.target1Score.ToString(CultureInfo.InvariantCulture);
        if (target2ScoreText) target2ScoreText!.text = d.target2Score.ToString(CultureInfo.InvariantCulture);
        if (target3ScoreText) target3ScoreText!.text = d.target3Score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Marks 1 and 2 at their share of the third target along the bar; mark 3 stays at the end.</summary>
    public void SetPointPos()
    {
        if (HotFix()) return;
        if (!rect || SingleGameManager.Instance.curGameData is not { } d) return;
        var w = rect!.rect.width;
        // Targets of 0 or less put both marks at the start.
        float At(int target) => d.target3Score <= 0 ? 0 : w / d.target3Score * target;
        if (point1) point1!.rectTransform.anchoredPosition = new Vector2(At(d.target1Score), 0);
        if (point2) point2!.rectTransform.anchoredPosition = new Vector2(At(d.target2Score), 0);
    }

    public void SetSlider(float value, int level)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [value, level]); return; }
        if (point1) point1!.color = level >= 1 ? selectColor : normalColor;
        if (point2) point2!.color = level >= 2 ? selectColor : normalColor;
        if (point3) point3!.color = level >= 3 ? selectColor : normalColor;
        if (slider) slider!.value = value;
    }
}
