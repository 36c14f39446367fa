/*
 * Opens pages through PageManager and checks the current page, the history of page names and what
 * is freed when one page replaces another. Opening a different page destroys the current one with
 * its nodes and sprite bundle, while opening the current page again reuses it and closes the tips.
 * The history holds names, not page objects, so OpenLastPage can go back to a page that was
 * destroyed. A page that fails to open must leave all of this as it was.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class PageManagerTests : IDisposable
{
    private const string Pages = PageManager.DefaultPageDirectoryPath;
    private readonly ScreenScene scene = new();

    public void Dispose() => scene.Dispose();

    private static PageManager Manager => PageManager.Instance;

    [Fact]
    public void PagesAreDrawnFirstUnderTheRootCanvasAndNodesHangUnderTheCurrentPage()
    {
        // The tip is opened before the page, so sibling index 0 shows that the page is placed
        // under what is already there and not simply appended.
        TipManager.Instance.OpenTip(TipType.SimpleTip, "x", 0, null, null, "200000010", "200000012");
        var page = scene.OpenMainPage();
        var node = NodeManager.OpenNode<TestNode1>(false, NodeManager.DefaultNodeDirectoryPath)!;

        Assert.Same(page, Manager.currentPage);
        Assert.Equal("MainPage", page.name);
        Assert.Equal(0, page.transform.GetSiblingIndex());
        Assert.Same(page.transform, node.transform.parent);
        Assert.NotNull(page.spriteAB);
        Assert.Equal(PageManager.FrameworkPageDirectoryPath, page.resourceDirectory);
        Assert.NotNull(page.tipText);
    }

    [Fact]
    public void PageHistoryIsCutBackWhenAPageIsCreatedAgain()
    {
        Manager.OpenPage("PageA", Pages);
        // Opening the current page again adds no second entry, and OpenLastPage with a single
        // entry stays on that page.
        Manager.OpenPage("PageA", Pages);
        Assert.Equal(["PageA"], PageManager.pageHistory);
        Manager.OpenLastPage();
        Assert.Equal("PageA", Manager.currentPage!.name);

        Manager.OpenPage("PageB", Pages);
        Assert.Equal(["PageA", "PageB"], PageManager.pageHistory);
        // PageA is already in [PageA, PageB], so the history is cut back to it and does not become
        // [PageA, PageB, PageA].
        Manager.OpenPage("PageA", Pages);

        Assert.Equal(["PageA"], PageManager.pageHistory);
        Assert.Equal("PageA", Manager.currentPage!.name);
    }

    [Fact]
    public void OpenLastPageGoesBackOnePage()
    {
        Manager.OpenPage("PageA", Pages);
        Manager.OpenPage("PageB", Pages);

        // Going back also drops PageB from the history, so PageA is last again.
        Manager.OpenLastPage();

        Assert.Equal("PageA", Manager.currentPage!.name);
        Assert.Equal(["PageA"], PageManager.pageHistory);
    }

    [Fact]
    public void OpeningTheCurrentPageAgainReopensItWithoutLoadingAndClosesTheTips()
    {
        var page = Manager.OpenPage("PageA", Pages)!;
        TipManager.Instance.OpenTip(TipType.ChooseTip, "问", 0, null, null, "200000010", "200000012");
        // The count includes the open tip. An equal count at the end means the page was not loaded
        // again and the tip was hidden, not destroyed.
        var objects = scene.Host.Scene.LiveObjectCount;
        scene.Step();

        Assert.Same(page, Manager.OpenPage("PageA", Pages));
        scene.Step();

        var tip = TipManager.Instance.tips[TipType.ChooseTip].Single();
        Assert.False(tip.gameObject.activeSelf);
        Assert.Equal(objects, scene.Host.Scene.LiveObjectCount);
    }

    [Fact]
    public void OpeningAnotherPageDestroysTheCurrentOneWithItsNodesAndBundle()
    {
        var boot = scene.OpenMainPage();
        var sprites = boot.spriteAB!;
        var nodes = new Node[]
        {
            NodeManager.OpenNode<TestNode1>(false, NodeManager.DefaultNodeDirectoryPath)!,
            NodeManager.OpenNode<TestNode2>(false, NodeManager.DefaultNodeDirectoryPath)!,
        };

        var next = Manager.OpenPage("PageB", Pages)!;

        // No frame is stepped after OpenPage, so the old page, its nodes and its bundle must be
        // gone by the time the call returns.
        Assert.False(boot);
        Assert.All(nodes, n => Assert.False(n));
        Assert.Empty(NodeManager.nodes);
        Assert.True(sprites.IsUnloaded);
        Assert.True(nodes[0].spriteAB is null);
        Assert.Same(next, Manager.currentPage);
        // The destroyed page keeps its entry, which is what a later OpenLastPage goes by.
        Assert.Equal(["MainPage", "PageB"], PageManager.pageHistory);
    }

    /// <summary>
    /// The two cases fail at different points: the first has no layout at the path, the second has
    /// a layout without a Page component. The second has already loaded something, so the object
    /// and bundle counts matter most there.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "找不到路径: UIResources/Pages/Nowhere/Prefab/Nowhere")]
    [InlineData("NoPage", "找不到预制体上包含的Page组件: NoPage")]
    public void APageThatCannotBeOpenedLeavesTheCurrentPage(string name, string line)
    {
        var page = Manager.OpenPage("PageA", Pages)!;
        // Lets the objects settle before they are counted; the step after the failed open does the
        // same for a discarded copy.
        scene.Step();
        var objects = scene.Host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;

        Assert.Null(Manager.OpenPage(name, Pages));
        scene.Step();

        Assert.Same(page, Manager.currentPage);
        Assert.True(page);
        Assert.Contains(line, LogUtils.GetLogStr());
        Assert.Equal(objects, scene.Host.Scene.LiveObjectCount);
        Assert.Equal(bundles, ResourceBundle.OpenCount);
        Assert.Equal(["PageA"], PageManager.pageHistory);
    }
}
