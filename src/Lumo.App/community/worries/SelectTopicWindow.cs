/*
 * Lists the official topics as rows and passes the chosen one to the publish form. Open fills the
 * rows through CreateItem, a row calls back OnSelect when its toggle changes, and OnSelect informs
 * the form and closes the window.
 */
using System.Globalization;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Community;

/// <summary>The topic pop-up of the publish form: one row per official topic, rows reused across openings.</summary>
public sealed class SelectTopicWindow : SecondaryWindow
{
    public SendWorryFreeNode? node;
    public TopicItem? item;
    public RectTransform? content;
    [NonSerialized] public List<TopicItem> items = new();
    [NonSerialized] public TopicItem? lastItem;

    public override void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        base.Open();
        CreateItem();
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        var topics = RavOdiManger.Instance.GetTopics();
        for (var i = 0; i < topics.Count; i++)
        {
            // Rows are created just for indexes not yet covered; Init and window come before the
            // row's Open below.
            if (i >= items.Count)
            {
                if (!item || !content) break;
                var row = Instantiate(item!, content);
                row.Init();
                row.window = this;
                items.Add(row);
            }
            items[i].name = i.ToString(CultureInfo.InvariantCulture);
            items[i].Open(topics[i]);
        }
        // After five topics and then three, rows 3 and 4 are hidden and kept for later.
        for (var i = topics.Count; i < items.Count; i++)
        {
            items[i].name = "hide";
            items[i].Hide();
        }
    }

    public void OnSelect(TopicItem row)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [row]); return; }
        if (lastItem && !ReferenceEquals(lastItem, row)) lastItem!.OnChange(false);
        lastItem = row;
        // A row switched off passes an empty topic, which clears the form's choice.
        var on = row.toggleChange && row.toggleChange!.IsOn;
        if (node) node!.OnSelectTopic(on ? row.topic : "");
        Close();
    }
}
