/*
 * Wires a page of scroll and selection widgets together and shows the latest choice in one status
 * label. Init attaches the callbacks and Open then positions the wheels, so Init has to run first
 * for those moves to reach ScaleWheelItem, MarkWeekCentre or Report. The widget references may be
 * empty, and Init and Open test them before use. OpenSigns hands data and a callback to
 * selectWindow; the answer lands in selectLabel, which is also where the next opening reads its
 * preselected sign.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The widget gallery: every switch, carousel, wheel and nested scroll of the toolkit on one node, wired
/// the way feature screens wire them, with a line that reports what was chosen last.
/// </summary>
public sealed class WidgetGalleryNode : Node
{
    public static IReadOnlyList<string> Signs { get; } =
        ["白羊座", "金牛座", "双子座", "巨蟹座", "狮子座", "处女座", "天秤座", "天蝎座", "射手座", "摩羯座", "水瓶座", "双鱼座"];

    public ToggleChangeGroup? moodGroup;
    public DataContral? hourColumn;
    public DataContral? minuteColumn;
    public ScrollRectChildCenter? hourCenter;
    public ScrollRectChildCenter? minuteCenter;
    public ScrollRectChildCenter? timerCenter;
    public ScrollRectLoop? weekLoop;
    public SuperScroll? cards;
    public PanelScrollRectCenter? panels;
    public RectTransform? strip;
    public ScrollSelect? selectWindow;
    public SceneObject? btnSelect;
    public Text? selectLabel;
    public Text? status;
    public Color wheelNormal = new(0.55f, 0.57f, 0.62f, 1);
    public Color wheelSelect = new(0.17f, 0.18f, 0.2f, 1);

    public override void Init()
    {
        // A true result from HotFix skips the whole method, the base call included.
        if (HotFix()) return;
        base.Init();
        hourColumn?.InitItemWithType();
        minuteColumn?.InitItemWithType();
        foreach (var wheel in new[] { hourCenter, minuteCenter, timerCenter })
            if (wheel is not null) wheel.onItemChanged = ScaleWheelItem;
        if (selectWindow) selectWindow!.Init();
        if (btnSelect) PyxoEventListener.Get(btnSelect)!.onClick = _ => OpenSigns();
        if (moodGroup)
        {
            foreach (var t in moodGroup!.toggles)
            {
                var toggle = t;
                // Only the toggle that turns on reports, so a switch from one mood to another
                // writes a single line.
                toggle.onValueChanged.AddListener(on => { if (on) Report("心情：" + toggle.name); });
            }
            moodGroup.Init();
        }
        if (weekLoop)
        {
            weekLoop!.valueChangeAction = (item, _) => MarkWeekCentre(item);
            // The status line is written from this end callback alone; the change callback above
            // only restyles the items.
            weekLoop.valueChangeEndAction = (item, _) =>
            {
                MarkWeekCentre(item);
                Report("月份：" + item.name);
            };
        }
        if (cards) cards!.onItemChanged = go => Report("卡片：" + go.name);
        if (panels) panels!.onItemChanged = go =>
        {
            Report("面板：" + go.name);
            // A swipe changes the page too: the strip follows it.
            if (strip) foreach (var b in strip!.GetComponentsInChildren<ButtonChange>()) b.SetBtnChangeState(ReferenceEquals(b.target, go));
        };
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        hourCenter?.SetCenter("07");
        minuteCenter?.SetCenter("30");
        timerCenter?.SetCenter("30");
        weekLoop?.SetCenter(2);
    }

    private void ScaleWheelItem(SceneObject go, float distance)
    {
        // Distance 0 gives 1.4 / 1.4 = 1, 0.25 gives about 0.82, and from 0.5 on the floor holds
        // the scale at 0.9 / 1.4, about 0.64. The colour also reaches wheelNormal at 0.5.
        var s = MathF.Max(0.9f, 1.4f - distance) / 1.4f;
        go.transform.localScale = new Vector3(s, s, 1);
        if (go.GetComponent<Text>() is { } label) label.color = Color.Lerp(wheelSelect, wheelNormal, Math.Min(1, distance * 2));
    }

    private void MarkWeekCentre(RectTransform centre)
    {
        var content = weekLoop!.content;
        if (content is null) return;
        for (var i = 0; i < content.childCount; i++)
            if (content.GetChild(i).GetComponentInChildren<Text>() is { } label)
            {
                // Restyling all children, not just the new centre, is what returns the previous
                // centre to normal.
                var on = ReferenceEquals(content.GetChild(i), centre);
                label.color = on ? wheelSelect : wheelNormal;
                label.fontSize = on ? 36 : 30;
            }
    }

    private void OpenSigns()
    {
        if (!selectWindow) return;
        var current = selectLabel ? selectLabel!.text : "";
        // One inner list means one column, so selects has one entry and the answer is result[0]. A
        // label text that is not a sign falls back to the fixed entry.
        selectWindow!.data = new ScrollSelectData
        {
            title = "星座",
            contents = [[.. Signs]],
            selects = [Signs.Contains(current) ? current : "天秤座"],
        };
        selectWindow.selectAction = result =>
        {
            if (result.Count > 0 && selectLabel) selectLabel!.text = result[0];
        };
        selectWindow.Open();
    }

    private void Report(string line)
    {
        if (status) status!.text = line;
    }
}
