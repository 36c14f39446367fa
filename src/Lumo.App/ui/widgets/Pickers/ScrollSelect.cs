/*
 * Fills wheel columns from a data object and reports the centred texts on confirmation. Open reads
 * data, builds or reuses one column per list, hooks the column callbacks and then centres a
 * starting label. OnItemChange records each centred label in curItems, which Confirm reads before
 * it invokes selectAction and closes. scrollRects and items grow together in Column, so one index
 * addresses the same column in both.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A pop-up window of wheel columns (one per list of texts) and an OK button that hands back the centred
/// text of each column. Columns and items are kept between openings and reused.
/// </summary>
public class ScrollSelect : SecondaryWindow
{
    [NonSerialized] public ScrollSelectData data = new();
    [NonSerialized] public Action<List<string>>? selectAction;
    public Text? titleText;
    public ScrollRectChildCenter? scrollrect;
    public RectTransform? scrollContent;
    public Text? itemTemplate;
    public Color normalColor = Color.white;
    public Color selectColor = Color.white;
    public SceneObject? btnOk;
    [NonSerialized] public List<ScrollRectChildCenter> scrollRects = new();
    [NonSerialized] public List<List<Text>> items = new();
    [NonSerialized] public List<Text?> lastItems = new();
    [NonSerialized] public List<Text?> curItems = new();
    [NonSerialized] public List<string> result = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnOk) PyxoEventListener.Get(btnOk)!.onClick = _ => Confirm();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (titleText) titleText!.text = data.title ?? "";
        // Labels outlive an opening, so selections recorded earlier are dropped before new
        // centring callbacks arrive.
        lastItems.Clear();
        curItems.Clear();
        result.Clear();
        var columns = data.contents;
        for (var i = 0; i < columns.Count; i++)
        {
            var column = Column(i);
            // Null means a new column was needed but its template or parent is missing; the later
            // loops therefore also stop at scrollRects.Count.
            if (column is null) break;
            column.moveTime = 0.3f;
            // The lambda needs its own copy: a for variable is shared by its closures, which would
            // all see the final i.
            var index = i;
            column.onItemChagneCenter = go => OnItemChange(go, index);
            column.onItemChanged = OnItemsChange;
            var labels = items[i];
            var content = column.GetContent();
            for (var j = 0; j < columns[i].Count; j++)
            {
                if (j >= labels.Count)
                {
                    if (itemTemplate is null || content is null) break;
                    labels.Add(Instantiate(itemTemplate, content));
                }
                var label = labels[j];
                label.color = normalColor;
                label.text = columns[i][j];
                label.gameObject.name = columns[i][j];
                label.gameObject.SetActive(true);
            }
            // Surplus labels are hidden for reuse: with 5 labels and 3 texts, labels 3 and 4 go
            // inactive.
            for (var j = columns[i].Count; j < labels.Count; j++) labels[j].gameObject.SetActive(false);
            column.gameObject.SetActive(true);
        }
        for (var i = columns.Count; i < scrollRects.Count; i++)
        {
            scrollRects[i].onItemChagneCenter = null;
            scrollRects[i].onItemChanged = null;
            scrollRects[i].gameObject.SetActive(false);
        }
        for (var i = 0; i < columns.Count && i < scrollRects.Count; i++)
        {
            if (i < data.selects.Count)
            {
                var wanted = data.selects[i];
                // Hidden labels keep old texts, so the search stops at the current list's length;
                // among duplicate texts the first wins.
                var hit = items[i].Take(columns[i].Count).FirstOrDefault(l => l.text == wanted);
                if (hit is not null) scrollRects[i].SetCenter(hit.gameObject);
            }
            // Falls back to the first label when the column still has no centre, whether no text
            // was wanted or none matched.
            if (scrollRects[i].currentCenter is null && items[i].Count > 0) scrollRects[i].SetCenter(items[i][0].gameObject);
        }
    }

    private ScrollRectChildCenter? Column(int i)
    {
        if (i < scrollRects.Count) return scrollRects[i];
        if (scrollrect is null || scrollContent is null) return null;
        var column = Instantiate(scrollrect, scrollContent);
        scrollRects.Add(column);
        items.Add(new List<Text>());
        return column;
    }

    /// <summary>Column <paramref name="index"/> centred <paramref name="go"/>: it takes the selected colour, the one before the normal colour.</summary>
    public void OnItemChange(SceneObject go, int index)
    {
        if (go.GetComponent<Text>() is not { } label) return;
        while (curItems.Count <= index) curItems.Add(null);
        while (lastItems.Count <= index) lastItems.Add(null);
        // The old label is reset before the new one is coloured, so centring the same label twice
        // still leaves it selected.
        if (curItems[index] is { } previous)
        {
            lastItems[index] = previous;
            previous.color = normalColor;
        }
        curItems[index] = label;
        label.color = selectColor;
        label.transform.localScale = Vector3.One;
    }

    /// <summary>1.4 in the middle, falling linearly to 0.9 half an item away.</summary>
    public void OnItemsChange(SceneObject go, float scale)
    {
        // A scale of 0 gives 1.4, 0.2 gives 1.2, and 0.5 or more stays at 0.9.
        var s = MathF.Max(0.9f, 1.4f - scale);
        go.transform.localScale = new Vector3(s, s, s);
    }

    private void Confirm()
    {
        // The result's length follows selects; an entry without a centred label yields an empty
        // text, keeping positions aligned.
        for (var i = 0; i < data.selects.Count; i++)
            result.Add(i < curItems.Count && curItems[i] is { } label ? label.text : "");
        // The receiver gets the window's own list, which the next Open clears, so it must copy
        // what it keeps.
        selectAction?.Invoke(result);
        Close();
    }
}
