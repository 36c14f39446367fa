/*
 * Draws the emotion values of a chosen period as a line. Init attaches the toggle listeners and
 * must run before Open, which turns the week toggle on and so reaches OnToggleChange through its
 * listener. OnToggleChange ends in one of three states: the diagram, the mask for no points, or
 * the lock mask. Create draws whatever values holds at that moment.
 */
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>The emotion trend of the week, the month or the year; month and year are locked for a user who is not a VIP member.</summary>
public sealed class MainMyStats_LineChart : Lumo.App.Core.HotFixBaseInheritMono
{
    [NonSerialized] public MainMyStats? stats;
    public BrokenLineDiagram? BrokenLineDiagram;
    public SceneObject? emptyDataMask, lockMask;
    public ToggleChange? weekToggle, monthToggle, yearToggle;
    public SceneObject? weekTitle, monthTitle, yearTitle;
    [NonSerialized] public DatePartial curType = DatePartial.PartialWeek;
    [NonSerialized] public List<int> values = new();
    [NonSerialized] public bool isOpen;

    public void Init()
    {
        if (HotFix()) return;
        if (lockMask) PyxoEventListener.Get(lockMask)!.onClick = _ => NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
        // Listeners react to switching on only, so going from week to month loads the month and
        // ignores the week toggle going off.
        if (weekToggle) weekToggle!.onValueChanged.AddListener(isOn => { if (isOn) OnToggleChange(DatePartial.PartialWeek); });
        if (monthToggle) monthToggle!.onValueChanged.AddListener(isOn => { if (isOn) OnToggleChange(DatePartial.PartialMonth); });
        if (yearToggle) yearToggle!.onValueChanged.AddListener(isOn => { if (isOn) OnToggleChange(DatePartial.PartialYear); });
    }

    public void Open()
    {
        if (HotFix()) return;
        // Later calls return here, which keeps the period the user picked and does not reload it.
        if (isOpen) return;
        isOpen = true;
        MainMyStats_PieChart.TurnOn(weekToggle);
    }

    public void OnToggleChange(DatePartial type)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [type]); return; }
        curType = type;
        if (weekTitle) weekTitle!.SetActive(type == DatePartial.PartialWeek);
        if (monthTitle) monthTitle!.SetActive(type == DatePartial.PartialMonth);
        if (yearTitle) yearTitle!.SetActive(type == DatePartial.PartialYear);
        // The week passes without a membership check; the other periods need IsVip at the moment
        // of the tap.
        if (type == DatePartial.PartialWeek || UserInfoModel.IsVip)
        {
            if (lockMask) lockMask!.SetActive(false);
            // Without stats the list is empty, which leads to the mask for no points.
            values = stats ? stats!.GetEmotionLineChartForType(type) : [];
            // A period of zeros still has points to draw; only a period without points shows the mask.
            if (values.Count > 0)
            {
                if (emptyDataMask) emptyDataMask!.SetActive(false);
                Create();
            }
            else
            {
                if (BrokenLineDiagram) BrokenLineDiagram!.gameObject.SetActive(false);
                if (emptyDataMask) emptyDataMask!.SetActive(true);
            }
            return;
        }
        // An earlier week without points may have left this mask on, so it goes off before the
        // lock shows.
        if (emptyDataMask) emptyDataMask!.SetActive(false);
        if (lockMask) lockMask!.SetActive(true);
        if (BrokenLineDiagram) BrokenLineDiagram!.gameObject.SetActive(false);
    }

    public void Create()
    {
        if (HotFix()) return;
        if (!BrokenLineDiagram) return;
        // An empty or locked period hides the diagram, so it has to be shown again before drawing.
        BrokenLineDiagram!.gameObject.SetActive(true);
        BrokenLineDiagram.CreateDiagram(values.Select(v => (float)v).ToList());
    }
}
