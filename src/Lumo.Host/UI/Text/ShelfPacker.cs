namespace Lumo.Host;

/// <summary>
/// Packs rectangles in rows ("shelves") from the bottom of an area up. A rectangle goes on the
/// lowest-fitting shelf that still has room, else on a new shelf; growing the area keeps every place.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int y, int height, int x)> shelves = new();
    private int top;

    public ShelfPacker(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > Width || h > Height) return false;
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.height >= h && s.x + w <= Width && (best < 0 || s.height < shelves[best].height)) best = i;
        }
        if (best >= 0)
        {
            var s = shelves[best];
            x = s.x; y = s.y;
            shelves[best] = (s.y, s.height, s.x + w);
            return true;
        }
        if (top + h > Height) return false;
        shelves.Add((top, h, w));
        y = top;
        top += h;
        return true;
    }

    /// <summary>Enlarges the area; shelves keep their places and may run further right.</summary>
    public void Grow(int width, int height)
    {
        if (width < Width || height < Height) throw new ArgumentException("The packing area only grows.");
        Width = width; Height = height;
    }

    public void Reset()
    {
        shelves.Clear();
        top = 0;
    }
}
