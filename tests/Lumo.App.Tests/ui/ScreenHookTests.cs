/*
 * Installs script classes in a ScriptDomain and checks which calls they take over from the
 * compiled screens and managers. Each test opens the main page first, then sets
 * ScriptDomain.Current, so the scripts see only what the test itself opens. Replaced methods count
 * or record their calls and return null, and the assertions then look for the effects the compiled
 * code would have had.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>The screen lifecycle passes through the override hook of the screen's own class.</summary>
public sealed class ScreenHookTests : IDisposable
{
    private readonly ScreenScene scene = new();

    public ScreenHookTests() => scene.OpenMainPage();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void AScriptRefreshViewOfTheNodesClassTakesOverTheCompiledOne()
    {
        var calls = 0;
        var domain = new ScriptDomain();
        // The number is the parameter count: RefreshView takes none.
        domain.Add(new ScriptClass("VorpHotFix.TestNode2HotFix").Method("RefreshView", 0, (_, _) => { calls++; return null; }));
        ScriptDomain.Current = domain;

        var node = NodeManager.OpenNode<TestNode2>(false, NodeManager.DefaultNodeDirectoryPath)!;

        // Open runs RefreshView and the manager runs it again: both times the script's.
        Assert.Equal(2, calls);
        // The script writes no text, so an empty label shows that nothing else filled it in, while
        // the node still became active.
        Assert.Equal("", node.text!.text);
        Assert.True(node.gameObject.activeSelf);
    }

    [Fact]
    public void AScriptOfTheBaseClassDoesNotApplyToADerivedScreen()
    {
        var domain = new ScriptDomain();
        // TestNode1 has its own class name, so this script registered for the base must leave its
        // Open alone; the node still turns active and shows its text.
        domain.Add(new ScriptClass("VorpHotFix.NodeHotFix").Method("Open", 0, (_, _) => null));
        ScriptDomain.Current = domain;

        var node = NodeManager.OpenNode<TestNode1>(false, NodeManager.DefaultNodeDirectoryPath)!;

        Assert.True(node.gameObject.activeSelf);
        Assert.Equal("TestNode1", node.text!.text);
    }

    [Fact]
    public void TheManagersEntryPointsPassThroughTheScriptsOfTheirClasses()
    {
        var calls = new List<string>();
        // Joins the arguments with commas. A null becomes an empty piece, so the two null actions
        // of OpenTip appear as ",,," between the 0 and the first text id.
        object? Record(string what, object?[]? args)
        {
            calls.Add(what + ":" + string.Join(",", args ?? []));
            return null;
        }
        var domain = new ScriptDomain();
        domain.Add(new ScriptClass("VorpHotFix.TipManagerHotFix").Method("OpenTip", 7, (_, a) => Record("OpenTip", a)));
        domain.Add(new ScriptClass("VorpHotFix.LoadingManagerHotFix").Method("Open", 2, (_, a) => Record("Open", a)));
        // The generic OpenPage call reaches the script as OpenPageAc, with the page type's name
        // and the directory as its two arguments.
        domain.Add(new ScriptClass("VorpHotFix.PageManagerHotFix").Method("OpenPageAc", 2, (_, a) => Record("OpenPageAc", a)));
        // Static operations are found by name alone.
        domain.Add(new ScriptClass("VorpHotFix.NodeManagerHotFix").Method("OpenNodeAc", 4, (_, a) => Record("OpenNodeAc", a)));
        ScriptDomain.Current = domain;

        TipManager.Instance.OpenTip(TipType.ChooseTip, "问", 0, null, null, "200000010", "200000012");
        LoadingManager.Instance.Open(1, 0);
        // The script's null comes back to the caller as the result, so no page is returned.
        Assert.Null(PageManager.Instance.OpenPage<MainPage>(PageManager.DefaultPageDirectoryPath));
        // Only two arguments are passed here, yet the script receives four: the type's name, the
        // directory, the flag and the transition, which arrives as MoveFromRight.
        Assert.Null(NodeManager.OpenNode<TestNode1>(true, NodeManager.DefaultNodeDirectoryPath));

        Assert.Equal(
        [
            "OpenTip:ChooseTip,问,0,,,200000010,200000012",
            "Open:1,0",
            "OpenPageAc:MainPage,UIResources/Pages",
            "OpenNodeAc:TestNode1,UIResources/Nodes,True,MoveFromRight",
        ], calls);
        // The scripts only record, so no tip, loading panel or node may have been created.
        Assert.Empty(TipManager.Instance.tips);
        Assert.Empty(LoadingManager.Instance.loadingPanels);
        Assert.Empty(NodeManager.nodes);
    }
}
