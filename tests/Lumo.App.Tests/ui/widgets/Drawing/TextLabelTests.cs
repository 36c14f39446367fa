/*
 * Checks text labels and their helpers: letter spacing, clickable links, marked translation ids,
 * no-break spaces and rolling numbers. Label creates a text object of a given type at font size
 * 24. Layout tests call Rebuild and read vertices or link boxes, while the rolling numbers advance
 * the scene frame by frame because they run over time.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI.Widgets;

public sealed class TextLabelTests : IDisposable
{
    private readonly AppScene scene = new();
    private readonly SceneObject canvas;

    public TextLabelTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => scene.Dispose();

    private T Label<T>(string text, float w = 400, float h = 200) where T : Text, new()
    {
        var go = AppScene.Make("label", canvas);
        go.transform.sizeDelta = new Vector2(w, h);
        var t = go.AddComponent<T>();
        t.fontSize = 24;
        t.text = text;
        return t;
    }

    /// <summary>The x of each character's first vertex.</summary>
    private static float[] CharXs(Graphic g) => Enumerable.Range(0, g.Mesh.Vertices.Count / 4).Select(i => g.Mesh.Vertices[i * 4].position.X).ToArray();

    /// <summary>
    /// Character i moves by 2i, less nothing, half or all of the line's added width. A lone line
    /// counts three gaps for "abc", so 6 in all and -3 when centred. The first of two lines counts
    /// only two, so 4 in all and -2 when centred.
    /// </summary>
    [Theory]
    [InlineData("abc", TextAnchor.MiddleLeft, new[] { 0f, 2, 4 })]
    [InlineData("abc", TextAnchor.MiddleCenter, new[] { -3f, -1, 1 })]
    [InlineData("abc", TextAnchor.MiddleRight, new[] { -6f, -4, -2 })]
    [InlineData("abc\ndef", TextAnchor.UpperLeft, new[] { 0f, 2, 4 })]
    [InlineData("abc\ndef", TextAnchor.UpperCenter, new[] { -2f, 0, 2 })]
    [InlineData("abcd\nefgh", TextAnchor.UpperCenter, new[] { -3f, -1, 1, 3 })]
    [InlineData("abc\ndef", TextAnchor.UpperRight, new[] { -4f, -2, 0 })]
    public void SpacingMovesTheFirstLineByItsAlignment(string text, TextAnchor anchor, float[] moves)
    {
        var label = Label<Text>(text);
        label.alignment = anchor;
        var spacing = label.gameObject.AddComponent<TextSpacing>();
        spacing.Spacing = 2;
        // The same label is measured with the effect off and then on, so font metrics cancel out
        // and only the spacing remains. Only the first line's characters are compared, as many as
        // moves holds.
        spacing.enabled = false;
        label.Rebuild();
        var plain = CharXs(label);
        spacing.enabled = true;
        label.Rebuild();
        var spaced = CharXs(label);
        for (var i = 0; i < moves.Length; i++) Assert.Equal(moves[i], spaced[i] - plain[i], 3);
    }

    [Fact]
    public void LinksDrawTheirLabelInBlueAndAClickOnItReportsTheTarget()
    {
        var link = Label<HyperlinkText>("请看 <a href=faq>help</a> 页面");
        var ran = 0;
        link.action = () => ran++;
        string? clicked = null;
        link.onHrefClick.AddListener(name => clicked = name);
        link.Rebuild();
        Assert.Equal("请看 <color=blue>help</color> 页面", link.m_OutputText);
        var info = Assert.Single(link.HrefInfos);
        Assert.Equal("faq", info.name);
        var box = Assert.Single(info.boxes);

        // The click goes through the link's box as laid out by Rebuild. Both the event, which
        // carries the target, and the plain action must run.
        link.OnPointerClick(new PointerEventData(null) { position = Screen(link, box.center) });
        Assert.Equal("faq", clicked);
        Assert.Equal(1, ran);

        clicked = null;
        // From the centre, a full box width plus 60 to the left is well outside the box, so no
        // target is reported.
        link.OnPointerClick(new PointerEventData(null) { position = Screen(link, box.center - new Vector2(box.width + 60, 0)) });
        Assert.Null(clicked);
    }

    [Fact]
    public void ALinkWrappedOverTwoLinesHasTwoBoxes()
    {
        // At a width of 160 the link breaks at its space, and each line part gets its own
        // clickable box.
        var link = Label<HyperlinkText>("go <a href=more>abcdefghij klmnopqrst</a>", w: 160);
        link.Rebuild();
        var info = Assert.Single(link.HrefInfos);
        Assert.Equal(2, info.boxes.Count);
        // Y grows upwards, so the second line's top must be at or below the first line's bottom.
        // One unit of overlap is tolerated.
        Assert.True(info.boxes[1].yMax <= info.boxes[0].yMin + 1);
    }

    /// <summary>
    /// Turns a point in the graphic's local space into a pointer position. World X and Y are used
    /// directly as screen coordinates, so this holds only for a canvas where the two coincide.
    /// </summary>
    private static Vector2 Screen(Graphic g, Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), g.rectTransform.localToWorldMatrix);
        return new Vector2(w.X, w.Y);
    }

    [Fact]
    public void OnlyTheFirstMarkedIdIsReplaced()
    {
        var label = Label<MultilingualText>("A<L> 100 </L>B<L>200</L>");
        label.RefreshContent();
        // The id is trimmed and, in this test, appears as its own text: " 100 " becomes "100" and
        // its tags go. The second marker stays as it was.
        Assert.Equal("A100B<L>200</L>", label.text);
        label.SetText("x</L><L>1");
        // A closing tag ahead of the opening one is not a marker, so the text passes through
        // unchanged.
        Assert.Equal("x</L><L>1", label.text);
        label.SetMultilingualID(" ");
        // A blank id is wrapped in tags but not resolved, so the tags remain visible in the text.
        Assert.Equal("<L> </L>", label.text);
    }

    [Fact]
    public void SpacesBecomeNoBreakSpaces()
    {
        var label = Label<Text>("");
        label.gameObject.AddComponent<TextNonBreakingSpace>();
        label.text = "好 梦";
        Assert.Equal("好\u00A0梦", label.text);
    }

    [Fact]
    public void NumberRollAtTwoHundredthsEndsOnItsFiftyFirstStep()
    {
        var label = Label<Text>("");
        var shown = new List<string>();
        var ended = 0;
        // Each step adds 0.02 of 100, so the label counts 2, 4, 6 and reads 100 on step 50. The
        // end call comes one step later, which is why the last two entries are both 100.
        TextUtils.NumRollAnimation(label, 100, "{0:F0}", () => ended++, 0.02f);
        for (var i = 0; i < 60 && ended == 0; i++)
        {
            scene.Step();
            if (label.text.Length > 0) shown.Add(label.text);
        }
        Assert.Equal(1, ended);
        Assert.Equal(51, shown.Count);
        Assert.Equal(["2", "4", "6"], shown.Take(3));
        Assert.Equal("100", shown[^1]);
        Assert.Equal("100", shown[^2]);
    }

    [Fact]
    public void NumberRollByTimeEndsOnTheValue()
    {
        var label = Label<Text>("");
        var ended = false;
        TextUtils.NumRollAnimation(label, 50, 0.5f, "{0:F0}", () => ended = true, 10);
        // Sixteen frames are a quarter of a second, half of the run. The label reads 30, somewhat
        // ahead of the halfway 25, and the second half must land exactly on 50.
        scene.Step(16);
        Assert.False(ended);
        Assert.Equal("30", label.text);
        scene.Step(16);
        Assert.True(ended);
        Assert.Equal("50", label.text);
    }
}
