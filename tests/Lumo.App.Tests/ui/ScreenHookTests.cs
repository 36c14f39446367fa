using Lumo.App.Core;
using Lumo.App.UI;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>The screen lifecycle passes through the override hook of the screen's own class.</summary>
public sealed class ScreenHookTests : IDisposable
{
    private readonly ScreenScene scene = new();

    public ScreenHookTests() => scene.OpenMainPage();

    public void Dispose()
    {
        ScriptDomain.Current = null;
        scene.Dispose();
    }

    [Fact]
    public void AScriptRefreshViewOfTheNodesClassTakesOverTheCompiledOne()
    {
        var calls = 0;
        var domain = new ScriptDomain();
        domain.Add(new ScriptClass("VorpHotFix.TestNode2HotFix").Method("RefreshView", 0, (_, _) => { calls++; return null; }));
        ScriptDomain.Current = domain;

        var node = NodeManager.OpenNode<TestNode2>(false, NodeManager.DefaultNodeDirectoryPath)!;

        // Open runs RefreshView and the manager runs it again: both times the script's.
        Assert.Equal(2, calls);
        Assert.Equal("", node.text!.text);
        Assert.True(node.gameObject.activeSelf);
    }

    [Fact]
    public void AScriptOfTheBaseClassDoesNotApplyToADerivedScreen()
    {
        var domain = new ScriptDomain();
        domain.Add(new ScriptClass("VorpHotFix.NodeHotFix").Method("Open", 0, (_, _) => null));
        ScriptDomain.Current = domain;

        var node = NodeManager.OpenNode<TestNode1>(false, NodeManager.DefaultNodeDirectoryPath)!;

        Assert.True(node.gameObject.activeSelf);
        Assert.Equal("TestNode1", node.text!.text);
    }
}
