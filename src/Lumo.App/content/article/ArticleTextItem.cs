using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>A text block: the item's text followed by a line break.</summary>
public sealed class ArticleTextItem : ArticleItemBase
{
    public Text? text;

    public override void Open()
    {
        if (HotFix()) return;
        var isText = data?.Type == ContentItemType.ArticleTypeText;
        var view = text ?? GetComponent<Text>();
        if (view is null) return;
        view.gameObject.SetActive(isText);
        if (isText) view.text = data!.Data + "\n";
    }
}
