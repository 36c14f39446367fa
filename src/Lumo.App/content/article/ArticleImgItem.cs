using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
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
        if (!IsAllowed(data!.Data))
        {
            Debug.LogError("图片地址不在内容服务器上，不加载：" + data.Data);
            return;
        }
        MiscUtils.DownloadSpriteOrGetLocal(data.Data, sprite =>
        {
            if (!view) return;
            view.sprite = sprite;
            Fit(view, sprite.rect.width, sprite.rect.height);
        }, Debug.LogError);
    }

    /// <summary>Pictures come only from the content CDN or the object store's public folder, never from an address a reply names elsewhere.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        return Under(url, NetWorkConfigUtils.ContentCdnBase) || Under(url, AppSettings.Get(ObjectStorageClient.PublicBaseSetting));
    }

    private static bool Under(string url, string? root)
    {
        if (string.IsNullOrEmpty(root)) return false;
        if (!root.EndsWith('/')) root += "/";
        // The base must end at a path boundary: "https://cdn.example" must not admit "https://cdn.example.evil/".
        return url.StartsWith(root, StringComparison.OrdinalIgnoreCase) && !url.AsSpan(root.Length).Contains("..", StringComparison.Ordinal);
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
