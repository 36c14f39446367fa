/*
 * Checks an input field end to end: focus, typing, deleting, pasting, filtering, selection and the
 * drawn caret. The constructor builds one field with a label and a placeholder, and its listeners
 * collect what the field raises in two lists. Tests put keyboard events in the host's input queue
 * through Type and Key, which also step the host so that the events are handled before the
 * asserts. Typing and keys reach the field only while it has focus, so most tests call Focus
 * first, and text set from code before or after that goes through the same filters.
 */
using System.Numerics;
using Lumo.Host;
using Lumo.Host.Tests.UI;
using Xunit;
using Label = Lumo.Host.Text;

namespace Lumo.Host.Tests.UI.Controls;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly InputField field;
    private readonly Label label;
    private readonly Label placeholder;
    private readonly List<string> changes = new();
    private readonly List<string> ends = new();

    /// <summary>A 400 x 60 field at the screen's centre with a stretched text label and a placeholder.</summary>
    public InputFieldTests()
    {
        var canvas = ui.Canvas();
        var bg = UiFixture.BoxAt(canvas, "Field", Vector2.Zero, new Vector2(400, 60));
        label = Stretched(bg, "Text");
        placeholder = Stretched(bg, "Placeholder");
        placeholder.text = "Say something";
        // The field shares its object with the background box, so a press on the box reaches it.
        // Label and placeholder are handed over afterwards, as the field has no other link to them
        // here.
        field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
    }

    private static Label Stretched(Component parent, string name)
    {
        // With the anchors spread over the parent the size is relative to it, so a 400 x 60 field
        // gets a label of 380 x 50.
        var t = UiFixture.Rect(parent, name, Vector2.Zero, new Vector2(-20, -10));
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.One;
        var l = t.gameObject.AddComponent<Label>();
        l.fontSize = 24;
        l.color = Color.black;
        // Keeps the text from taking the press meant for the field behind it.
        l.raycastTarget = false;
        return l;
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The event is only queued; the step makes the host handle it. The whole string goes in as one
    /// event.
    /// </summary>
    private void Type(string s) { ui.Host.Input.Enqueue(new InputEvent.Text(s)); ui.Host.Step(); }

    /// <summary>
    /// Press and release are handled in separate steps. Control goes down before the key and comes
    /// up after it, so the key is seen with control held.
    /// </summary>
    private void Key(Key key, bool ctrl = false)
    {
        // The full name is needed because a bare Key in an expression means this method and not
        // the enum.
        if (ctrl) ui.Host.Input.Enqueue(new InputEvent.KeyChange(Lumo.Host.Key.LeftControl, true));
        ui.Host.Input.Enqueue(new InputEvent.KeyChange(key, true));
        ui.Host.Step();
        ui.Host.Input.Enqueue(new InputEvent.KeyChange(key, false));
        if (ctrl) ui.Host.Input.Enqueue(new InputEvent.KeyChange(Lumo.Host.Key.LeftControl, false));
        ui.Host.Step();
    }

    /// <summary>
    /// Focus comes from a real click on the field's centre, and the assert stops a test early if
    /// the click did not take.
    /// </summary>
    private void Focus() { ui.Click(UiFixture.Centre(field.rectTransform)); Assert.True(field.isFocused); }

    [Fact]
    public void TypedTextGoesInAndBackspaceTakesOneCharacter()
    {
        Assert.False(field.isFocused);
        Type("ignored"); // not focused yet
        Focus();
        Type("hi");
        Type("你好");
        Assert.Equal("hi你好", field.text);
        Assert.Equal("hi你好", label.text);
        Assert.Equal(4, field.caretPosition);
        Assert.False(placeholder.enabled);
        // One change is raised for each text event, not for each character.
        Assert.Equal(["hi", "hi你好"], changes);

        Key(Lumo.Host.Key.Backspace);
        Assert.Equal("hi你", field.text);
        Assert.Equal(3, field.caretPosition);
    }

    [Fact]
    public void AnEmojiIsTypedAndDeletedWhole()
    {
        Focus();
        Type("a😀");
        // The emoji is a surrogate pair, so "a😀" has a length of 3 and one Backspace must take two
        // chars to leave no broken half.
        Assert.Equal(3, field.text.Length);
        Key(Lumo.Host.Key.Backspace);
        Assert.Equal("a", field.text);
        Key(Lumo.Host.Key.Backspace);
        Assert.Equal("", field.text);
        Assert.True(placeholder.enabled);
    }

    [Fact]
    public void TheCharacterLimitHoldsForTypingPastingAndSetting()
    {
        field.characterLimit = 5;
        Focus();
        Type("abcdefg");
        Assert.Equal("abcde", field.text);
        Type("x");
        Assert.Equal("abcde", field.text);

        field.text = "";
        ui.Host.Input.Clipboard = "1234567";
        Key(Lumo.Host.Key.V, ctrl: true);
        Assert.Equal("12345", field.text);

        // Setting from code is cut as well: the first five characters, with the space counted, are
        // "too l".
        field.text = "too long for it";
        Assert.Equal("too l", field.text);
    }

    /// <summary>
    /// Characters are judged one at a time against what was already accepted. In "--1.5" the first
    /// minus stands, the second and the dot are dropped, and "-15" is left. In "a b@c@d..e" the
    /// space, the second @ and the second dot in a row go.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "12a-3", "123")]
    [InlineData(InputField.ContentType.IntegerNumber, "-12", "-12")]
    [InlineData(InputField.ContentType.IntegerNumber, "--1.5", "-15")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentType.EmailAddress, "a b@c@d..e", "ab@cd.e")]
    [InlineData(InputField.ContentType.EmailAddress, "名字@x.cn", "@x.cn")]
    [InlineData(InputField.ContentType.Standard, "a\tb", "ab")]
    public void ContentTypesTakeOnlyTheirCharacters(InputField.ContentType type, string typed, string expected)
    {
        field.contentType = type;
        Focus();
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void NothingGoesBeforeALeadingMinus()
    {
        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = "-5";
        Focus();
        // Both characters are refused here: the 3 would stand before the minus, and the minus
        // would be a second one.
        field.caretPosition = 0;
        Type("3-");
        Assert.Equal("-5", field.text);
        // Text set from code passes the same filter, so the letters are dropped.
        field.text = "12ab";
        Assert.Equal("12", field.text);
    }

    [Fact]
    public void PasteIsValidatedAndASingleLineDropsItsBreaks()
    {
        Focus();
        ui.Host.Input.Clipboard = "x\r\ny";
        Key(Lumo.Host.Key.V, ctrl: true);
        Assert.Equal("xy", field.text);

        // The clipboard is unchanged, but now the break is kept, and "\r\n" comes in as a single
        // "\n".
        field.lineType = InputField.LineType.MultiLineNewline;
        field.text = "";
        Key(Lumo.Host.Key.V, ctrl: true);
        Assert.Equal("x\ny", field.text);

        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = "";
        ui.Host.Input.Clipboard = "4a2";
        Key(Lumo.Host.Key.V, ctrl: true);
        Assert.Equal("42", field.text);
    }

    [Fact]
    public void ReturnEndsASingleLineEditAndBreaksAMultiLineOne()
    {
        Focus();
        Type("ok");
        Key(Lumo.Host.Key.Return);
        Assert.False(field.isFocused);
        Assert.Equal(["ok"], ends);
        // Return ends the edit but not the selection, so the object stays selected while typing no
        // longer reaches the field.
        Assert.Same(field.gameObject, ui.Events.currentSelectedGameObject);
        Type("more");
        Assert.Equal("ok", field.text);

        field.lineType = InputField.LineType.MultiLineNewline;
        Focus(); // a click gives focus back to the field that stayed selected
        // Focusing selects everything, and Return would then replace "ok". Setting the caret
        // collapses the selection behind the text.
        field.caretPosition = 2;
        Key(Lumo.Host.Key.Return);
        Type("b");
        Assert.True(field.isFocused);
        Assert.Equal("ok\nb", field.text);
    }

    [Fact]
    public void TypingReplacesTheSelection()
    {
        field.text = "hello";
        Focus(); // focus selects everything
        Assert.Equal(0, field.selectionAnchorPosition);
        Assert.Equal(5, field.selectionFocusPosition);
        Type("X");
        Assert.Equal("X", field.text);

        field.text = "hello";
        // Positions lie between characters, so 1 to 3 covers "el"; replacing it gives "hZlo" with
        // the caret after the Z at 2.
        field.selectionAnchorPosition = 1;
        field.selectionFocusPosition = 3;
        Type("Z");
        Assert.Equal("hZlo", field.text);
        Assert.Equal(2, field.caretPosition);

        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = "1234";
        field.selectionAnchorPosition = 1;
        field.selectionFocusPosition = 3;
        Type("x"); // refused: the selection stays
        Assert.Equal("1234", field.text);
        Assert.Equal(1, field.selectionAnchorPosition);
        Assert.Equal(3, field.selectionFocusPosition);
    }

    [Fact]
    public void CaretKeysMoveAndDelete()
    {
        field.text = "abc";
        Focus();
        Key(Lumo.Host.Key.RightArrow); // collapses the selection at its end
        Key(Lumo.Host.Key.LeftArrow);
        Key(Lumo.Host.Key.LeftArrow);
        // The caret went from 3 to 1 with the two left moves, so Delete takes the "b" after it.
        Key(Lumo.Host.Key.Delete);
        Assert.Equal("ac", field.text);
        Key(Lumo.Host.Key.Home);
        Type("x");
        Key(Lumo.Host.Key.End);
        Type("y");
        Assert.Equal("xacy", field.text);
    }

    [Fact]
    public void FocusIsLostByPressingElsewhereWhichEndsTheEdit()
    {
        Focus();
        Type("bye");
        // A point off the field: the press clears the selection, and with it the focus, and the
        // end of the edit is raised once.
        ui.Click(new Vector2(10, 10));
        Assert.False(field.isFocused);
        Assert.Null(ui.Events.currentSelectedGameObject);
        Assert.Equal(["bye"], ends);
    }

    [Fact]
    public void TheCaretIsAThinRectAtTheCaretPositionWhileFocused()
    {
        Focus();
        ui.Host.Step();
        // The caret is a child of the label that the field makes for itself; the constructor never
        // adds one.
        var caret = label.GetComponentInChildren<InputCaret>();
        Assert.NotNull(caret);
        Assert.False(caret!.raycastTarget);
        Assert.Equal(4, caret.Mesh.Vertices.Count);
        // Vertex 0 is the lower left corner, 1 lies above it and 2 across from it, so 0 to 2 gives
        // the width and 0 to 1 the height.
        var atStart = caret.Mesh.Vertices[0].position.X;

        Type("hello");
        ui.Host.Step();
        var v = caret.Mesh.Vertices;
        Assert.True(v[0].position.X > atStart + 20);
        Assert.Equal(field.caretWidth, v[2].position.X - v[0].position.X, 3);
        Assert.True(v[1].position.Y - v[0].position.Y > 20); // about a line high

        field.caretPosition = 0;
        ui.Host.Step();
        Assert.Equal(atStart, caret.Mesh.Vertices[0].position.X, 3);

        ui.Click(new Vector2(10, 10));
        ui.Host.Step();
        // Losing focus empties the mesh, while the caret object itself stays.
        Assert.Empty(caret.Mesh.Vertices);
    }

    [Fact]
    public void APressInAFocusedFieldPutsTheCaretWhereItLands()
    {
        Focus();
        Type("abcdef");
        ui.Host.Step();
        var gen = label.cachedTextGenerator;
        // Just right of the pen position before "d" (the generator works around the label's pivot).
        var r = label.GetPixelAdjustedRect();
        // characters[3] is the "d", and its pen position is also caret position 3. The added terms
        // turn the generator's pivot-based x into the label's local x, including any shift from
        // the pixel adjustment.
        var beforeD = gen.characters[3].cursorPos.X + r.x + label.rectTransform.pivot.X * r.width;
        // One unit to the right is still far nearer to the left edge of "d" than to its right
        // edge, so the press must round back to 3.
        var world = label.rectTransform.TransformPoint(new Vector3(beforeD + 1, 0, 0));
        ui.Click(new Vector2(world.X, world.Y));
        Assert.True(field.isFocused);
        Assert.Equal(3, field.caretPosition);
        Type("-");
        Assert.Equal("abc-def", field.text);
    }
}
