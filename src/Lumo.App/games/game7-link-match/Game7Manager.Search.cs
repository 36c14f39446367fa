/*
 * Finds a link between two tiles of the bordered grid with at most two turns. LinkSearchTwo is the
 * widest entry: it tries LinkSearchZero, then LinkSearchOne, then walks rays out of the first tile
 * and runs a one-turn search from the free cells it meets. The methods share curBorderDatas and
 * change nothing in it. A null result means blocked, while an empty list is a valid link between
 * neighbours.
 */
using Lumo.App.Core;

namespace Lumo.App.Games;

// The path search: straight, one turn, two turns. It reads only the empty flags of the cells between.
public sealed partial class Game7Manager
{
    /// <summary>
    /// A cell missing from the grid counts as blocked, so a search can't leave the board.
    /// </summary>
    private bool IsFree(int x, int y) => curBorderDatas.TryGetValue(new Vector2Int(x, y), out var c) && c.isEmpty;

    /// <summary>The cells strictly between two cells of one row or column; an empty list for neighbours; null when blocked.</summary>
    public List<Vector2Int>? LinkSearchZero(int x1, int y1, int x2, int y2)
    {
        var path = new List<Vector2Int>();
        if (x1 == x2)
        {
            // Steps upward whichever tile comes first, so the cells are not in travel order when
            // y1 is the larger.
            for (var y = Math.Min(y1, y2) + 1; y < Math.Max(y1, y2); y++)
            {
                if (!IsFree(x1, y)) return null;
                path.Add(new Vector2Int(x1, y));
            }
            return path;
        }
        if (y1 == y2)
        {
            for (var x = Math.Min(x1, x2) + 1; x < Math.Max(x1, x2); x++)
            {
                if (!IsFree(x, y1)) return null;
                path.Add(new Vector2Int(x, y1));
            }
            return path;
        }
        return null;
    }

    public List<Vector2Int>? LinkSearchOne(int x1, int y1, int x2, int y2)
    {
        if (x1 == x2 || y1 == y2) return null;
        // From (1,1) to (3,2) the corner (1,2) is tried first; with (2,2) free too the result is
        // (1,2), (2,2).
        if (IsFree(x1, y2) && Corner(x1, y2, x1, y1, x2, y2) is { } viaC) return viaC;
        if (!IsFree(x2, y1)) return null;
        return Corner(x2, y1, x1, y1, x2, y2);
    }

    private List<Vector2Int>? Corner(int cx, int cy, int x1, int y1, int x2, int y2)
    {
        if (LinkSearchZero(cx, cy, x1, y1) is not { } first || LinkSearchZero(cx, cy, x2, y2) is not { } second) return null;
        first.Add(new Vector2Int(cx, cy));
        first.AddRange(second);
        return first;
    }

    public List<Vector2Int>? LinkSearchTwo(int x1, int y1, int x2, int y2)
    {
        if (curBorderDatas.Count == 0) return null;
        if (IsBorder(x1, y1) || IsBorder(x2, y2)) return null;
        if (LinkSearchZero(x1, y1, x2, y2) is { } straight) return straight;
        if (LinkSearchOne(x1, y1, x2, y2) is { } bent) return bent;
        var ray = new List<Vector2Int>();
        for (var x = x1 + 1; x < borderCol; x++) if (Ray(ray, x, y1, x2, y2) is { } p) return p; else if (!IsFree(x, y1)) break;
        // Ray also adds the blocking cell, so the list is emptied before the next direction.
        ray.Clear();
        for (var x = x1 - 1; x >= 0; x--) if (Ray(ray, x, y1, x2, y2) is { } p) return p; else if (!IsFree(x, y1)) break;
        ray.Clear();
        for (var y = y1 + 1; y < borderRow; y++) if (Ray(ray, x1, y, x2, y2) is { } p) return p; else if (!IsFree(x1, y)) break;
        ray.Clear();
        // With tiles at (1,1) and (3,1), and (2,1) and (1,2) filled, the border cell (1,0) leads
        // to the path (1,0), (2,0), (3,0).
        for (var y = y1 - 1; y >= 0; y--) if (Ray(ray, x1, y, x2, y2) is { } p) return p; else if (!IsFree(x1, y)) break;
        return null;
    }

    // One cell of a ray: appended to the running list; from a free cell a one-turn search to the second tile.
    private List<Vector2Int>? Ray(List<Vector2Int> ray, int x, int y, int x2, int y2)
    {
        ray.Add(new Vector2Int(x, y));
        if (!IsFree(x, y)) return null;
        return LinkSearchOne(x, y, x2, y2) is { } rest ? MergeList(new List<Vector2Int>(ray), rest) : null;
    }

    /// <summary>
    /// Appends to pos1 and returns that same list, so the caller's first list changes.
    /// </summary>
    public static List<Vector2Int> MergeList(List<Vector2Int> pos1, List<Vector2Int> pos2)
    {
        pos1.AddRange(pos2);
        return pos1;
    }
}
