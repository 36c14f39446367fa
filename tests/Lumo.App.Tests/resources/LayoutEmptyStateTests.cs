using System.Text.RegularExpressions;
using System.Xml.Linq;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>A list with nothing in it shows the drawn empty-list picture above its line, never a bare line of text.</summary>
public sealed partial class LayoutEmptyStateTests
{
    public const string Picture = "CommonResources/Sprite/Custom/empty_lumo";

    /// <summary>The names of the empty-list views (by their object names) that lack the picture.</summary>
    public static List<string> BareEmptyStates(string layout)
    {
        var bare = new List<string>();
        foreach (var o in XDocument.Parse(layout).Descendants("Object"))
        {
            if (!EmptyName().IsMatch((string?)o.Attribute("name") ?? "")) continue;
            var texts = o.Descendants("Text").Select(t => (string?)t.Attribute("text") ?? "");
            if (!texts.Any(t => EmptyLine().IsMatch(t))) continue;
            if (!o.Descendants("Image").Any(i => (string?)i.Attribute("sprite") == Picture)) bare.Add((string)o.Attribute("name")!);
        }
        return bare;
    }

    public static TheoryData<string, int> Fixtures => new()
    {
        { $"""<Object name="P"><Object name="Empty"><Object name="Picture"><Image sprite="{Picture}"/></Object><Object name="Label"><Text text="还没有收藏哦"/></Object></Object></Object>""", 0 },
        { """<Object name="P"><Object name="Empty"><Text text="暂时没有符合条件的守护者"/></Object></Object>""", 1 },
        { """<Object name="P"><Object name="NullTip"><Object name="Icon"><Image sprite="CommonResources/Sprite/Basic/circle"/></Object><Text text="这里还空空的"/></Object></Object>""", 1 },
        // an empty-named view that is no empty list (a hint that all tags show) is left alone
        { """<Object name="P"><Object name="Empty"><Text text="所有标签都在展示中"/></Object></Object>""", 0 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void ABareEmptyListIsFound(string layout, int count) => Assert.Equal(count, BareEmptyStates(layout).Count);

    [Theory]
    [MemberData(nameof(LayoutPaletteTests.Screens), MemberType = typeof(LayoutPaletteTests))]
    public void EveryEmptyListShowsThePicture(string layout) =>
        Assert.Empty(BareEmptyStates(File.ReadAllText(Path.Combine(LayoutIconTests.AppAssets, layout))));

    [GeneratedRegex("^(Empty|Null|NullTips?)$")]
    private static partial Regex EmptyName();

    [GeneratedRegex("还没有|暂时|暂无|空空")]
    private static partial Regex EmptyLine();
}
