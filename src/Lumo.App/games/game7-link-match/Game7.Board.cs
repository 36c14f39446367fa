using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

// The tile views: building them, their fades and the drawing of a link.
public sealed partial class Game7
{
    /// <summary>One tile view per grid cell, border included, in the board's row-major order.</summary>
    public void Span()
    {
        if (!content || !item) return;
        foreach (var child in content!.Children.ToList()) Destroy(child.gameObject);
        borderItemDic.Clear();
        curItems.Clear();
        var m = Manager;
        for (var y = 0; y < m.borderRow; y++)
        for (var x = 0; x < m.borderCol; x++)
        {
            if (!m.curBorderDatas.TryGetValue(new Vector2Int(x, y), out var cell)) continue;
            var view = Instantiate(item!.gameObject, content).GetComponent<Item>()!;
            view.gameObject.SetActive(true);
            view.game = this;
            view.data = cell;
            view.Init();
            if (!m.IsBorder(x, y)) curItems.Add(view);
            borderItemDic[new Vector2Int(x, y)] = view;
        }
        ItemEnterOrExitAnim(true, null);
    }

    /// <summary>Fades the tiles in or out in a random order, a frame or three apart; then action.</summary>
    public void ItemEnterOrExitAnim(bool isEnter, Action? action) => StartRoutine(EnterOrExit(isEnter, action));

    private IEnumerator EnterOrExit(bool isEnter, Action? action)
    {
        var tiles = curItems.Where(v => v && v.data is { isEmpty: false }).ToList();
        if (tiles.Count == 0)
        {
            action?.Invoke();
            yield break;
        }
        var n = tiles.Count;
        var rnd = Random;
        for (var i = 0; i < n; i++)
        {
            var r = rnd.Next(0, n);
            (tiles[i], tiles[r]) = (tiles[r], tiles[i]);
        }
        foreach (var tile in tiles)
        {
            var frames = rnd.Next(0, n) < n / 2 ? 3 : 1;
            for (var f = 0; f < frames; f++) yield return null;
            if (!tile) continue;
            if (isEnter) tile.PlayEnterAnim();
            else tile.PlayExitAnim();
        }
        yield return null;
        action?.Invoke();
    }

    // The segments of the link being drawn, so an end of the run can take them down.
    private readonly List<SceneObject> linkSegments = new();

    /// <summary>Draws the link cell by cell from startPos along pos (the second tile last), one step a frame.</summary>
    public void LinkAinm(Vector2Int startPos, List<Vector2Int> pos, Action? action)
    {
        if (linkRoutine is { } r) StopRoutine(r);
        linkRoutine = StartRoutine(Link(startPos, pos, action));
    }

    private IEnumerator Link(Vector2Int startPos, List<Vector2Int> pos, Action? action)
    {
        var left = new List<Vector2Int>(pos);
        var shown = linkSegments;
        shown.Clear();
        var current = startPos;
        while (left.Count > 0)
        {
            var index = -1;
            var side = 0;
            for (var i = 0; i < left.Count && index < 0; i++)
            {
                var p = left[i];
                if (p.x == current.x + 1 && p.y == current.y) side = 1;
                else if (p.x == current.x - 1 && p.y == current.y) side = 2;
                else if (p.y == current.y + 1 && p.x == current.x) side = 3;
                else if (p.y == current.y - 1 && p.x == current.x) side = 4;
                else continue;
                index = i;
            }
            // A path always runs cell to cell; a broken one is drawn no further.
            if (index < 0) break;
            var next = left[index];
            var from = borderItemDic.GetValueOrDefault(current);
            var to = borderItemDic.GetValueOrDefault(next);
            if (from && to)
            {
                var (a, b) = side switch
                {
                    1 => (from!.lineRight, to!.lineLeft),
                    2 => (from!.lineLeft, to!.lineRight),
                    3 => (from!.lineUp, to!.lineDown),
                    _ => (from!.lineDown, to!.lineUp),
                };
                foreach (var segment in new[] { a, b })
                {
                    if (!segment) continue;
                    segment!.SetActive(true);
                    shown.Add(segment);
                }
            }
            current = next;
            left.RemoveAt(index);
            yield return WaitForUtils.WaitFrame;
        }
        yield return WaitForUtils.WaitForSecond(0.2f);
        foreach (var s in shown)
            if (s) s.SetActive(false);
        shown.Clear();
        linkRoutine = null;
        action?.Invoke();
    }
}
