using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Fills one wheel column with the numbers of a date or time part (years, months, days, hours, minutes)
/// from its "Text" template, and answers how many days a month has.
/// </summary>
public class DataContral : HotFixBaseInheritMono
{
    public enum ItemType { _year = 0, _month = 1, _day = 2, _hour = 3, _mimute = 4 }

    public ItemType _itemtype;
    public RectTransform? conentRect;
    [NonSerialized] public List<Text> textList = new();
    [NonSerialized] public float itemHeight;
    [NonSerialized] public float itemNum;
    [NonSerialized] public float conentLimit;
    [NonSerialized] public float conentSpacing;
    [NonSerialized] public int _year, _month, _day;

    public void InitItemWithType()
    {
        if (HotFix()) return;
        switch (_itemtype)
        {
            case ItemType._year:
                var last = Time.Now.Year - 1;
                InstantiateData(last - 1900 + 1, last);
                break;
            case ItemType._month: InstantiateData(12, 12); break;
            case ItemType._day: InstantiateData(31, 31); break;
            case ItemType._hour: InstantiateData(24, 24); break;
            case ItemType._mimute:
                InstantiateData(60, 60);
                SetMumute(_itemtype);
                break;
        }
    }

    /// <summary>Clones the template for dat - itemNum + 1 up to dat, then removes the template.</summary>
    public void InstantiateData(int itemNum, int dat)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [itemNum, dat]); return; }
        var template = conentRect?.Find("Text");
        if (template is null) return;
        for (var v = dat - itemNum + 1; v <= dat; v++)
        {
            var item = Instantiate(template.gameObject, conentRect);
            var text = v.ToString("00", CultureInfo.InvariantCulture);
            item.name = text;
            if (item.GetComponent<Text>() is { } label)
            {
                label.text = text;
                textList.Add(label);
            }
        }
        // Out of the list at once, so counting and searching the content no longer meet it.
        template.SetParent(null, false);
        Destroy(template.gameObject);
    }

    /// <summary>
    /// Minutes show "00" in place of 60, moved to the first place before "01": the wheel does not loop, so at
    /// the end a centred "00" would have 58 and 59 above it and nothing below.
    /// </summary>
    public void SetMumute(ItemType itemType)
    {
        if (itemType != ItemType._mimute || conentRect is null) return;
        for (var i = 0; i < conentRect.childCount; i++)
        {
            var child = conentRect.GetChild(i);
            if (child.GetComponent<Text>() is { text: "60" } label)
            {
                label.text = "00";
                child.name = "00";
                child.SetAsFirstSibling();
                if (textList.Remove(label)) textList.Insert(0, label);
                break;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        if (conentRect is null) return;
        itemNum = conentRect.childCount - 1;
        conentSpacing = (conentRect.GetComponent<HorizontalOrVerticalLayoutGroup>()?.spacing ?? 0) / 1.5f;
        itemHeight = (textList.Count > 0 ? textList[0].rectTransform.rect.height : 0) + conentSpacing;
        conentLimit = itemNum % 2 == 0 ? (itemHeight + 3) * 0.5f : 0;
        conentRect.anchoredPosition = new System.Numerics.Vector2(conentRect.anchoredPosition.X, conentLimit);
    }

    public void ShowDayItem(int dayCount)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [dayCount]); return; }
        if (conentRect is null) return;
        void Show(string name, bool on) { if (conentRect.Find(name) is { } t) t.gameObject.SetActive(on); }
        switch (dayCount)
        {
            case 30: Show("30", true); Show("31", false); break;
            case 29: Show("29", true); Show("30", false); Show("31", false); break;
            case 28: Show("28", true); Show("29", false); Show("30", false); Show("31", false); break;
            default:
                for (var i = 0; i < conentRect.childCount; i++) conentRect.GetChild(i).gameObject.SetActive(true);
                break;
        }
    }

    public int UpdateDay(int year, int month)
    {
        if (HotFixFor(2) is { } hf) return (int)InvokeHotFix(hf, [year, month])!;
        return month switch
        {
            1 or 3 or 5 or 7 or 8 or 10 or 12 => 31,
            2 => (year % 4 == 0 && year % 100 != 0) || year % 400 == 0 ? 29 : 28,
            _ => 30,
        };
    }
}
