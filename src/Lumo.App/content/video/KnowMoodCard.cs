using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>A card of the science page: picture, title and subtitle cut to the card's lengths; a tap does the card's own thing.</summary>
public abstract class KnowMoodCard : HotFixBaseInheritMono
{
    public Image? img;
    public Text? title, subTitle;
    public SceneObject? btnClick;

    public void Init()
    {
        if (btnClick) PyxoEventListener.Get(btnClick!)!.onClick = _ => OnClick();
    }

    public void SetDisplay(Sprite sprite)
    {
        if (!img) return;
        img!.sprite = sprite;
        img.color = Color.white;
    }

    public abstract void OnClick();

    protected void ShowTexts(string? titleText, int titleLength, string? subTitleText, int subTitleLength)
    {
        if (title) title!.text = RuntimeTool.ReduceStrToLength(titleText ?? "", titleLength, "…");
        if (subTitle) subTitle!.text = RuntimeTool.ReduceStrToLength(subTitleText ?? "", subTitleLength, "…");
    }
}
