/*
 * Checks that ClickSelectInputField leaves the caret at the tapped place when the field already
 * has focus. Field builds a canvas with an event system and a 400 x 60 input field, and Tap sends
 * a mouse click to it through the host. The test taps once to give focus and once more inside the
 * text, with extra frames after each tap for the reselection to finish.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI.Widgets;

/// <summary>A tap on a field that already has focus: deselected, selected again, and the caret put back where the tap put it.</summary>
public sealed class ClickSelectInputFieldTests : IDisposable
{
    private readonly AppScene scene = new();

    public void Dispose() => scene.Dispose();

    private InputField Field()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var go = AppScene.Make("field", canvas);
        go.transform.sizeDelta = new Vector2(400, 60);
        go.AddComponent<Image>();
        var label = AppScene.Make("Text", go);
        label.transform.anchorMin = Vector2.Zero;
        label.transform.anchorMax = Vector2.One;
        label.transform.sizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.fontSize = 30;
        text.alignment = TextAnchor.MiddleLeft;
        // Leaves the field's own image as the target of the tap.
        text.raycastTarget = false;
        var field = go.AddComponent<InputField>();
        field.textComponent = text;
        field.text = "abcdefghij";
        return field;
    }

    /// <summary>
    /// Press and release fall in separate frames, so each is handled on its own.
    /// </summary>
    private void Tap(Vector2 p)
    {
        scene.Host.Input.Enqueue(new InputEvent.MouseMove(p));
        scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        scene.Step();
        scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        scene.Step();
    }

    [Fact]
    public void ATapOnAFocusedFieldKeepsTheCaretWhereTapped()
    {
        var field = Field();
        var select = field.gameObject.AddComponent<ClickSelectInputField>();
        var selections = 0;
        select.onselectAct = () => selections++;
        scene.Step();
        // The screen's centre is the field's; the text starts at its left edge, 200 px to the left.
        Tap(new Vector2(270, 480));
        scene.Step(3);
        Assert.True(field.isFocused);
        Tap(new Vector2(270 - 200 + 50, 480));
        scene.Step(3);

        Assert.True(field.isFocused);
        // Ten letters give caret positions 0 to 10. Excluding both ends shows that the caret was
        // placed by the tap, 50 pixels into the text, and not moved to the start or end.
        Assert.InRange(field.caretPosition, 1, field.text.Length - 1);
        // Caret and anchor are equal, so reselecting the field has left no text highlighted.
        Assert.Equal(field.caretPosition, field.selectionAnchorPosition);
        Assert.Equal(select.caretPosition, field.caretPosition);
        Assert.Equal(select.caretWidth, field.caretWidth);
        Assert.True(selections >= 2);
    }
}
