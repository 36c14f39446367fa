using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumo.Host;

// A screen that changes in a few small places over a still picture (a player's progress over its
// backdrop, veil and halo) would redraw every still graphic under each band. The still graphics
// before the first change are drawn once into a kept layer instead; a band is then that layer's rows
// copied, and only the graphics from the first change on drawn over them. The layer holds while none
// of its graphics changes (a change wholly under an opaque graphic of the layer in both frames
// changes none of its pixels), and is remade when a band frame's first change comes earlier.
internal sealed partial class FrameRenderer
{
    // Fewer still graphics than this are cheaper drawn than kept.
    private const int MinLayerItems = 2;

    private readonly Occlusion layerOcclusion = new();
    private readonly List<DrawItem> layerItems = new();
    private readonly List<DrawItem> layerVisible = new();
    private readonly List<int> drawnHiddenBy = new();
    private readonly SKPixmap layerPixmap = new();
    private SKSurface? layerSurface;
    // How many of the frame's first graphics the layer holds (0: none).
    private int layerCount;
    // The first graphic the collected frame changes that a layer cannot hold; that of the band frame before.
    private int firstChange = -1, lastFirstChange = -1;

    /// <summary>Layers of still graphics drawn since the renderer was made.</summary>
    internal long LayersMade { get; private set; }

    /// <summary>Band frames drawn over the kept layer (counted in <see cref="BandFrames"/> too).</summary>
    internal long LayerFrames { get; private set; }

    /// <summary>False: every band is drawn from the clear up (for comparing the two).</summary>
    internal bool KeepsLayer { get; set; } = true;

    private int layerW, layerH;

    private void DisposeLayer()
    {
        DropLayer();
        layerSurface?.Dispose();
        layerSurface = null;
        layerPixmap.Dispose();
    }

    private void DropLayer()
    {
        layerCount = 0;
        firstChange = lastFirstChange = -1;
    }

    /// <summary>
    /// After the frame's cull, for a frame matching the one drawn index for index: drops the layer when one of
    /// its graphics changed where it shows, and finds the first change a layer cannot hold.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckLayer(int count)
    {
        foreach (var i in changedAt)
        {
            if (i >= layerCount) break;
            if (!CoveredAmongFirst(i, layerCount)) { layerCount = 0; break; }
        }
        var first = count;
        for (var again = true; again;)
        {
            again = false;
            foreach (var i in changedAt)
            {
                if (i >= first) break;
                if (CoveredAmongFirst(i, first)) continue;
                first = i;
                again = true;
                break;
            }
        }
        firstChange = first;
    }

    // Hidden, in the frame drawn and now, under an opaque graphic among the first `count`.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CoveredAmongFirst(int i, int count)
    {
        int now = occlusion.HiddenUnder(i), before = drawnHiddenBy[i];
        return now >= 0 && before >= 0 && now < count && before < count;
    }

    /// <summary>
    /// Whether a band frame now would be drawn over a kept layer (as <see cref="LayerForBands"/> decides, without
    /// making one). When not, a frame drawn whole instead still counts its first change, so a second frame changing
    /// from the same graphic on may make the layer.
    /// </summary>
    private bool LayerServesBands()
    {
        if (KeepsLayer && !IsGl && firstChange >= MinLayerItems && (layerCount > 0 || lastFirstChange >= firstChange)) return true;
        lastFirstChange = firstChange;
        return false;
    }

    /// <summary>Whether this band frame is drawn over a kept layer, made now when the first change held still over two band frames.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool LayerForBands(SKMatrix view, int w, int h)
    {
        var first = firstChange;
        var stable = first >= MinLayerItems && lastFirstChange >= first;
        lastFirstChange = first;
        if (!KeepsLayer || IsGl) return false;
        if (layerCount > 0) return true;
        if (!stable) return false;
        MakeLayer(first, view, w, h);
        return true;
    }

    private void MakeLayer(int count, SKMatrix view, int w, int h)
    {
        if (layerSurface is null || layerW != w || layerH != h)
        {
            layerSurface?.Dispose();
            layerSurface = SKSurface.Create(PixelConvert.Premul(w, h)) ?? throw new InvalidOperationException($"No raster surface of {w}x{h}.");
            (layerW, layerH) = (w, h);
        }
        if (!layerSurface.PeekPixels(layerPixmap)) throw new InvalidOperationException("The layer's pixels cannot be read.");
        layerItems.Clear();
        for (var i = 0; i < count; i++) layerItems.Add(frameList.Items[i]);
        // Culled among themselves: what a later graphic hides now may show when that one moves.
        layerOcclusion.PlacesSprites = occlusion.PlacesSprites;
        layerOcclusion.Cull(layerItems, layerVisible, view, w, h);
        var canvas = layerSurface.Canvas;
        canvas.ResetMatrix();
        canvas.Clear(ToSk(ClearColor));
        drawer.Draw(canvas, layerVisible, view, new PixelTarget(layerPixmap.GetPixels(), layerPixmap.RowBytes, w, h));
        canvas.Flush();
        layerCount = count;
        LayersMade++;
    }

    /// <summary>Each band: the layer's rows copied, then every visible graphic after the layer's crossing it, in those rows only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void DrawBandsOverLayer(SKCanvas canvas, SKMatrix view, PixelTarget target)
    {
        drawer.StartBands();
        var from = (byte*)layerPixmap.GetPixels();
        var to = (byte*)target.Pixels;
        var bytes = (long)target.Width * 4;
        var layer = new PixelTarget(layerPixmap.GetPixels(), layerPixmap.RowBytes, target.Width, target.Height);
        foreach (var band in bands)
        {
            // A narrow band starts from the layer's columns in rows of its own, as without a layer.
            var windowed = Windowed(band, target.Width);
            if (!windowed)
                for (var y = band.Top; y < band.Bottom; y++)
                    Buffer.MemoryCopy(from + (long)y * layerPixmap.RowBytes, to + (long)y * target.RowBytes, bytes, bytes);
            bandItems.Clear();
            foreach (var item in visibleItems)
            {
                var depth = item.Graphic.depth;
                if (depth < layerCount) continue;
                var b = frameBounds[depth];
                if (!b.IsEmpty && b.Top < band.Bottom && b.Bottom > band.Top && (!windowed || (b.Left < band.Right && b.Right > band.Left))) bandItems.Add(item);
            }
            if (windowed) DrawWindow(view, target, band, layer);
            else drawer.DrawRows(canvas, bandItems, view, target, band.Top, band.Bottom);
        }
        changedRects.Clear();
        changedRects.AddRange(bands);
        LayerFrames++;
    }
}
