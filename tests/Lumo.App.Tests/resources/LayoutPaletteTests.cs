using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>The screens take their colours from the one palette of Style/Style.json, by name.</summary>
public sealed partial class LayoutPaletteTests
{
    /// <summary>Colour attributes that are not a palette name (with an optional alpha).</summary>
    public static List<string> ColoursOutsideThePalette(string layout, IReadOnlySet<string> palette)
    {
        var found = new List<string>();
        foreach (Match m in ColourAttribute().Matches(layout))
        {
            // A colour attribute holds one colour or a ";" list of them; other values (switches, object paths) are no colours.
            foreach (var item in m.Groups["value"].Value.Split(';'))
            {
                if (item.StartsWith('#')) found.Add($"{m.Groups["attr"].Value}: {item}");
                else if (item.StartsWith('@') && NamedColour().Match(item) is var named && (!named.Success || !palette.Contains(named.Groups["name"].Value)))
                    found.Add($"{m.Groups["attr"].Value}: {item}");
            }
        }
        return found;
    }

    public static TheoryData<string, int> Fixtures => new()
    {
        { """<Object><Image color="@accent"/><Text color="@text.primary/80"/></Object>""", 0 },
        { """<Object><Image color="#FF8A3D"/></Object>""", 1 },                 // a literal, even the accent's own value
        { """<Object><Image color="@lavender.deep"/></Object>""", 1 },          // a name the palette lacks
        { """<Object><Outline effectColor="#000000" /><Text color="@accent"/></Object>""", 1 },
        { """<Object><Fade colorList="@accent/00;#FF583140"/><Anim color="true"/><Grad contentColors="Main/A;Main/B"/></Object>""", 1 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void AColourNotInThePaletteIsFound(string layout, int count) =>
        Assert.Equal(count, ColoursOutsideThePalette(layout, new HashSet<string> { "accent", "text.primary", "lavender" }).Count);

    // Game scenes keep the colours of their own artwork; test screens are fixtures of the toolkit.
    private static bool IsScreen(string layout) =>
        !layout.StartsWith("Games/", StringComparison.Ordinal)
        && !Regex.IsMatch(layout, @"/(TestNode\d|TestRefreshList|BrokenNode|ScriptNode|LoadingPanel8|PageA|PageB|NoPage)/");

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        var root = LayoutIconTests.AppAssets;
        foreach (var f in Directory.EnumerateFiles(root, "*.layout.xml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            if (IsScreen(rel)) data.Add(rel);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryScreenTakesItsColoursFromThePalette(string layout)
    {
        var root = LayoutIconTests.AppAssets;
        using var style = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Style", "Style.json")));
        var palette = style.RootElement.GetProperty("colors").EnumerateObject().Select(p => p.Name).ToHashSet();
        Assert.Empty(ColoursOutsideThePalette(File.ReadAllText(Path.Combine(root, layout)), palette));
    }

    [GeneratedRegex(@"\s(?<attr>[A-Za-z]*[cC]olou?r[A-Za-z]*)=""(?<value>[^""]*)""")]
    private static partial Regex ColourAttribute();

    [GeneratedRegex(@"^@(?<name>[a-z][a-z0-9.]*)(/[0-9A-Fa-f]{2})?$")]
    private static partial Regex NamedColour();
}
