using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>An article card of the science page: picture, title, subtitle; a tap opens the article.</summary>
public sealed class KnowMoodArticleItem : HotFixBaseInheritMono
{
    public const int TitleLength = 12, SubTitleLength = 14;

    [NonSerialized] public ScienceArticleSimple? data;
    public Image? img;
    public Text? title, subTitle;
    public SceneObject? btnClick;

    public void Init()
    {
        if (btnClick) PyxoEventListener.Get(btnClick!)!.onClick = _ => OnClick();
    }

    public void Open()
    {
        if (title) title!.text = RuntimeTool.ReduceStrToLength(data?.ArticleTitle ?? "", TitleLength, "...");
        if (subTitle) subTitle!.text = RuntimeTool.ReduceStrToLength(data?.ArticleSubTitle ?? "", SubTitleLength, "...");
    }

    public void SetDisplay(Sprite sprite)
    {
        if (!img) return;
        img!.sprite = sprite;
        img.color = Color.white;
    }

    public void OnClick()
    {
        if (data is not null) ArticleDetailsNode.OpenNode(data.ArticleId);
    }
}
