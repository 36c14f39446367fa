using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Text;

public sealed class TextLayoutTests : IDisposable
{
    // A monospace face makes widths countable: every Latin character advances 0.6 em.
    private readonly HeadlessHost host = new();
    private readonly Font mono = new("DejaVu Sans Mono");

    public void Dispose() => host.Dispose();

    private TextGenerator Generate(string text, float width, int size = 20, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap)
    {
        var g = new TextGenerator();
        var s = TextKit.Settings(mono, width, 1000, size);
        s.horizontalOverflow = wrap;
        Assert.True(g.Populate(text, s));
        return g;
    }

    public static TheoryData<string, float, int[]> Breaks => new()
    {
        // text, width in pixels (a character is about 12 px), the first source index of each line
        { "aaa bbb ccc", 100, [0, 8] },                   // at the space, which stays on the line before
        { "aaa bbb ccc", 80, [0, 4, 8] },
        { "aaa\u00A0bbb ccc", 80, [0, 6] },               // no break at the no-break space: the word breaks at the edge
        { "aaaaaaaaaaaa", 100, [0, 8] },                  // one long word breaks by character
        { "aaaaa\u00A0bbb", 72, [0, 4] },                // ...but not next to a no-break space it holds together
        { "aaa     bbb", 60, [0, 8] },                    // spaces hang past the edge, never start a line
        { "aaa <b>bbb</b>", 60, [0, 4] },                 // the tag goes with the word after it
        { "aa\nbb", 1000, [0, 3] },
        { "aa\n\nbb\n", 1000, [0, 3, 4, 7] },             // empty lines, and one after a final newline
        { "柚宝陪你聊聊天", 70, [0, 3, 6] },                // ideographs break anywhere
        { "Hi柚宝", 35, [0, 2, 3] },                       // also next to Latin
        { "柚宝 宝宝", 70, [0, 3] },
        { "柚宝\u00A0宝宝", 70, [0, 1, 4] },                // but not on either side of a no-break space
        { "aaa bbb ccc", 0, [0, 1, 2, 4, 5, 6, 8, 9, 10] }, // no width: a character per line
        { "柚宝陪，你", 70, [0, 2] },                        // a comma never starts a line: the ideograph before goes with it
        { "柚宝《陪你", 70, [0, 2] },                        // an opening mark never ends one
        { "柚宝。」你", 70, [0, 1, 4] },                      // two closing marks in a row stay with the ideograph before
        { "aaaa\u00A0b.", 72, [0, 3] },                    // moving off a full stop never lands beside a no-break space
        { "柚，", 30, [0] },                                // with no room to move back the comma hangs past the edge
    };

    // Texts full of marks that may not start or end a line, laid at many widths.
    public static TheoryData<string> Punctuated => new()
    {
        "你的性别是？请选一个。",
        "缓解压力焦虑，改善睡眠；每天（只要）十分钟！",
        "他说：“我们一起去看《小王子》吧……”",
        "「睡前」『放松』【冥想】，、。",
        "Lumo说，今天也要好好的！(真的)",
    };

    [Theory]
    [MemberData(nameof(Punctuated))]
    public void NoLineStartsWithClosingOrEndsWithOpeningPunctuation(string text)
    {
        for (var width = 30; width <= 260; width += 3)
        {
            var g = Generate(text, width);
            var starts = g.lines.Select(l => l.startCharIdx).ToList();
            for (var k = 1; k < starts.Count; k++)
            {
                var first = text[starts[k]];
                var last = text[..starts[k]].TrimEnd()[^1];
                Assert.False("，。、；：！？）》」』】…”’,.;:!?)".Contains(first), $"line {k} starts with {first} at width {width}");
                Assert.False("（《「『【“‘(".Contains(last), $"line {k - 1} ends with {last} at width {width}");
            }
        }
    }

