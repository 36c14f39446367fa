using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>A picture block: the picture at the item's address (the local cache first), kept at its own aspect ratio.</summary>
public sealed class ArticleImgItem : ArticleItemBase
{
    public Image? img;

    public override void Open()
    {
        if (HotFix()) return;
        var isImage = data?.Type == ContentItemType.ArticleTypeImage;
        var view = img ?? GetComponent<Image>();
        if (view is null) return;
        view.gameObject.SetActive(isImage);
        if (!isImage) return;
        MiscUtils.DownloadSpriteOrGetLocal(data!.Data, sprite =>
        {
            if (!view) return;
            view.sprite = sprite;
            Fit(view, sprite.rect.width, sprite.rect.height);
        }, null);
    }

    /// <summary>Keeps the block's width and gives it the picture's height for that width.</summary>
    private static void Fit(Image view, float width, float height)
    {
        if (width <= 0 || height <= 0) return;
        var rect = view.rectTransform;
        var h = rect.rect.width * height / width;
        if (view.GetComponent<LayoutElement>() is { } element) element.preferredHeight = h;
        else rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, h);
    }
}
