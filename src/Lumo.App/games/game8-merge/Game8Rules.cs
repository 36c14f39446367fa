using Lumo.App.Core;

namespace Lumo.App.Games;

/// <summary>The merge rules on a grid of levels (−1 empty), kept apart from the tiles so they can be read alone.</summary>
public static class Game8Rules
{
    /// <summary>A tile's move in one swipe, from one cell to another, in (row, column).</summary>
    public readonly record struct Slide(Vector2Int from, Vector2Int to, bool merged);

    /// <summary>
    /// Pushes every line toward the swipe's edge. levels is changed in place; each merge's new level goes
    /// to onMerge in the order made; the slides come back for the views.
    /// </summary>
    public static List<Slide> Swipe(int[,] levels, Arrow dir, Action<int>? onMerge)
    {
        int rows = levels.GetLength(0), cols = levels.GetLength(1);
        var slides = new List<Slide>();
        var lines = dir is Arrow.Up or Arrow.Down ? cols : rows;
        var length = dir is Arrow.Up or Arrow.Down ? rows : cols;
        var step = dir switch
        {
            Arrow.Up => new Vector2Int(-1, 0),
            Arrow.Down => new Vector2Int(1, 0),
            Arrow.Left => new Vector2Int(0, -1),
            _ => new Vector2Int(0, 1),
        };
        for (var line = 0; line < lines; line++)
        {
            Vector2Int Cell(int i) => dir switch
            {
                Arrow.Up => new Vector2Int(i, line),
                Arrow.Down => new Vector2Int(rows - 1 - i, line),
                Arrow.Left => new Vector2Int(line, i),
                _ => new Vector2Int(line, cols - 1 - i),
            };
            var t = Cell(0);
            for (var i = 1; i < length; i++) t = MergeHandle(levels, t, Cell(i), step, slides, onMerge);
        }
        return slides;
    }

    /// <summary>One cell k against the target t of its line; returns the new target.</summary>
    public static Vector2Int MergeHandle(int[,] levels, Vector2Int t, Vector2Int k, Vector2Int step, List<Slide> slides, Action<int>? onMerge)
    {
        var kl = levels[k.x, k.y];
        if (kl < 0) return t;
        var tl = levels[t.x, t.y];
        var away = new Vector2Int(t.x - step.x, t.y - step.y);
        if (tl >= 0 && tl == kl)
        {
            levels[t.x, t.y] = kl + 1;
            levels[k.x, k.y] = -1;
            slides.Add(new Slide(k, t, true));
            onMerge?.Invoke(kl + 1);
            return away;
        }
        if (tl >= 0)
        {
            if (t.x == k.x + step.x && t.y == k.y + step.y) return k;
            t = away;
        }
        levels[t.x, t.y] = kl;
        levels[k.x, k.y] = -1;
        slides.Add(new Slide(k, t, false));
        return t;
    }

    /// <summary>Every cell holds a tile and none has a right or lower neighbour of its level.</summary>
    public static bool IsOver(int[,] levels)
    {
        int rows = levels.GetLength(0), cols = levels.GetLength(1);
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < cols; c++)
        {
            var l = levels[r, c];
            if (l < 0) return false;
            if (c + 1 < cols && levels[r, c + 1] == l) return false;
            if (r + 1 < rows && levels[r + 1, c] == l) return false;
        }
        return true;
    }

    /// <summary>A spawned tile's level: 0 before any merge; else mostly 0 or 1, one in five the high level.</summary>
    public static int SpawnLevel(Random random, int curMaxMergeLevel, int spwanMaxLevel)
    {
        if (curMaxMergeLevel < 0) return 0;
        var r = random.Next(0, 100);
        if (r < 80) return random.Next(0, 11) < 6 ? 1 : 0;
        return spwanMaxLevel;
    }
}
