/*
 * Shows one SingleWallPaperData as a page of the wallpaper viewer. Init and UIAdvpert lay the page
 * out, RefreshDisplay shows the full picture if the record holds it and the thumbnail otherwise,
 * and Open fetches the full one where it is missing. RefreshDisplay has to run before Open, which
 * relies on its _isShowWallPaper to decide whether to load.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One viewer page: the thumbnail first, then the full picture once loaded.</summary>
public sealed class WallPaperItem : HotFixBaseInheritMono
{
    public RectTransform? main;
    public RawImage? image;

    [NonSerialized] public SingleWallPaperData? data;
    [NonSerialized] public AIChat.RectransformData rectData;
    [NonSerialized] public int index;
    [NonSerialized] public bool _isShowWallPaper;

    /// <summary>
    /// The picture's size and position under the safe area and top bar: a 9:16 box as high as the space
    /// left when a full-width one would not fit, moved down when centring would put it under the bar.
    /// Null parts keep the laid-out value.
    /// </summary>
    public static (Vector2? size, Vector2? position) Place(float canvasWidth, float canvasHeight, float mainOffsetY, float topHeight, float laidOutHeight)
    {
        var left = canvasHeight - mainOffsetY - topHeight;
        Vector2? size = null;
        var height = laidOutHeight;
        // On a 1080 x 1920 canvas with an offset of 60 and a bar of 100, left is 1760. Full width
        // would need 1920, so the size becomes 990 x 1760, and c = 80 - 160 = -80 moves the
        // picture down by 80.
        if (canvasWidth * 1920 / 1080 > left)
        {
            size = new Vector2(left * 1080 / 1920, left);
            height = left;
        }
        var c = (canvasHeight - height) / 2 - mainOffsetY - topHeight;
        return (size, c < 0 ? new Vector2(0, c) : null);
    }

    public void Init(float mainOffsetY, float topHeight)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [mainOffsetY, topHeight]); return; }
        if (!image) return;
        var rt = image!.transform;
        var (size, position) = Place(Main.canvasWidth, Main.canvasHeight, mainOffsetY, topHeight, rt.sizeDelta.Y);
        if (size is { } s) rt.sizeDelta = s;
        if (position is { } p) rt.anchoredPosition = p;
    }

    public void UIAdvpert(float width, float height, Vector2 top, Vector2 bottom)
    {
        rectData = new AIChat.RectransformData { width = width, height = height };
        transform.sizeDelta = new Vector2(width, height);
        if (!main) return;
        // Despite their names, top goes to offsetMin, the lower left corner, and bottom to
        // offsetMax, the upper right one.
        main!.offsetMin = top;
        main.offsetMax = bottom;
    }

    public void RefreshDisplay()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        name = index + "_" + d.wallPaperId;
        if (d.wallPaper is { } full)
        {
            _isShowWallPaper = true;
            Show(full);
            return;
        }
        _isShowWallPaper = false;
        WallPaperManager.Instance.GetDisplayIconForId(d.wallPaperId, texture =>
        {
            // A thumbnail that arrives after the page was given another record is dropped.
            if (this && texture is not null && ReferenceEquals(data, d) && ReferenceEquals(texture, d.display)) Show(texture);
        });
    }

    private void Show(Texture2D texture)
    {
        if (!image) return;
        image!.texture = texture;
        image.enabled = true;
    }

    public void Open()
    {
        if (HotFix()) return;
        var node = WallPaperManager.Instance.node;
        if (_isShowWallPaper)
        {
            node?.SetLoading(false, this);
            return;
        }
        if (data is not { } d) return;
        node?.SetLoading(true, this);
        WallPaperManager.Instance.GetWallPaperForId(d.wallPaperId, texture =>
        {
            // A reply for an earlier record must not end the loading state of the present one. A
            // failed load still passes, since a null texture equals the null wallPaper, so the
            // loading mark goes away and the thumbnail stays.
            if (!this || !ReferenceEquals(data, d) || !ReferenceEquals(texture, d.wallPaper)) return;
            if (texture is not null) Show(texture);
            WallPaperManager.Instance.node?.SetLoading(false, this);
        });
    }
}
