using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The drawing toolkit's demo screen: a radar chart over its grid, a week's line chart with its band,
/// ticks and value columns, the rounded and filled shapes, and the mesh effects on shapes and labels.
/// The layout holds every look; the screen only fills in the values.
/// </summary>
public sealed class ShapesDemoNode : Node
{
    public static readonly float[] Abilities = [0.86f, 0.62f, 0.74f, 0.9f, 0.55f, 0.7f];
    public static readonly float[] Moods = [4, 6, 5, 7.5f, 6.5f, 8.5f, 7];

    public RadarChart? radar;
    public BrokenLineDiagram? week;
    public HyperlinkText? link;
    public Text? linkResult;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (link) link!.onHrefClick.AddListener(target => { if (linkResult) linkResult!.text = "打开了 " + target; });
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        RefreshView();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        if (radar)
        {
            radar!.Init();
            radar.SetRatioList([.. Abilities]);
        }
        week?.CreateDiagram([.. Moods]);
    }
}
