using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>
/// The month grids' pooled cells: the blank cells before the first day, then one cell a day, made
/// from the layout's templates only when the pool is short.
/// </summary>
internal static class CalendarCells
{
    /// <summary>Shows the first <paramref name="count"/> blanks at the start of the grid and hides the rest.</summary>
    public static void ShowBlanks(List<SceneObject> blanks, SceneObject? template, RectTransform? parent, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (i >= blanks.Count)
            {
                if (!template || parent is null) break;
                blanks.Add(HostObject.Instantiate(template!, parent));
            }
            blanks[i].transform.SetSiblingIndex(i);
            blanks[i].SetActive(true);
        }
        for (var i = count; i < blanks.Count; i++) blanks[i].SetActive(false);
    }

    /// <summary>The shown cell of a day (from 1), put after the cells before it; null when there is no template to make it from.</summary>
    public static T? DayCell<T>(List<T> cells, T? template, RectTransform? parent, int day) where T : Component
    {
        if (day > cells.Count)
        {
            if (!template || parent is null) return null;
            cells.Add(HostObject.Instantiate(template!, parent));
        }
        var cell = cells[day - 1];
        cell.gameObject.SetActive(true);
        cell.transform.SetAsLastSibling();
        return cell;
    }
}
