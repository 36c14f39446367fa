/*
 * Checks the static helpers of MiscUtils against literal expected values: number and text
 * formatting, time stamps, texture resampling, parsing, geometry, JSON look-ups and file copying,
 * then AttachAndReset on scene objects. Both classes create a HeadlessHost in a field initialiser,
 * and xUnit builds a new instance for each test case, so each case runs on its own host, which
 * Dispose ends. The helpers are static and take all their input as arguments, so the tests can run
 * in any order. The file test alone touches the disk, inside a temporary folder that it deletes in
 * a finally block.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Utils;

public sealed class MiscUtilsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The cases pin the irregular spots: 15 drops its leading 一 but 110 keeps it, a skipped place
    /// gives a single 零 (10010), trailing zeros give none (20000), and 0 gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(10, "十")]
    [InlineData(15, "十五")]
    [InlineData(101, "一百零一")]
    [InlineData(110, "一百一十")]
    [InlineData(1011, "一千零一十一")]
    [InlineData(10010, "一万零一十")]
    [InlineData(20000, "二万")]
    [InlineData(12345, "一万二千三百四十五")]
    public void NumbersInChineseNumerals(int n, string expected) => Assert.Equal(expected, MiscUtils.NumToString(n));

    /// <summary>
    /// A Chinese character is two wide and an ASCII letter one, so "柚宝abc" is 2 + 2 + 3 = 7. The
    /// emoji is a surrogate pair in a C# string, and the pair together counts 3.
    /// </summary>
    [Theory]
    [InlineData("柚宝abc", 7)]
    [InlineData("", 0)]
    [InlineData("😀", 3)]
    [InlineData("é", 1)]
    public void DisplayWidthCountsChineseAsTwo(string text, int width) => Assert.Equal(width, MiscUtils.GetStringLengthByGBK(text));

    /// <summary>
    /// The length is a display width, and the ellipsis has to fit within it: 柚宝柚 alone would fill
    /// 6, so only 柚宝 stays before the "…". With a length of 1 not even the ellipsis is kept.
    /// </summary>
    [Theory]
    [InlineData("柚宝柚宝柚", 6, "柚宝…")]
    [InlineData("abc", 6, "abc")]
    [InlineData("ab😀cd", 5, "ab…")]   // the emoji at the cut goes whole
    [InlineData("a😀", 3, "a…")]
    [InlineData("abcdef", 1, "")]
    public void ShorteningNeverSplitsACharacter(string text, int length, string expected)
    {
        var result = MiscUtils.ReduceStringToLength(text, length);
        Assert.Equal(expected, result);
        // A high surrogate must be followed by its low one. The ++i steps over that partner, so a
        // low surrogate that reaches the else branch stands alone and fails the test.
        for (var i = 0; i < result.Length; i++)
            if (char.IsHighSurrogate(result[i])) Assert.True(i + 1 < result.Length && char.IsLowSurrogate(result[++i]));
            else Assert.False(char.IsLowSurrogate(result[i]));
    }

    [Fact]
    public void TimeStampsCountFromBeijingMidnightOf1970()
    {
        // Second zero is 08:00:00 on 1 January 1970, the Unix epoch as a Beijing clock shows it.
        // Both directions use that origin: 08:00:01 gives 1, and 10 gives 08:00:10.
        Assert.Equal(1, MiscUtils.GetTimeStampByDateTime(new DateTime(1970, 1, 1, 8, 0, 1)));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 10), MiscUtils.GetDateTimeByTimeStamp(10));
    }

    [Fact]
    public void ResamplingAndRotationKeepTheirSizes()
    {
        var t = new Texture2D(100, 50);
        t.SetPixel(0, 0, Color.red);
        // Fractional target sizes round up: 10.5 by 5.2 becomes 11 by 6.
        Assert.Equal((11, 6), Size(MiscUtils.SizeTextureBilinear(t, new Vector2(10.5f, 5.2f))));
        Assert.Equal((50, 25), Size(MiscUtils.ScaleTextureBilinear(t, 0.5f)));
        var rotated = MiscUtils.RotateTexture(t, 0);
        Assert.Equal(t.GetPixels32(), rotated.GetPixels32());
        var quarter = MiscUtils.RotateTexture(t, 90);
        // The canvas keeps its 100 by 50 even for a quarter turn; width and height are not
        // swapped.
        Assert.Equal((100, 50), Size(quarter));
    }

    private static (int, int) Size(Texture2D t) => (t.width, t.height);

    [Fact]
    public void ResamplingBlendsNeighboursAndASpriteCopyTakesOnlyItsArea()
    {
        var ramp = new Texture2D(2, 1);
        ramp.SetPixel(0, 0, Color.black);
        ramp.SetPixel(1, 0, Color.white);
        var wide = MiscUtils.ScaleTextureBilinear(ramp, 2);
        Assert.Equal((4, 2), Size(wide));
        // Target column x samples the source at x / 2: 0, 0.5, 1 and 1.5. The last lies past the
        // right edge and takes the edge pixel, hence the second 1. Rounding allows for a blend
        // that is not exactly one half.
        Assert.Equal([0f, 0.5f, 1f, 1f], Enumerable.Range(0, 4).Select(x => MathF.Round(wide.GetPixel(x, 0).r, 1)));

        var sheet = new Texture2D(4, 2);
        sheet.SetPixel(2, 0, Color.green);
        sheet.SetPixel(3, 1, Color.red);
        // The area starts at x = 2, so sheet pixel (2, 0) lands at (0, 0) of the copy and (3, 1)
        // at (1, 1).
        var copy = MiscUtils.SpriteToTexture2D(Sprite.Create(sheet, new Rect(2, 0, 2, 2), Vector2.Zero));
        Assert.Equal((2, 2), Size(copy));
        Assert.Equal(Color.green.ToHtml(), copy.GetPixel(0, 0).ToHtml());
        Assert.Equal(Color.red.ToHtml(), copy.GetPixel(1, 1).ToHtml());
        // Neither pixel was painted, so the two are compared with each other and the test needs no
        // knowledge of the fill colour of a new texture.
        Assert.Equal(sheet.GetPixel(0, 0).ToHtml(), copy.GetPixel(1, 0).ToHtml());
    }

    /// <summary>
    /// Channels run from 0 to 255, so an alpha of 51 is 51 / 255 = 0.2. A missing alpha means
    /// opaque, and text that can't be read gives white.
    /// </summary>
    [Theory]
    [InlineData("255,0,0", 1f, 0f, 0f, 1f)]
    [InlineData("0,0,255,51", 0f, 0f, 1f, 0.2f)]
    [InlineData("bad", 1f, 1f, 1f, 1f)]
    public void ColoursFromText(string text, float r, float g, float b, float a)
    {
        var c = MiscUtils.StrToColor(text, ',');
        Assert.Equal(new Color(r, g, b, a).ToHtml(), c.ToHtml());
    }

    [Fact]
    public void VectorsFromTextTakeTheirFirstParts()
    {
        // Parts beyond those the vector needs are ignored, here the 9; the lines below show that a
        // space after the separator does no harm.
        Assert.Equal(new Vector2(1.5f, -2), MiscUtils.StrToV2("1.5|-2|9", '|'));
        Assert.Equal(new Vector3(1, 2, 3), MiscUtils.StrToV3("1, 2, 3", ','));
        Assert.Equal(new Vector2Int(4, -5), MiscUtils.StrToV2Int("4, -5", ','));
    }

    [Fact]
    public void PointsStrictlyInsideAQuadrilateral()
    {
        // The corners are given in order around the outline. The point (0, 5) used below lies on
        // the edge from a to b and counts as outside.
        Vector2 a = new(0, 0), b = new(0, 10), c = new(10, 10), d = new(10, 0);
        Assert.True(MiscUtils.IsPointInRectangle(new Vector2(5, 5), a, b, c, d));
        Assert.False(MiscUtils.IsPointInRectangle(new Vector2(0, 5), a, b, c, d));
        Assert.False(MiscUtils.IsPointInRectangle(new Vector2(11, 5), a, b, c, d));
        // The angle is signed, and a turn from +x to +y is negative, the reverse of the usual
        // mathematical sense.
        Assert.True(MiscUtils.VectorAngle(new Vector2(1, 0), new Vector2(0, 1)) < 0);
    }

    [Fact]
    public void JsonTableLookUps()
    {
        var rows = JsonNode.Parse("[[1,\"a\"],[2,\"b\"],[1,\"c\"]]")!.AsArray();
        // The key is text although the cell holds a number. The last argument chooses between the
        // first matching row and an array of all matches, here the first and third rows; no match
        // gives null even when all are asked for.
        Assert.Equal("[1,\"a\"]", MiscUtils.MathJsonByIndex(rows, "1", 0, false)!.ToJsonString());
        Assert.Equal(2, MiscUtils.MathJsonByIndex(rows, "1", 0, true)!.AsArray().Count);
        Assert.Null(MiscUtils.MathJsonByIndex(rows, "9", 0, true));
        var objects = JsonNode.Parse("[{\"id\":\"x\"}]")!.AsArray();
        // Rows that are objects are searched by property name instead of by column number.
        Assert.NotNull(MiscUtils.MathJsonByIndex(objects, "x", "id", false));
    }

    [Fact]
    public void FilesAreWrittenAndCopiedSkippingMetaFiles()
    {
        var root = Directory.CreateTempSubdirectory("lumo-files-").FullName;
        try
        {
            // Only the root folder exists so far, so the write has to create src and src/a itself.
            Assert.True(MiscUtils.CreateTextFile(root + "/src/a/one.txt", "柚"));
            Assert.True(MiscUtils.CreateBytesFile(root + "/src/two.meta", [1]));
            MiscUtils.CopyDirectory(root + "/src", root + "/dst", isDeleteExist: true, isReplace: true);
            Assert.Equal("柚", File.ReadAllText(root + "/dst/a/one.txt"));
            Assert.False(File.Exists(root + "/dst/two.meta"));
            // The listing leaves out two.meta as the copy does, which leaves one.txt alone. A
            // folder that does not exist gives an empty result, not an exception.
            Assert.Single(MiscUtils.GetFileInfoFromFolder(root + "/src", SearchOption.AllDirectories));
            Assert.Empty(MiscUtils.GetFileInfoFromFolder(root + "/none", SearchOption.AllDirectories));
            // Only the leading source folder is swapped: a subfolder that spells the source path again keeps its name.
            Assert.True(MiscUtils.CreateTextFile(root + "/src" + root + "/src/deep.txt", "深"));
            MiscUtils.CopyDirectory(root + "/src", root + "/dst", isDeleteExist: true, isReplace: true);
            Assert.Equal("深", File.ReadAllText(root + "/dst" + root + "/src/deep.txt"));
        }
        finally { Directory.Delete(root, true); }
    }
}

public sealed class AttachAndResetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void AStretchedElementFillsItsParentAndATemplateGivesItsOwnShape()
    {
        var parent = new SceneObject("parent").transform;
        parent.sizeDelta = new Vector2(400, 300);
        var go = new SceneObject("go");
        go.transform.anchorMin = Vector2.Zero;
        go.transform.anchorMax = Vector2.One;
        // The odd size and the scale of 2 are leftovers that AttachAndReset has to clear. With
        // anchors at 0 and 1, any size delta left over would make the element differ from its
        // parent's 400 by 300.
        go.transform.sizeDelta = new Vector2(17, 9);
        go.transform.localScale = new Vector3(2, 2, 2);
        MiscUtils.AttachAndReset(go, parent);
        Assert.Equal(new Rect(-200, -150, 400, 300), go.transform.rect);
        Assert.Equal(Vector3.One, go.transform.localScale);

        var template = new SceneObject("template");
        template.transform.anchorMin = template.transform.anchorMax = new Vector2(0.5f, 0.5f);
        template.transform.sizeDelta = new Vector2(100, 50);
        var other = new SceneObject("other");
        other.transform.anchorMin = other.transform.anchorMax = new Vector2(0.5f, 0.5f);
        // Given a template, the object takes the template's 100 by 50 and not the size of the
        // parent.
        MiscUtils.AttachAndReset(other, parent, template);
        Assert.Equal(new Vector2(100, 50), other.transform.rect.size);
    }
}
