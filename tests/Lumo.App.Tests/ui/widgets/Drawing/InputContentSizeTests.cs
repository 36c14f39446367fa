/*
 * Checks how an input field resizes with its text through InputContentSize, and how InputContent
 * rewrites typed spaces. xUnit builds a new instance for each test case, so the scene and canvas
 * are fresh each time and Dispose tears the scene down afterwards. A test gets a field from Field,
 * adds the component under test, sets the text and reads the resulting size or text back.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI.Widgets;

public sealed class InputContentSizeTests : IDisposable
{
    private readonly AppScene scene = new();
    private readonly SceneObject canvas;

    public InputContentSizeTests()
    {
        // Field initialisers run before this body, so the scene already exists when the canvas
        // object is created.
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => scene.Dispose();

    private InputField Field(float w, float h)
    {
        var go = AppScene.Make("field", canvas);
        go.transform.sizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        var label = AppScene.Make("Text", go);
        label.transform.anchorMin = Vector2.Zero;
        label.transform.anchorMax = Vector2.One;
        // With anchors stretched from 0 to 1, sizeDelta is relative to the parent: the label is 20
        // narrower than the field, so 180 in a field of 200.
        label.transform.sizeDelta = new Vector2(-20, 0);
        var text = label.AddComponent<Text>();
        var field = go.AddComponent<InputField>();
        field.textComponent = text;
        return field;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void HiddenAndShownAgainTheFieldKeepsOneListener(int rounds)
    {
        var field = Field(200, 40);
        field.gameObject.AddComponent<InputContentSize>();
        // Read after the component is added, so the baseline already includes any listener it
        // registered. A listener left behind on hiding would raise the count by one per round,
        // which the case of five rounds makes plain.
        var before = field.onValueChanged.GetRuntimeEventCount();
        for (var i = 0; i < rounds; i++)
        {
            field.gameObject.SetActive(false);
            field.gameObject.SetActive(true);
        }
        Assert.Equal(before, field.onValueChanged.GetRuntimeEventCount());
    }

    [Fact]
    public void AFreeWidthFieldWidensWithItsTextUpToItsMaximumThenStays()
    {
        var field = Field(200, 40);
        var size = field.gameObject.AddComponent<InputContentSize>();
        size.fixedWidth = false;
        size.maxwidth = 400;
        // What a layout's values give at creation: one line, at most 400 wide.
        field.lineType = InputField.LineType.SingleLine;
        // One width per added character. Forty wide characters are more than enough to reach the
        // maximum of 400, so the list holds both the growth and the plateau.
        var widths = new List<float>();
        var text = "";
        for (var i = 0; i < 40; i++)
        {
            text += "好";
            field.text = text;
            widths.Add(field.rectTransform.rect.width);
        }
        Assert.Equal(200, widths[0]);
        Assert.True(widths.Max() > 300);
        Assert.True(widths.Max() <= 400);
        // The last two widths being equal shows the growth has stopped, not merely that it is
        // still below the limit.
        Assert.Equal(widths[^2], widths[^1]);
        for (var i = 1; i < widths.Count; i++) Assert.True(widths[i] >= widths[i - 1]);
        // Clearing the text brings back the starting 200, so the original width serves as the
        // lower bound and the field shrinks as well as grows.
        field.text = "";
        Assert.Equal(200, field.rectTransform.rect.width);
    }

    [Fact]
    public void AFixedWidthFieldKeepsItsWidthAndGrowsOneLineAheadOfItsText()
    {
        var field = Field(200, 30);
        var size = field.gameObject.AddComponent<InputContentSize>();
        Assert.Equal(InputField.LineType.MultiLineNewline, field.lineType);
        var lineHeight = size.preferredHeight; // empty: one line of the font
        Assert.True(lineHeight > 0);
        field.text = "一";
        Assert.Equal(200, field.rectTransform.rect.width);
        // One line of text asks for two line heights and two lines ask for three, so a spare line
        // stays below the text. Precision 0 compares after rounding to whole units.
        Assert.Equal(2 * lineHeight, size.preferredHeight, 0);
        field.text = "一\n二";
        Assert.Equal(3 * lineHeight, size.preferredHeight, 0);
        Assert.Equal(size.preferredHeight, field.rectTransform.rect.height, 1);
    }

    [Fact]
    public void TypedSpacesBecomeNoBreakSpacesMirroredIntoTheLabel()
    {
        var field = Field(200, 40);
        var content = field.gameObject.AddComponent<InputContent>();
        content.m_Text = AppScene.Make("mirror", canvas).AddComponent<Text>();
        scene.Step();
        field.text = "a b";
        // The field's own text changes too, not just the copy in m_Text, so code reading the field
        // gets U+00A0 where a space was typed.
        Assert.Equal("a\u00A0b", field.text);
        Assert.Equal("a\u00A0b", content.m_Text.text);
    }
}
