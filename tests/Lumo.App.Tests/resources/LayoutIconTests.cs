using System.Xml.Linq;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>Icons are drawn pictures: no layout lets a lone character stand in for one.</summary>
public sealed class LayoutIconTests
{
    // Objects that hold an icon, by the names the layouts give them.
    private static readonly HashSet<string> IconPlaces = ["Icon", "Icons", "Glyph", "Logo", "Mark"];
    private const string Weekdays = "一二三四五六日天";

    /// <summary>The paths of the objects (or their parents, up to two levels) named as icon places, or drawn as a round badge, that draw one ideograph.</summary>
    public static List<string> CharactersAsIcons(XElement root)
    {
        var found = new List<string>();
        foreach (var text in root.Descendants("Text"))
        {
            var value = (string?)text.Attribute("text") ?? "";
            if (value.Length != 1 || value[0] is < '\u3400' or > '\u9FFF') continue;
            var owners = text.Ancestors("Object").Take(3).ToList();
            // A character set on a round badge reads as an icon whatever its object is called; the weekdays of a day picker are labels.
            var onBadge = !Weekdays.Contains(value[0]) && text.Parent?.Elements("Image").Any(i => ((string?)i.Attribute("sprite") ?? "").EndsWith("/circle", StringComparison.Ordinal)) == true;
            if (onBadge || owners.Any(o => IconPlaces.Contains((string?)o.Attribute("name") ?? "")))
                found.Add(string.Join("/", owners.AsEnumerable().Reverse().Select(o => (string?)o.Attribute("name"))) + " " + value);
        }
        return found;
    }

    public static TheoryData<string, bool> Fixtures => new()
    {
        { """<Object name="Tab"><Object name="Icon"><Image/><Object name="Glyph"><Text text="柚"/></Object></Object></Object>""", true },
        { """<Object name="Disc"><Object name="Icons"><Object name="Music"><Text text="乐"/></Object></Object></Object>""", true },
        { """<Object name="Logo"><Text text="柚"/></Object>""", true },
        { """<Object name="Tab"><Object name="Icon"><Object name="Glyph"><Image sprite="x/Sprite/user"/></Object></Object></Object>""", false },
        { """<Object name="Week"><Object name="Day1"><Object name="On"><Text text="一"/></Object></Object></Object>""", false },
        { """<Object name="Icon"><Object name="Label"><Text text="我的"/></Object></Object>""", false },
        { """<Object name="Icon"><Text text="‹"/></Object>""", false },
        { """<Object name="Thank"><Image sprite="CommonResources/Sprite/Basic/circle"/><Text text="谢"/></Object>""", true },
        { """<Object name="Tag"><Image sprite="x/Sprite/card"/><Text text="新"/></Object>""", false },
        { """<Object name="D1"><Object name="On"><Image sprite="CommonResources/Sprite/Basic/circle"/><Text text="一"/></Object></Object>""", false },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void ALoneIdeographInAnIconsPlaceIsFound(string layout, bool flagged) =>
        Assert.Equal(flagged, CharactersAsIcons(XElement.Parse(layout)).Count > 0);

    public static TheoryData<string> Layouts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(AppAssets, "*.layout.xml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(AppAssets, f).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheShippedLayoutsDrawTheirIcons(string layout) =>
        Assert.Empty(CharactersAsIcons(XElement.Load(Path.Combine(AppAssets, layout))));

    internal static string AppAssets => RepoPaths.Of("assets", "app");
}
