/*
 * Runs the bundle build on source folders and inspects what it writes or which error it reports.
 * Most tests write a small source tree into a scratch folder, call BundleBuild.Run with an output
 * folder and a version, then open the resulting bundles through ResourceBundle or read the
 * manifest. The host field is needed because loading bundles and instantiating layouts happen
 * inside a running host. Together the tests fix the contract of the build: repeatable bytes, one
 * precise error per mistake with no output, removal of stale bundles, and the rules for names,
 * drawings and styles.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Lumo.BundleBuilder;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Assets;

/// <summary>The builder run in-process on the demo sources and on small broken ones.</summary>
public sealed class BundleBuilderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AssetPaths.Scratch scratch = new();

    /// <summary>
    /// The layouts in these tests name components such as DemoCard, so the types must be registered
    /// before a build checks them.
    /// </summary>
    public BundleBuilderTests() => TestComponents.Register();

    public void Dispose()
    {
        // The host goes first, and with it the bundles a test left open, before the folder holding
        // their files is deleted.
        host.Dispose();
        scratch.Dispose();
    }

    /// <summary>
    /// Maps each file's path relative to the folder, with forward slashes on every platform, to its
    /// bytes, so keys can be compared with manifest entries and bundle names.
    /// </summary>
    private static Dictionary<string, byte[]> ReadTree(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void TheSameSourcesGiveTheSameBytesAndTheManifestListsEveryBundle()
    {
        var first = Path.Combine(scratch.Root, "first");
        var second = Path.Combine(scratch.Root, "second");
        // Both runs get the same version, because it is written into the manifest and the
        // manifest's bytes are compared too.
        Assert.True(BundleBuild.Run(AssetPaths.DemoSources, first, "7").Succeeded);
        Assert.True(BundleBuild.Run(AssetPaths.DemoSources, second, "7").Succeeded);
        var a = ReadTree(first);
        var b = ReadTree(second);
        // The names are compared first, so a file missing from the second run fails here and not
        // as a missing key in the loop below.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name);

        using var manifest = JsonDocument.Parse(a[BundleBuild.ManifestName]);
        Assert.Equal("7", manifest.RootElement.GetProperty("version").GetString());
        var files = manifest.RootElement.GetProperty("files").EnumerateArray().ToArray();
        // The manifest leaves itself out, and its entries must be in ordinal path order; a
        // culture-dependent sort could differ between machines.
        Assert.Equal(a.Keys.Where(k => k != BundleBuild.ManifestName).Order(StringComparer.Ordinal), files.Select(f => f.GetProperty("file").GetString()));
        foreach (var f in files)
        {
            var bytes = a[f.GetProperty("file").GetString()!];
            // The hash is compared as text, so the manifest must write it in lower-case hex.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f.GetProperty("md5").GetString());
            Assert.Equal(bytes.Length, f.GetProperty("fileLength").GetInt32());
        }
        Assert.Contains("uiresources/nodes/demonode/prefab/demonode", a.Keys);
        // What the build of the test project wrote is this same output.
        Assert.True(a["uiresources/nodes/demonode/sprite"].AsSpan().SequenceEqual(File.ReadAllBytes(AssetPaths.Bundle("uiresources/nodes/demonode/sprite"))));
    }

    [Theory]
    [InlineData("ui/a/a.layout.xml", "<Object>\n  <Nope/>\n</Object>", "a.layout.xml", 2, "unknown component type 'Nope'")]
    [InlineData("ui/a/a.layout.xml", "<Object>\n\n  <DemoCard lable=\"x\"/>\n</Object>", "a.layout.xml", 3, "no saved field 'lable'")]
    [InlineData("ui/a/a.layout.xml", "<Object>\n  <DemoCard target=\"Gone\"/>\n</Object>", "a.layout.xml", 2, "no object 'Gone'")]
    [InlineData("ui/a/a.layout.xml", "<Object>\n  <DemoCard icon=\"ui/sprites:nope\"/>\n</Object>", "a.layout.xml", 2, "the bundle 'ui/sprites' has no Sprite named 'nope'")]
    [InlineData("ui/a/a.layout.xml", "<Object>\n  <DemoCard icon=\"ui/none:x\"/>\n</Object>", "a.layout.xml", 2, "no bundle 'ui/none'")]
    [InlineData("ui/a/a.layout.xml", "<Object>\n  <DemoCard table=\"ui/sprites:dot\"/>\n</Object>", "a.layout.xml", 2, "has no TextAsset named 'dot'")]
    [InlineData("ui/c/c.controller.json", "{\"states\": [{\"name\": \"A\", \"clip\": \"ui/c:missing\"}]}", "c.controller.json", 0, "has no AnimationClip named 'missing'")]
    [InlineData("ui/c/c.anim.json", "{\"curves\": [{\"type\": \"RectTransform\", \"property\": \"width\", \"keys\": [[0, 1]]}]}", "c.anim.json", 0, "'RectTransform.width' cannot be animated")]
    [InlineData("ui/c/c.anim.json", "{\n\"curves\": [,]}", "c.anim.json", 2, "")]
    [InlineData("ui/m/m.mat.json", "{\"shader\": \"glow\"}", "m.mat.json", 0, "shader 'glow' is not one the renderer draws")]
    [InlineData("ui/f/f.font.json", "{\"fallback\": \"x.ttf\"}", "f.font.json", 0, "a font is")]
    [InlineData("ui/s/s.wav", "RIFF....WAVEjunk", "s.wav", 0, "the sound cannot be decoded")]
    [InlineData("ui/x/notes.doc", "?", "notes.doc", 0, "no kind of source")]
    [InlineData("ui/sprites/dot.png.json", "{\"sprites\": [{\"name\": \"big\", \"rect\": [0, 0, 9, 9]}]}", "dot.png.json", 0, "does not lie within the 1x1 picture")]
    [InlineData("ui/sprites/ghost.png.json", "{}", "ghost.png.json", 0, "settings file without its picture")]
    [InlineData("ui/sprites/deeper/x.txt", "x", "sprites", 0, "cannot be a file inside a folder of the same name")]
    [InlineData("top.txt", "x", "top.txt", 0, "belong to no bundle")]
    [InlineData("ui/i/i.svg", "<svg viewBox=\"0 0 24 24\"><text>x</text></svg>", "i.svg", 0, "<text> is not drawn")]
    [InlineData("Style/Style.json", "{\"colors\": {\"accent\": \"orange\"}}", "Style.json", 0, "the colour 'accent' is not #RRGGBB")]
    [InlineData("ui/i/i.svg", "<svg viewBox=\"0 0 24 24\"><path d=\"M0 0\" fill=\"url(#g)\"/></svg>", "i.svg", 0, "the paint 'url(#g)'")]
    [InlineData("ui/i/i.svg", "<svg viewBox=\"0 0 24 24\"><defs><linearGradient id=\"g\" gradientTransform=\"rotate(45)\"><stop offset=\"0\"/></linearGradient></defs><rect width=\"24\" height=\"24\" fill=\"url(#g)\"/></svg>", "i.svg", 0, "gradient 'g': href, gradientTransform")]
    public void AProblemFailsTheBuildWithItsFileAndLineAndWritesNothing(string file, string content, string errorFile, int line, string message)
    {
        var sources = Path.Combine(scratch.Root, "src");
        // Each case also gets a valid bundle 'ui/sprites' with the 1x1 picture 'dot', so
        // references into it fail only for the reason under test. The settings file dot.png.json
        // pairs with this picture, and its 9x9 rectangle cannot fit in it.
        File.WriteAllBytes(Directory.CreateDirectory(Path.Combine(sources, "ui", "sprites")).FullName + "/dot.png", OnePixelPng);
        scratch.Write(Path.Combine("src", file), content);
        var output = Path.Combine(scratch.Root, "out");

        var result = BundleBuild.Run(sources, output, "1");

        Assert.False(result.Succeeded);
        // Exactly one error is required: a mistake must not set off follow-up errors.
        var error = Assert.Single(result.Errors);
        // Only the end of the path is compared, because the scratch folder's name is random; the
        // case with a bundle inside another names the folder 'sprites', not a file.
        Assert.EndsWith(errorFile, error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message);
        Assert.Contains(errorFile, error.ToString());
        // Not even the output folder may exist, so a failed build cannot leave a partial result
        // behind.
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void BundlesWhoseSourcesWentAwayAreRemovedButOtherFilesStay()
    {
        var sources = Path.Combine(scratch.Root, "src");
        scratch.Write("src/a/one/t.txt", "1");
        scratch.Write("src/a/two/t.txt", "2");
        var output = Path.Combine(scratch.Root, "out");
        Assert.True(BundleBuild.Run(sources, output, "1").Succeeded);
        // A file the build did not write, placed in its output folder; the second run must tell it
        // from its own earlier bundles.
        var stranger = scratch.Write("out/readme.txt", "not mine");
        // Removes the only source of 'a/two', so the second build has nothing to make that bundle
        // from.
        Directory.Delete(Path.Combine(sources, "a", "two"), recursive: true);

        var result = BundleBuild.Run(sources, output, "2");

        // The result lists the bundles of this run only, so 'a/two' is gone from it as well as
        // from the disk.
        Assert.Equal(["a/one"], result.Bundles.Select(b => b.File));
        Assert.False(File.Exists(Path.Combine(output, "a", "two")));
        Assert.True(File.Exists(stranger));
        Assert.Contains("\"version\": \"2\"", File.ReadAllText(Path.Combine(output, BundleBuild.ManifestName)));
    }

    [Fact]
    public void BundleAndAssetNamesAreLowerCasePathsAndTextsKeepTheirBytes()
    {
        var sources = Path.Combine(scratch.Root, "src");
        // The leading character is a byte order mark, which WriteAllText stores as the three bytes
        // EF BB BF at the start of the file.
        var bom = "\uFEFF{\"k\": 1}";
        scratch.Write("src/CommonResources/Config/Table/Table.json", bom);
        var output = Path.Combine(scratch.Root, "out");
        Assert.True(BundleBuild.Run(sources, output, "1").Succeeded);

        // The source folders have capitals, but the path here is lower case throughout; on a
        // case-sensitive file system the load fails if the build keeps the capitals.
        var bundle = ResourceBundle.LoadFromFile(Path.Combine(output, "commonresources", "config", "table"))!;
        Assert.Equal("commonresources/config/table", bundle.name);
        var table = bundle.LoadAsset<TextAsset>("Table")!;
        // The text drops the byte order mark, while the bytes below still contain it.
        Assert.Equal("{\"k\": 1}", table.text);
        Assert.Equal(File.ReadAllBytes(Path.Combine(sources, "CommonResources/Config/Table/Table.json")), table.bytes);
    }

    /// <summary>
    /// Each entry holds the SVG, its settings or null, the expected size, and probes whose y counts
    /// from the bottom. In the first, 24 units become 96 pixels, 4 per unit: the line at y 12 with
    /// width 2 covers rows 44 to 52 and starts at x 8, so (48, 48) is white and (2, 48) clear. In
    /// the last, the right rect's gradient runs from x 25 to 35, so x 21 is plain red and x 38
    /// plain blue.
    /// </summary>
    public static TheoryData<string, string?, int, int, (int x, int y, uint rgba)[]> Drawings => new()
    {
        // An outline icon: strokes in currentColor come out white, so an image's colour tints them.
        {
            "<svg viewBox=\"0 0 24 24\" fill=\"none\" stroke=\"currentColor\" stroke-width=\"2\"><path stroke=\"none\" d=\"M0 0h24v24H0z\"/><path d=\"M2 12h20\"/></svg>",
            null, 96, 96, [(48, 48, 0xFFFFFFFF), (48, 10, 0), (2, 48, 0)]
        },
        // Artwork at the size of its settings; rows counted from the bottom, as pictures are.
        {
            "<svg viewBox=\"0 0 10 20\"><rect x=\"0\" y=\"0\" width=\"10\" height=\"10\" fill=\"#FF0000\"/><circle cx=\"5\" cy=\"15\" r=\"4\" fill=\"#00FF0080\"/></svg>",
            "{\"size\": [20, 40]}", 20, 40, [(10, 30, 0xFF0000FF), (10, 10, 0x00FF0080), (1, 1, 0)]
        },
        // A gradient in the picture's units, padded beyond its ends: red above y 5, blue below y 15.
        {
            "<svg viewBox=\"0 0 10 20\"><defs><linearGradient id=\"sky\" gradientUnits=\"userSpaceOnUse\" x1=\"0\" y1=\"5\" x2=\"0\" y2=\"15\">" +
            "<stop offset=\"0\" stop-color=\"#FF0000\"/><stop offset=\"100%\" stop-color=\"#0000FF\"/></linearGradient></defs>" +
            "<rect x=\"0\" y=\"0\" width=\"10\" height=\"20\" fill=\"url(#sky)\"/></svg>",
            "{\"size\": [10, 20]}", 10, 20, [(5, 18, 0xFF0000FF), (5, 1, 0x0000FFFF)]
        },
        // By default a gradient spans each shape's own box: the right half's rect starts red at its left edge,
        // and a radial one is opaque green at its circle's centre and fades out (at the shape's opacity) toward its rim.
        {
            "<svg viewBox=\"0 0 40 20\"><defs><linearGradient id=\"lr\" x1=\"0.25\" x2=\"0.75\">" +
            "<stop offset=\"0\" stop-color=\"#FF0000\"/><stop offset=\"1\" stop-color=\"#0000FF\"/></linearGradient>" +
            "<radialGradient id=\"glow\"><stop offset=\"0.4\" stop-color=\"#00FF00\"/><stop offset=\"1\" stop-color=\"#00FF00\" stop-opacity=\"0\"/></radialGradient></defs>" +
            "<rect x=\"20\" y=\"0\" width=\"20\" height=\"20\" fill=\"url(#lr)\"/><circle cx=\"10\" cy=\"10\" r=\"10\" fill=\"url(#glow)\" opacity=\"0.5\"/></svg>",
            "{\"size\": [40, 20]}", 40, 20, [(21, 10, 0xFF0000FF), (38, 10, 0x0000FFFF), (10, 10, 0x00FF0080), (1, 1, 0)]
        },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void AnSvgSourceIsDrawnIntoAPictureAndItsSprite(string svg, string? settings, int width, int height, (int x, int y, uint rgba)[] probes)
    {
        var sources = Path.Combine(scratch.Root, "src");
        scratch.Write("src/ui/icons/user.svg", svg);
        // Without a settings file the picture takes the default size, which the first drawing
        // expects to be 96x96.
        if (settings is not null) scratch.Write("src/ui/icons/user.svg.json", settings);
        var output = Path.Combine(scratch.Root, "out");
        var result = BundleBuild.Run(sources, output, "1");
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));

        var bundle = ResourceBundle.LoadFromFile(Path.Combine(output, "ui", "icons"))!;
        var texture = bundle.LoadAsset<Texture2D>("user")!;
        Assert.Equal((width, height), (texture.width, texture.height));
        // One source yields two assets of the same name, told apart by the type asked for.
        Assert.NotNull(bundle.LoadAsset<Sprite>("user"));
        foreach (var (x, y, rgba) in probes)
        {
            var c = (Color32)texture.GetPixel(x, y);
            // Packs the channels as RRGGBBAA to match the probes; a red of 128 or more makes the
            // int negative, but the cast to uint keeps the bits.
            var got = (uint)(c.r << 24 | c.g << 16 | c.b << 8 | c.a);
            // A clear probe checks alpha alone, since the colour of a fully transparent pixel does
            // not show. Otherwise the colour must match exactly while alpha may be off by 2, which
            // leaves room for rounding: half opacity is 127.5 and the probe says 0x80.
            if (rgba == 0) Assert.True(c.a == 0, $"({x}, {y}) should be clear, is {got:X8}");
            else Assert.True(Math.Abs(c.a - (int)(rgba & 0xFF)) <= 2 && (c.r << 16 | c.g << 8 | c.b) == (int)(rgba >> 8), $"({x}, {y}) is {got:X8}, not {rgba:X8}");
        }
    }

    [Fact]
    public void LayoutsNameTheirColoursAndSizesFromTheStyle()
    {
        var sources = Path.Combine(scratch.Root, "src");
        scratch.Write("src/Style/Style.json", "{\"colors\": {\"accent\": \"#ff8a3d\"}, \"sizes\": {\"type.title\": 46}}");
        // The same name is used three ways: as a text, as a colour with an alpha suffix and as a
        // plain colour. The suffix is hexadecimal, so '/80' gives alpha 0x80 (128 of 255), not 80
        // percent.
        scratch.Write("src/ui/a/a.layout.xml", "<Object name=\"A\">\n  <Text text=\"@accent\" fontSize=\"@type.title\" color=\"@accent/80\"/>\n  <Image color=\"@accent\"/>\n</Object>");
        var output = Path.Combine(scratch.Root, "out");
        var result = BundleBuild.Run(sources, output, "1");
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));

        var bundle = ResourceBundle.LoadFromFile(Path.Combine(output, "ui", "a"))!;
        var root = bundle.LoadAsset<LayoutAsset>("a")!.Instantiate();
        var text = root.GetComponent<Lumo.Host.Text>()!;
        Assert.Equal((46, (Color32)text.color), (text.fontSize, new Color32(0xFF, 0x8A, 0x3D, 0x80)));
        Assert.Equal("@accent", text.text);   // a text is a text, only whole attribute values name the style
        Assert.Equal(new Color32(0xFF, 0x8A, 0x3D, 0xFF), (Color32)root.GetComponent<Image>()!.color);

        // A name the style lacks fails the build at its line.
        scratch.Write("src/ui/a/a.layout.xml", "<Object name=\"A\">\n  <Image color=\"@accnet\"/>\n</Object>");
        // Builds into a second folder, so this failure does not depend on the output of the
        // successful run.
        var failed = BundleBuild.Run(sources, Path.Combine(scratch.Root, "out2"), "1");
        var error = Assert.Single(failed.Errors);
        // The misspelt name stands on the second line of the layout, and the message must quote it
        // as written.
        Assert.Equal((2, true), (error.Line, error.Message.Contains("'@accnet' is no colour or size", StringComparison.Ordinal)));
    }

    /// <summary>A 1x1 white PNG.</summary>
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");
}
