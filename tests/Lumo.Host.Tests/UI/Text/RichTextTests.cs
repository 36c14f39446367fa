/*
 * Checks how rich text markup is parsed by looking at the mesh it produces. A label yields one
 * quad per source character, tag characters included, and characters consumed as markup get quads
 * of zero size. Counting visible quads therefore tells how much of a string was taken as text, and
 * their colours tell which tags were in force. The last test covers RichText.Literal, which must
 * make its input come out as typed even when that contains tags.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Text;

public sealed class RichTextTests
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [Fact]
    public void EveryCharacterGetsAQuadAndOnlyTheTaggedRunIsColoured()
    {
        using var kit = new TextKit();
        var t = kit.Label("柚宝<color=#ff7353>陪你</color>聊聊天");
        kit.Build();

        var quads = TextKit.Quads(t);
        // 2 characters, 15 for the opening tag, 2 coloured, 8 for the closing tag and 3 more make
        // 30 quads, of which the 7 outside the tags are visible.
        Assert.Equal(30, quads.Count);
        var visible = quads.Where(q => q.Visible).ToList();
        Assert.Equal(7, visible.Count);
        var coloured = new Color32(0xff, 0x73, 0x53, 0xff);
        Assert.Equal([Black, Black, coloured, coloured, Black, Black, Black], visible.Select(q => q.Color));
        // Markup quads sit at the pen: between the glyphs before and after them.
        Assert.All(quads.Where(q => !q.Visible), q => Assert.True(q.XMin == q.XMax && q.YMin == q.YMax));
        // Index 2 is the '<' of the opening tag, so it must lie between the second and third
        // visible glyphs. One unit of slack allows for glyph edges that differ from the pen
        // position.
        Assert.True(quads[2].XMin >= visible[1].XMax - 1 && quads[2].XMin <= visible[2].XMin + 1);
        Assert.All(visible, q => Assert.True(q.MaxAlpha(t.font.texture) > 0));
    }

    /// <summary>
    /// A rejected tag adds its whole length to the count: "&lt;color=#ff73&gt;a" shows 13 + 1 = 14.
    /// Spaces have no visible quad, so "a &lt; b &gt; c" counts 5 of its 9 characters. With nested
    /// colours, a close returns to the colour outside it: red, blue, red, then black.
    /// </summary>
    public static TheoryData<string, int, string?> Cases => new()
    {
        // text, visible quads, colours of the visible quads (null: all black)
        { "<color>红</color>", 16, null },                          // a bare colour tag is text, and so is the unmatched close
        { "<color=\"#ff7353\">红</color>", 1, "ff7353ff" },
        { "<color='#ff7353'>红</color>", 1, "ff7353ff" },
        { "<color=red>红</color>", 1, "ff0000ff" },
        { "<color=Orange>红</color>", 1, "ffa500ff" },
        { "<color=#00ff0080>红</color>", 1, "00ff0080" },
        { "<color=red>红<color=blue>蓝</color>红</color>黑", 4, "ff0000ff 0000ffff ff0000ff 000000ff" },
        { "<color=red>红红", 2, "ff0000ff ff0000ff" },              // unclosed: to the end
        { "<b><i>x</b></i>y", 2, null },                            // each close ends its own kind
        { "<color=#zzzzzz>a", 16, null },
        { "<color=#ff73>a", 14, null },
        { "<color=\"#ff7353>a", 17, null },                          // unmatched quote
        { "<size=abc>a", 11, null },
        { "<size=0>a", 9, null },
        { "<size=>a", 8, null },
        { "</b>a", 5, null },
        { "<u>a</u>", 8, null },
        { "a < b > c", 5, null },
        { "<color=red", 10, null },
        { "<<b>x</b>", 2, null },                                    // the first '<' is text, the tag after it counts
        { "<noparse><b>x</b></noparse>y", 9, null },                   // inside a literal span tags are text
        { "<color=red><noparse><color=blue></noparse>红</color>", 13, "ff0000ff ff0000ff ff0000ff ff0000ff ff0000ff ff0000ff ff0000ff ff0000ff ff0000ff ff0000ff ff0000ff ff0000ff ff0000ff" },
        { "<noparse>a", 1, null },                                     // unclosed: text to the end
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TagsTakeEffectAndAnythingMalformedIsShownAsText(string text, int visible, string? colours)
    {
        using var kit = new TextKit();
        // The large width keeps these texts on one line, so that wrapping has no part in the
        // counts.
        var t = kit.Label(text, width: 2000);
        kit.Build();

        var quads = TextKit.Quads(t);
        Assert.Equal(text.Length, quads.Count);
        var shown = quads.Where(q => q.Visible).ToList();
        Assert.Equal(visible, shown.Count);
        // Null stands for opaque black, repeated once per visible quad. Colours are compared in
        // source order as red, green, blue and alpha in hex.
        var expected = colours?.Split(' ') ?? Enumerable.Repeat("000000ff", visible).ToArray();
        Assert.Equal(expected, shown.Select(q => $"{q.Color.r:x2}{q.Color.g:x2}{q.Color.b:x2}{q.Color.a:x2}"));
    }

    [Fact]
    public void SizeBoldAndItalicTagsChangeTheGlyphs()
    {
        using var kit = new TextKit();
        var font = new Font("DejaVu Sans");
        var t = kit.Label("<size=56>l</size>l<b>l</b><i>l</i>", width: 2000, font: font);
        kit.Build();

        var l = TextKit.Quads(t).Where(q => q.Visible).ToList();
        Assert.Equal(4, l.Count);
        // Tags leave no visible quads, so the four letters appear in source order.
        var (big, plain, bold, italic) = (l[0], l[1], l[2], l[3]);
        // 56 against the label's size of 28 should double the height. The range leaves room for
        // rounding in the glyph bitmaps.
        Assert.InRange(big.Height / plain.Height, 1.8f, 2.2f);
        Assert.True(bold.XMax - bold.XMin > plain.XMax - plain.XMin);
        Assert.True(italic.XMax - italic.XMin > plain.XMax - plain.XMin);
        Assert.All(l, q => Assert.True(q.MaxAlpha(font.texture) > 0));
    }

    [Fact]
    public void WithRichTextOffTagsAreText()
    {
        using var kit = new TextKit();
        var t = kit.Label("<b>x</b>", width: 2000);
        t.supportRichText = false;
        kit.Build();
        // All eight characters of the string are shown, the tags' seven included.
        Assert.Equal(8, TextKit.Quads(t).Count(q => q.Visible));
    }

    [Fact]
    public void AHugeSizeTagIsDrawnScaledFromABoundedGlyph()
    {
        using var kit = new TextKit();
        var font = new Font("Noto Sans CJK SC");
        var t = kit.Label("<size=100000>大</size>小", width: 10, font: font);
        // The glyph is far larger than the label's box of 10 x 200, so overflow is allowed both
        // ways to keep it from being wrapped or cut off.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        kit.Build();

        var shown = TextKit.Quads(t).Where(q => q.Visible).ToList();
        Assert.Equal(2, shown.Count);
        // The quad takes its height from the tag while the atlas stays within its limit.
        Assert.True(shown[0].Height > 1000);
        Assert.True(font.texture.width <= Font.DefaultMaxAtlasSize && font.texture.height <= Font.DefaultMaxAtlasSize);
    }

    [Theory]
    [InlineData("红<color=red>", 12)]
    [InlineData("a</noparse><b>x</b>", 19)]
    [InlineData("a</NoParse>b", 12)]
    [InlineData("", 0)]
    public void ALiteralShowsEveryCharacterOfItsTextAsTyped(string text, int visible)
    {
        using var kit = new TextKit();
        // The literal sits inside a colour tag to show that markup around it still works. If a
        // closing noparse tag in the input ended the literal early, the "<b>" tags after it would
        // be consumed and fewer than 19 characters would show.
        var t = kit.Label("<color=#a4a4a4>" + RichText.Literal(text) + "</color>", width: 4000);
        kit.Build();
        var shown = TextKit.Quads(t).Where(q => q.Visible).ToList();
        Assert.Equal(visible, shown.Count);
        Assert.All(shown, q => Assert.Equal(new Color32(0xa4, 0xa4, 0xa4, 0xff), q.Color));
    }
}
