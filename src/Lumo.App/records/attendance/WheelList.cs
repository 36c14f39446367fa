using System.Globalization;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>
/// The values behind one endless wheel: entry c (from the top) shows values[(first + c) mod n]; an entry
/// carried from one end to the other moves both indices by one and is relabelled.
/// </summary>
public sealed class WheelList
{
    public readonly List<int> values = new();
    public int first, last;
    public readonly bool twoDigits;

    public WheelList(bool twoDigits) => this.twoDigits = twoDigits;

    public int Count => values.Count;

    public int ValueAt(int entry) => values[Mod(entry + first)];

    private int Mod(int i) => Count == 0 ? 0 : ((i % Count) + Count) % Count;

    public string Label(int value) => value.ToString(twoDigits ? "00" : "0", CultureInfo.InvariantCulture);

    /// <summary>Labels every entry of the wheel from <paramref name="firstIndex"/> on.</summary>
    public void Fill(ScrollRectLoop? scroll, int firstIndex)
    {
        first = Mod(firstIndex);
        var content = scroll?.content;
        var entries = content?.childCount ?? 0;
        for (var c = 0; c < entries; c++) SetText(content!.GetChild(c), ValueAt(c));
        last = Mod(first + entries - 1);
    }

    /// <summary>The wheel carried an entry across its ends: to the bottom when <paramref name="toBottom"/>.</summary>
    public void Moved(RectTransform entry, bool toBottom)
    {
        if (Count == 0) return;
        if (toBottom)
        {
            first = Mod(first + 1);
            last = Mod(last + 1);
            SetText(entry, values[last]);
        }
        else
        {
            first = Mod(first - 1);
            last = Mod(last - 1);
            SetText(entry, values[first]);
        }
    }

    private void SetText(RectTransform entry, int value)
    {
        var text = entry.GetComponent<Text>() ?? entry.GetComponentInChildren<Text>();
        if (text) text!.text = Label(value);
    }

    /// <summary>Restyles the centre entry and its two neighbours.</summary>
    public static void ChangeItemColor(ScrollRectLoop? scroll, int centerIndex)
    {
        var content = scroll?.content;
        if (content is null || content.childCount == 0) return;
        var e = content.childCount;
        Look(content.GetChild(((centerIndex % e) + e) % e), 0);
        Look(content.GetChild((centerIndex + 1) % e), 1);
        Look(content.GetChild(((centerIndex + e - 1) % e + e) % e), -1);
    }

    private static void Look(RectTransform entry, int index)
    {
        var item = entry.GetComponent<DateOrTimeItem>() ?? entry.GetComponentInChildren<DateOrTimeItem>();
        if (item) item!.SetView(index);
    }
}