    [Theory]
    [InlineData("柚宝陪你聊聊天，也陪你安安静静地睡个好觉。", 70, 1)]
    [InlineData("柚宝陪你聊聊天，也陪你安安静静地睡个好觉。", 70, 2)]
    [InlineData("aaa bbb ccc ddd", 60, 1)]
    [InlineData("柚宝\n陪你\n聊天", 400, 2)]
    public void ATextCutToFitEndsWithAnEllipsis(string text, float width, int lines)
    {
        var g = new TextGenerator();
        var s = TextKit.Settings(mono, width, 0, 20);
        var lineHeight = (int)g.GetPreferredHeight("a", s);
        var ellipsis = TextKit.Quads(Generate("…", 400))[0];

        s.generationExtents = new Vector2(width, lineHeight * lines + 2);
        Assert.True(g.Populate(text, s));
        Assert.Equal(lines, g.lineCount);
        var drawn = TextKit.Quads(g).Where(q => q.Visible).ToList();
        var end = drawn[^1];
        Assert.Equal((ellipsis.A.uv0, ellipsis.C.uv0), (end.A.uv0, end.C.uv0));
        Assert.True(end.XMax <= width / 2 + 1, $"the ellipsis runs past the edge: {end.XMax}");
        Assert.Single(drawn, q => q.A.uv0 == ellipsis.A.uv0);

        // A text that fits is left as it is.
        s.generationExtents = new Vector2(width, lineHeight * 20);
        g.Populate(text, s);
        Assert.DoesNotContain(TextKit.Quads(g), q => q.Visible && q.A.uv0 == ellipsis.A.uv0);
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public void LinesBreakAtSpacesAndBetweenIdeographs(string text, float width, int[] starts)
    {
        var g = Generate(text, width);
        Assert.Equal(starts, g.lines.Select(l => l.startCharIdx));
    }

    [Fact]
    public void ATextLaidIntoItsPreferredWidthKeepsToOneLine()
    {
        var g = new TextGenerator();
        var s = TextKit.Settings(mono, 0, 100, 20);
        foreach (var text in new[] { "hello world", "柚宝陪你聊聊天", "Hi柚宝123 x" })
        {
            var w = g.GetPreferredWidth(text, s);
            Assert.True(w > 0);
            s.generationExtents = new Vector2(w, 100);
            g.Populate(text, s);
            Assert.Equal(1, g.lineCount);
        }
    }

    [Fact]
    public void PreferredWidthGrowsWithTheTextAndTheLabelWrapsAtItsWidth()
    {
        using var kit = new TextKit();
        var t = kit.Label("聊聊天", width: 100);
        var w3 = t.preferredWidth;
        t.text = "聊聊天聊聊天";
        var w6 = t.preferredWidth;
        Assert.InRange(w6 / w3, 1.95f, 2.05f);

        // 6 ideographs of 28 in 100 units: three per line.
        var h1 = t.cachedTextGeneratorForLayout.GetPreferredHeight("聊", t.GetGenerationSettings(new Vector2(100, 0)));
        Assert.Equal(2 * h1, t.preferredHeight, 0.01);
        kit.Build();
        Assert.Equal(2, t.cachedTextGenerator.lineCount);
        Assert.Equal(3, t.cachedTextGenerator.lines[1].startCharIdx);

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        kit.Build();
        Assert.Equal(1, t.cachedTextGenerator.lineCount);
        Assert.Equal(h1, t.preferredHeight, 0.01);
    }

    [Fact]
    public void ANoBreakSpaceKeepsTwoWordsOnOneLine()
    {
        using var kit = new TextKit();
        var t = kit.Label("hello world", width: 100);
        // Room for "hello world" but not for "ab hello world".
        t.rectTransform.sizeDelta = new Vector2(t.preferredWidth + 5, 200);
        t.text = "ab hello world";
        kit.Build();
        Assert.Equal([0, 9], t.cachedTextGenerator.lines.Select(l => l.startCharIdx));

        t.text = "ab hello\u00A0world";
        kit.Build();
        Assert.Equal([0, 3], t.cachedTextGenerator.lines.Select(l => l.startCharIdx));
    }

    public static TheoryData<TextAnchor> Anchors => new()
    {
        TextAnchor.UpperLeft, TextAnchor.UpperCenter, TextAnchor.UpperRight,
        TextAnchor.MiddleLeft, TextAnchor.MiddleCenter, TextAnchor.MiddleRight,
        TextAnchor.LowerLeft, TextAnchor.LowerCenter, TextAnchor.LowerRight,
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void TheAnchorPlacesTheTextInItsRect(TextAnchor anchor)
    {
        using var kit = new TextKit();
        var t = kit.Label("柚宝", width: 300, height: 200);
        t.rectTransform.pivot = new Vector2(0.2f, 0.7f); // output is relative to the pivot
        t.alignment = anchor;
        kit.Build();

        var r = t.rectTransform.rect;
        var ink = TextKit.Quads(t).Where(q => q.Visible).ToList();
        Assert.Equal(2, ink.Count);
        float xMin = ink.Min(q => q.XMin), xMax = ink.Max(q => q.XMax), yMin = ink.Min(q => q.YMin), yMax = ink.Max(q => q.YMax);
        // Glyph quads carry a transparent pixel round the ink.
        Assert.True(xMin >= r.xMin - 1 && xMax <= r.xMax + 1 && yMin >= r.yMin - 1 && yMax <= r.yMax + 1);
        switch ((int)anchor % 3)
        {
            case 0: Assert.InRange(xMin - r.xMin, -1, 4); break;
            case 1: Assert.InRange((xMin + xMax) / 2 - r.center.X, -2, 2); break;
            default: Assert.InRange(r.xMax - xMax, -1, 4); break;
        }
        switch ((int)anchor / 3)
        {
            case 0: Assert.InRange(r.yMax - yMax, 0, 10); break;
            case 1: Assert.InRange((yMin + yMax) / 2 - r.center.Y, -4, 4); break;
            default: Assert.InRange(yMin - r.yMin, 0, 10); break;
        }
    }

    [Fact]
    public void LineSpacingChangesTheHeight()
    {
        var s = TextKit.Settings(mono, 400, 400, 20);
        var g = new TextGenerator();
        var single = g.GetPreferredHeight("a\nb\nc", s);
        var lineHeight = g.lines[0].height;
        Assert.Equal(3 * lineHeight, single);

        s.lineSpacing = 2;
        var doubled = g.GetPreferredHeight("a\nb\nc", s);
        Assert.Equal(5 * lineHeight, doubled);
        Assert.Equal(2 * lineHeight, g.lines[0].topY - g.lines[1].topY);
        Assert.Equal(lineHeight, g.lines[0].leading);
    }

    [Fact]
    public void LinesBelowTheRectAreDroppedButTheFirstStays()
    {
        var g = new TextGenerator();
        var s = TextKit.Settings(mono, 400, 0, 20);
        var lineHeight = (int)g.GetPreferredHeight("a", s);

        s.generationExtents = new Vector2(400, lineHeight * 2 + 3);
        g.Populate("a\nb\nc", s);
        Assert.Equal(2, g.lineCount);
        Assert.Equal(4, g.characterCountVisible);
        var quads = TextKit.Quads(g);
        Assert.Equal(5, quads.Count);
        // The newline after the last kept line carries the ellipsis that says more follows.
        Assert.Equal([true, false, true, true, false], quads.Select(q => q.Visible));

        s.generationExtents = new Vector2(400, 2);
        g.Populate("a\nb", s);
        Assert.Equal(1, g.lineCount);
        Assert.True(TextKit.Quads(g)[0].Visible);

        s.verticalOverflow = VerticalWrapMode.Overflow;
        g.Populate("a\nb", s);
        Assert.Equal(2, g.lineCount);
    }

    [Fact]
    public void CharactersGiveCaretStopsOnTheirLines()
    {
        var g = Generate("ab\ncd", 400);
        Assert.Equal(6, g.characterCount); // one per character and one after the last
        var c = g.characters;
        Assert.True(c[0].cursorPos.X < c[1].cursorPos.X && c[1].cursorPos.X < c[2].cursorPos.X);
        Assert.Equal(g.lines[0].topY, c[2].cursorPos.Y);
        Assert.Equal(g.lines[1].topY, c[3].cursorPos.Y);
        Assert.Equal(c[0].cursorPos.X, c[3].cursorPos.X);
        Assert.Equal(c[4].cursorPos.X + c[4].charWidth, c[5].cursorPos.X, 0.5);
        Assert.Equal(g.lines[1].topY, c[5].cursorPos.Y);
        Assert.Equal(0, c[2].charWidth);

        var empty = Generate("", 400);
        Assert.Equal(1, empty.lineCount);
        Assert.Equal(1, empty.characterCount);
        Assert.Equal(0, empty.GetPreferredHeight("", TextKit.Settings(mono)));
    }
}
