using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>
/// The window of at most five recycled pages the video feed and the wallpaper viewer swipe through: the
/// record in view with up to two on each side, the page furthest behind moved ahead as the window turns.
/// </summary>
internal static class PageWindow
{
    public const int MaxPages = 5;

    /// <summary>The pages to make for a list of count records and the page the current record opens on.</summary>
    public static (int Pages, int View) Open(int cur, int count, out int start, out int end)
    {
        var n = Math.Clamp(count, 1, MaxPages);
        var v = cur <= 2 ? cur : count - cur < 3 ? n + cur - count : 2;
        start = cur - 2;
        end = cur + 2;
        return (n, v);
    }

    /// <summary>The record a page starts with: the window's when it lies inside the list, else the list's first or last n.</summary>
    public static int RecordOf(int i, int start, int end, int count, int n) =>
        start < 0 ? i : end < count ? start + i : count - n + i;

    /// <summary>
    /// Turns the window one record on or back and shows the new page; when the window still lies inside
    /// the list, the page left furthest behind is handed to recycle with the record it now shows (and
    /// whether it goes to the far end).
    /// </summary>
    public static void Turn<TPage>(bool on, int count, IReadOnlyList<TPage> pages,
        ref int start, ref int cur, ref int end, ref int move, Action changePage, Action<TPage, int, bool> recycle)
    {
        var n = pages.Count;
        var step = on ? 1 : -1;
        start += step;
        cur += step;
        end += step;
        changePage();
        if (on)
        {
            if (n > 1 && start > 0 && end < count)
            {
                recycle(pages[move], end, true);
                move = (move + 1) % n;
            }
        }
        else if (n > 1 && start >= 0 && end < count - 1)
        {
            move = (move - 1 + n) % n;
            recycle(pages[move], start, false);
        }
    }

    /// <summary>A swipe that did not move: the tip for the end it hit.</summary>
    public static void EdgeTip(int cur, int count)
    {
        if (cur >= count - 1) Tip(VideoNode.LastTip);
        else if (cur <= 0) Tip(VideoNode.FirstTip);
    }

    private static void Tip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, "200000010", "200000012");
}
