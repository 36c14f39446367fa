/*
 * Opens the introduction page in a rendered scene and checks its reference list, its two header
 * backgrounds and its picture. xUnit creates a new instance of the class for each test, so the
 * constructor opens the page and runs half a second before a test starts, and Dispose ends the
 * scene. The tests then move the scroll or narrow the column and step the scene, so that the
 * change has reached the values they read.
 */
using System.Numerics;
using Lumo.App.Content;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The introduction page: its references and its header background.</summary>
public sealed class HomeIntroductionNodeTests : IDisposable
{
    private readonly ScreenScene s = new(render: true);
    private readonly HomeIntroductionNode node;

    public HomeIntroductionNodeTests()
    {
        node = NodeManager.OpenNode<HomeIntroductionNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.StepSeconds(0.5);
    }

    public void Dispose() => s.Dispose();

    [Fact]
    public void TheEightReferencesAreShownInOrderWithoutAPlainSpace()
    {
        Assert.Equal(8, node.referencesText.Length);
        for (var i = 0; i < 8; i++)
        {
            var shown = node.referencesText[i].text;
            Assert.StartsWith("[" + (i + 1) + "]", shown);
            Assert.DoesNotContain(' ', shown);
            Assert.Contains('\u00A0', shown);
        }
    }

    [Fact]
    public void LatinWordsWrapBetweenCharactersNeverAtASpace()
    {
        // A narrow column, so the Latin runs themselves have to wrap.
        var list = node.referencesContent!.GetComponent<VerticalLayoutGroup>()!;
        // The padding takes 560 units from the column's width. The forced rebuild and the step
        // after it bring the text generators up to date before their lines are read.
        list.padding.right = 560;
        LayoutRebuilder.ForceRebuildLayoutImmediate(node.referencesContent!);
        s.Step();
        var wrappedInsideAWord = false;
        foreach (var text in node.referencesText)
        {
            var gen = text.cachedTextGenerator;
            var str = text.text;
            Assert.True(gen.lineCount > 1, str);
            // The first line starts at character 0 and has nothing before it, so str[at - 1] is
            // only valid from the second line on.
            foreach (var line in gen.lines.Skip(1))
            {
                var at = line.startCharIdx;
                // Neither a word wrap after the space nor a line opening with it.
                Assert.NotEqual('\u00A0', str[at - 1]);
                Assert.NotEqual('\u00A0', str[at]);
                // One break with ASCII letters on both sides, in any of the references, is enough.
                wrappedInsideAWord |= char.IsAsciiLetter(str[at - 1]) && char.IsAsciiLetter(str[at]);
            }
        }
        Assert.True(wrappedInsideAWord);
    }

    [Fact]
    public void ScrollingKeepsTheSecondHeaderOnTheFirst()
    {
        var scroll = node.scroll!;
        foreach (var to in new[] { 0.7f, 0.2f, 0f })
        {
            scroll.verticalNormalizedPosition = to;
            s.Step();
            Assert.Equal(node.topBg1!.position, node.topBg2!.position);
        }
        // Two backgrounds both left at the origin would pass the comparison above, so the shared
        // position must also differ from zero.
        Assert.True(node.topBg2!.position.Y > 0 || node.topBg2.position != Vector3.Zero);
    }

    [Fact]
    public void ThePageAsDrawn()
    {
        GoldenImage.AssertMatches(s.Picture(), "home-introduction", tolerance: 8, maxDifferingShare: 0.003);
        // Position 0 is the bottom of the scroll, which brings the references into the second
        // picture.
        node.scroll!.verticalNormalizedPosition = 0;
        s.StepSeconds(0.2);
        GoldenImage.AssertMatches(s.Picture(), "home-introduction-references", tolerance: 8, maxDifferingShare: 0.003);
    }
}
