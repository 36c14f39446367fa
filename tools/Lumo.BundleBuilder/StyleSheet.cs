using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lumo.BundleBuilder;

/// <summary>
/// The app's one palette and measures (<c>Style/Style.json</c> of the sources: {"colors": {name: "#RRGGBB"},
/// "sizes": {name: number}}). A layout attribute written as "@name" takes the value of that name, a colour
/// as "@name/AA" with the alpha AA (texts are left as they are); the built layout holds the plain values.
/// </summary>
internal sealed partial class StyleSheet
{
    public const string RelativePath = "Style/Style.json";

    private readonly Dictionary<string, string> colors;
    private readonly Dictionary<string, string> sizes;

    private StyleSheet(Dictionary<string, string> colors, Dictionary<string, string> sizes)
    {
        this.colors = colors;
        this.sizes = sizes;
    }

    public IReadOnlyDictionary<string, string> Colors => colors;

    public static StyleSheet? Load(string sourcesDir, List<BuildError> errors)
    {
        var path = Path.Combine(sourcesDir, RelativePath);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var colors = new Dictionary<string, string>(StringComparer.Ordinal);
            var sizes = new Dictionary<string, string>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty("colors", out var c))
                foreach (var p in c.EnumerateObject())
                {
                    var v = p.Value.GetString() ?? "";
                    if (!HexColor().IsMatch(v)) throw new InvalidDataException($"the colour '{p.Name}' is not #RRGGBB: '{v}'");
                    colors[p.Name] = v.ToUpperInvariant();
                }
            if (doc.RootElement.TryGetProperty("sizes", out var s))
                foreach (var p in s.EnumerateObject())
                    sizes[p.Name] = p.Value.TryGetDouble(out var d) && double.IsFinite(d)
                        ? d.ToString(CultureInfo.InvariantCulture) : throw new InvalidDataException($"the size '{p.Name}' is not a number");
            return new StyleSheet(colors, sizes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            errors.Add(new BuildError(path, e is JsonException j ? (int)(j.LineNumber ?? 0) + 1 : 0, 0, e.Message));
            return null;
        }
    }

    /// <summary>
    /// The layout with every "@name" in an attribute value (the whole value, or one item of a ";" list) replaced by
    /// its value; an unknown name fails with its line.
    /// </summary>
    public string Apply(string layout) => Attribute().Replace(layout, m =>
    {
        var value = m.Groups["value"].Value;
        if (!value.Contains('@', StringComparison.Ordinal)) return m.Value;
        var items = value.Split(';');
        for (var i = 0; i < items.Length; i++)
        {
            if (!items[i].StartsWith('@')) continue;
            var r = Reference().Match(items[i]);
            var name = r.Success ? r.Groups["name"].Value : items[i][1..];
            var alpha = r.Groups["alpha"];
            if (r.Success && colors.TryGetValue(name, out var color)) items[i] = color + (alpha.Success ? alpha.Value.ToUpperInvariant() : "");
            else if (r.Success && !alpha.Success && sizes.TryGetValue(name, out var size)) items[i] = size;
            else
            {
                var line = 1 + layout.AsSpan(0, m.Index).Count('\n');
                throw new InvalidDataException($"line {line}: '{items[i]}' is no colour or size of {RelativePath}");
            }
        }
        return m.Groups["head"].Value + string.Join(';', items) + "\"";
    });

    [GeneratedRegex(@"(?<head>\s(?!text=)[\w:]+="")(?<value>[^""]*)""")]
    private static partial Regex Attribute();

    [GeneratedRegex(@"^@(?<name>[a-z][a-z0-9.]*)(?:/(?<alpha>[0-9A-Fa-f]{2}))?$")]
    private static partial Regex Reference();

    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial Regex HexColor();
}
