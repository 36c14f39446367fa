/*
 * Opens the widget gallery through the node manager and tests it as a whole, by picture and by the
 * state of its widgets. Every test starts with Open, acts by calling click handlers or setting
 * picker data, and then steps simulated time so that scrolling can finish before anything is read.
 * The picker tests follow the data from the window's columns to the labels, and in one case back
 * to the node.
 */
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>The widget gallery node from its bundle: its look at rest against a golden, and its widgets wired as laid out.</summary>
public sealed class WidgetGalleryTests : IDisposable
{
    private readonly ScreenScene scene = new(render: true);

    public void Dispose() => scene.Dispose();

    private WidgetGalleryNode Open()
    {
        var node = NodeManager.OpenNode<WidgetGalleryNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        // Tests read centred items and pictures right after this, so the opening must have come to
        // rest first.
        scene.StepSeconds(1.5);
        return node;
    }

    [Fact]
    public void TheGalleryAtRestMatchesItsGolden()
    {
        var node = Open();

        GoldenImage.AssertMatches(scene.Picture(), "widget-gallery", tolerance: 8, maxDifferingShare: 0.001);
        // What the golden shows, said in numbers: the wheels rest on 07:30, 3月 and 30 minutes, the mood on 平静.
        Assert.Equal("07", node.hourCenter!.currentCenter!.name);
        Assert.Equal("30", node.minuteCenter!.currentCenter!.name);
        Assert.Equal("30", node.timerCenter!.currentCenter!.name);
        Assert.Equal("3月", node.weekLoop!.centerItem!.name);
        Assert.Equal("平静", node.moodGroup!.curToggle!.name);
        Assert.Equal("统计", node.panels!.GetCenter()!.name);
    }

    [Fact]
    public void ThePickerWindowReturnsTheCentredSign()
    {
        var node = Open();
        node.btnSelect!.GetComponent<PyxoEventListener>()!.onClick!(node.btnSelect);
        scene.StepSeconds(0.5);
        var window = node.selectWindow!;
        Assert.True(window.gameObject.activeInHierarchy);
        Assert.Equal("天秤座", window.curItems[0]!.text);
        GoldenImage.AssertMatches(scene.Picture(), "widget-gallery-picker", tolerance: 8, maxDifferingShare: 0.001);

        // Scrolls the only column used here away from the sign it opened on. The steps before the
        // OK click let the new sign become the centred item, which is the one handed to the node's
        // label.
        window.scrollRects[0].SetCenter("双鱼座");
        scene.StepSeconds(0.5);
        window.btnOk!.GetComponent<PyxoEventListener>()!.onClick!(window.btnOk);
        scene.StepSeconds(0.5);

        Assert.Equal("双鱼座", node.selectLabel!.text);
        Assert.Equal(window.selectColor, window.curItems[0]!.color);
    }

    [Fact]
    public void APickerReusesItsColumnsAndItemsAndHidesWhatAnOpeningDoesNotNeed()
    {
        var node = Open();
        var window = node.selectWindow!;
        var months = Enumerable.Range(1, 12).Select(m => m + "月").ToList();
        // Each entry of selects names the starting item of the column at the same index, so "5月"
        // belongs to the months.
        window.data = new ScrollSelectData { title = "日期", contents = [["2024", "2025"], months, ["1日", "2日"]], selects = ["2025", "5月", "2日"] };
        window.Open();
        scene.StepSeconds(0.5);
        // ToList copies the references, so the later comparison is against the labels of the first
        // opening and not against the window's own list.
        var firstItems = window.items[1].ToList();
        Assert.Equal(["2025", "5月", "2日"], window.curItems.Select(l => l!.text));

        // Two columns instead of three, and 5 months instead of 12: the third column must be
        // hidden with its callbacks cleared, and the month column must keep its 12 labels with the
        // last 7 hidden.
        window.data = new ScrollSelectData { title = "时间", contents = [["上午", "下午"], months.Take(5).ToList()], selects = ["下午", "3月"] };
        window.Open();
        scene.StepSeconds(0.5);

        Assert.True(window.scrollRects[1].gameObject.activeSelf);
        Assert.False(window.scrollRects[2].gameObject.activeSelf);
        Assert.Null(window.scrollRects[2].onItemChagneCenter);
        Assert.Null(window.scrollRects[2].onItemChanged);
        Assert.Equal(firstItems, window.items[1]); // the same labels, reused
        Assert.All(window.items[1].Take(5), l => Assert.True(l.gameObject.activeSelf));
        Assert.All(window.items[1].Skip(5), l => Assert.False(l.gameObject.activeSelf));
        Assert.Equal("时间", window.titleText!.text);
        // Only the first two entries belong to columns that this opening uses.
        Assert.Equal(["下午", "3月"], window.curItems.Take(2).Select(l => l!.text));
    }

    [Fact]
    public void AStripButtonCentresItsPanel()
    {
        var node = Open();
        var strip = node.transform.Find("Main/Panels/Strip/Btn2")!.GetComponent<ButtonChange>()!;

        strip.Click(strip.gameObject);
        scene.StepSeconds(0.5);

        Assert.Equal("收藏", node.panels!.GetCenter()!.name);
        // Centring moves the content by the opposite of the panel's own position: a panel at x =
        // 300 needs the content at x = -300. The comparison is to two decimals.
        Assert.Equal(-node.panels.GetCenter()!.localPosition.X, node.panels.content!.localPosition.X, 2);
        Assert.Equal("面板：收藏", node.status!.text);
    }
}
