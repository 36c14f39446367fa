using System.Text.RegularExpressions;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>Every page's title bar sits at the same height: under the status-bar gap, never flush with the top.</summary>
public sealed partial class LayoutTitleBarTests
{
    /// <summary>
    /// A page whose title bar is its main rect's first row either gets the safe-area offset from its node,
    /// or keeps the default gap in its own main rect.
    /// </summary>
    public static bool TitleBarClearsTheStatusBar(string layout) =>
        !TitleBar().IsMatch(layout) || !NotAdapted().IsMatch(layout);

    private const string Bar = """<Object name="Main" anchor="stretch" size="0 0"><Object name="Header" anchor="stretch-h-top" pivot="0.5 1" pos="0 0" size="0 120"/></Object>""";

    public static TheoryData<string, bool> Fixtures => new()
    {
        { $"""<Object><Page main="Main"/>{Bar}</Object>""", true },
        { $"""<Object><Page main="Main" isSetAdapt="false"/>{Bar}</Object>""", false },
        { """<Object><Page main="Main" isSetAdapt="false"/><Object name="Main" anchor="stretch" size="0 0"><Object name="Header" anchor="stretch-h-top" pivot="0.5 1" size="0 120"/></Object></Object>""", false },
        { """<Object><Page main="Main" isSetAdapt="false"/><Object name="Main" anchor="stretch" pos="0 -45" size="0 -90"><Object name="Header" anchor="stretch-h-top" pivot="0.5 1" pos="0 0" size="0 120"/></Object></Object>""", true },
        // a full-screen picture with its own top row is no title bar
        { """<Object><Page main="Main" isSetAdapt="false"/><Object name="Main" anchor="stretch" size="0 0"><Object name="Top" anchor="stretch-h-top" pivot="0.5 1" pos="0 -60" size="-80 96"/></Object></Object>""", true },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void AFlushTitleBarIsFound(string layout, bool clear) => Assert.Equal(clear, TitleBarClearsTheStatusBar(layout));

    public static TheoryData<string> Pages()
    {
        var data = new TheoryData<string>();
        var root = LayoutIconTests.AppAssets;
        foreach (var f in Directory.EnumerateFiles(Path.Combine(root, "UIResources", "Nodes"), "*.layout.xml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void EveryPagesTitleBarClearsTheStatusBar(string layout) =>
        Assert.True(TitleBarClearsTheStatusBar(File.ReadAllText(Path.Combine(LayoutIconTests.AppAssets, layout))), $"{layout}: the title bar is flush with the top of the screen");

    [GeneratedRegex(""""<Object name="Main" anchor="stretch" size="0 0">\s*<Object name="Header" anchor="stretch-h-top" pivot="0.5 1"( pos="0 0")? size="0 120"""")]
    private static partial Regex TitleBar();

    [GeneratedRegex(""""\sisSetAdapt="false"""")]
    private static partial Regex NotAdapted();
}
