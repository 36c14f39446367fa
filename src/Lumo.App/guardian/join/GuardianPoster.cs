using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// A poster made of stacked pictures: one view per index, made once and reused, each filled with
/// the picture at the address format and sized to the picture's own proportions.
/// </summary>
internal static class GuardianPoster
{
    public static void CreateItems(RawImage? item, RectTransform? content, int itemCount, string url, List<RawImage> items)
    {
        if (item) item!.gameObject.SetActive(false);
        if (!item || !content) return;
        for (var i = 0; i < itemCount; i++)
        {
            if (i >= items.Count) items.Add(HostObject.Instantiate(item!, content));
            var view = items[i];
            view.gameObject.SetActive(true);
            var index = i;
            var address = string.Format(CultureInfo.InvariantCulture, url, index);
            // The layout names a path on our CDN; a full address stands as it is.
            if (!address.Contains("://", StringComparison.Ordinal)) address = NetWorkConfigUtils.ContentCdnBase + address;
            MiscUtils.DownloadTextureOrGetLocal(address, tex =>
            {
                if (!view || tex is null || tex.height == 0) return;
                view.texture = tex;
                view.color = Color.white;
                var keep = view.GetComponent<PosterPicture>() ?? view.gameObject.AddComponent<PosterPicture>();
                keep.aspect = (float)tex.width / tex.height;
            }, null, -1);
        }
        for (var i = itemCount; i < items.Count; i++) items[i].gameObject.SetActive(false);
    }

    /// <summary>The width over the height of a view's picture, 0 until it came.</summary>
    public static float Aspect(RawImage view) => view.texture is { } t && t.height > 0 ? (float)t.width / t.height : 0;
}
