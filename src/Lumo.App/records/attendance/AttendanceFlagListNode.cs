/*
 * Lists the check-in goals, with Open asking AttendanceManager for them and Refresh drawing the
 * rows once its onGetFlagList callback fires. A failed request doesn't fire it, so the rows
 * already shown stay.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>The check-in goals, one row per goal in the list's order; rows are pooled by position.</summary>
public sealed class AttendanceFlagListNode : Node
{
    public AttendanceFlagItem? item;
    public RectTransform? content;
    public SceneObject? btnNew;
    public ScrollRect? scroll;

    [NonSerialized] public readonly List<AttendanceFlagItem> items = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (item) item!.gameObject.SetActive(false);
        if (btnNew) PyxoEventListener.Get(btnNew)!.onClick = _ => NewFlag();
        // The callback is a single assigned delegate, so this replaces any earlier subscriber.
        AttendanceManager.Instance.onGetFlagList = Refresh;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        AttendanceManager.Instance.GetFlagList();
    }

    public void NewFlag()
    {
        if (HotFix()) return;
        AttendanceDetailsNode.OpenNewFlag();
    }

    public void Refresh()
    {
        if (HotFix()) return;
        // The subscription outlives a closed list.
        if (!this) return;
        var flags = AttendanceManager.Instance.flagDatas ?? [];
        for (var i = 0; i < flags.Count; i++)
        {
            if (i >= items.Count)
            {
                // Without a template or parent no row can be made; the rows already pooled have
                // been filled by then.
                if (!item || !content) break;
                items.Add(Instantiate(item!, content));
            }
            var row = items[i];
            row.gameObject.SetActive(true);
            row.Init();
            row.Refresh(flags[i]);
        }
        // Spare rows are kept for reuse: with five rows and three goals, rows 3 and 4 are hidden.
        for (var i = flags.Count; i < items.Count; i++) items[i].gameObject.SetActive(false);
    }
}
