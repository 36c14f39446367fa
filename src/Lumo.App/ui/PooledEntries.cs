using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A window's list of entries copied from one template, kept between openings.</summary>
internal static class PooledEntries
{
    /// <summary>Reuses entries by position, makes the missing ones from the template, hides the rest.</summary>
    public static void Fill<T>(List<T> items, int count, T? template, RectTransform? parent, Action<T, int> setup) where T : Behaviour
    {
        for (var i = 0; i < count; i++)
        {
            T entry;
            if (i < items.Count) entry = items[i];
            else
            {
                if (!template || !parent) break;
                entry = Behaviour.Instantiate(template!, parent!);
                items.Add(entry);
            }
            entry.gameObject.SetActive(true);
            setup(entry, i);
        }
        for (var i = count; i < items.Count; i++) items[i].gameObject.SetActive(false);
    }
}
