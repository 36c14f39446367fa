/*
 * Lists the songs of the chosen type and reuses one pool of rows for both containers. Open and the
 * toggles lead to ChangeType, which hides the old container and the rows, picks the new data and
 * container, and lets CreateItems fill it.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 5's song picker: the All list in the first container, the typed lists in the second, rows reused.</summary>
public sealed class Game5MusicNode : Node
{
    public Game5MusicItem? item;
    public List<RectTransform> contents = new();
    public ScrollRect? scrollRect;
    public List<Game5MusicToggle> toggles = new();

    [NonSerialized] public Game5MusicType curSelectType = Game5MusicType.Easy;
    [NonSerialized] public RectTransform? curContent;
    [NonSerialized] public List<MusicData> curDatas = new();
    [NonSerialized] public readonly List<Game5MusicItem> itemsPool = new();

    public override void Init()
    {
        base.Init();
        foreach (var t in toggles)
            if (t) t.Init();
        foreach (var c in contents)
            if (c) c.gameObject.SetActive(false);
        if (item) item!.gameObject.SetActive(false);
    }

    public override void Open()
    {
        base.Open();
        // Easy first, so that a picker last left on All still fills the All list.
        curSelectType = Game5MusicType.Easy;
        ChangeType(Game5MusicType.All);
    }

    public override void RefreshView()
    {
    }

    public void ChangeType(Game5MusicType type)
    {
        // Choosing the type already shown does nothing, so the list is not rebuilt.
        if (type == curSelectType) return;
        if (curContent) curContent!.gameObject.SetActive(false);
        // Copied, because the manager clears its own lists when it loads another user.
        curDatas = Game5MusicManager.Instance.GetDatasForType(type).ToList();
        foreach (var t in toggles)
            if (t) t.Change(t.type == type);
        // Closes the whole pool first; CreateItems reopens only what it needs. With 10 rows and 4
        // songs, 6 stay hidden.
        foreach (var row in itemsPool)
            if (row) row.Close();
        curSelectType = type;
        var index = type == Game5MusicType.All ? 0 : 1;
        curContent = index < contents.Count ? contents[index] : null;
        if (curContent)
        {
            if (scrollRect) scrollRect!.content = curContent;
            curContent!.gameObject.SetActive(true);
        }
        CreateItems();
    }

    public void CreateItems()
    {
        if (!curContent) return;
        for (var i = 0; i < curDatas.Count; i++)
        {
            Game5MusicItem row;
            if (i < itemsPool.Count)
            {
                row = itemsPool[i];
                row.transform.SetParent(curContent, false);
                // Moving each reused row to the end in turn makes the child order follow curDatas.
                row.transform.SetAsLastSibling();
            }
            else
            {
                if (!item) return;
                row = Instantiate(item!, curContent);
                itemsPool.Add(row);
                // Only new rows get Init, as it registers a listener.
                row.Init();
            }
            row.transform.localScale = System.Numerics.Vector3.One;
            // Set before Open, which reads it to fill the row.
            row.data = curDatas[i];
            row.Open();
        }
    }
}
