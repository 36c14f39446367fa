/*
 * Checks a button's clicks, its selection and the tint it lays on its target graphic. Each test
 * puts a box with a Button on the fixture's canvas and then sends pointer input through the
 * fixture or sets the button's state directly. Clicks depend on the button's own flag and on the
 * canvas groups above it, while the tint has to be undone without losing the graphic's own colour.
 */
using System.Numerics;
using Lumo.Host;
using Lumo.Host.Tests.UI;
using Xunit;

namespace Lumo.Host.Tests.UI.Controls;

public sealed class ButtonTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly Canvas canvas;
    /// <summary>
    /// Screen point over the buttons, which are all placed at zero offset.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    public ButtonTests() => canvas = ui.Canvas();

    public void Dispose() => ui.Dispose();

    public enum Block { None, OwnFlag, CanvasGroup, IgnoringGroupBelow }

    [Theory]
    [InlineData(Block.None, 1)]
    [InlineData(Block.OwnFlag, 0)]
    [InlineData(Block.CanvasGroup, 0)]
    [InlineData(Block.IgnoringGroupBelow, 1)]
    public void ClickRaisesOnClickOnlyWhileInteractable(Block block, int expected)
    {
        var panel = UiFixture.Rect(canvas, "panel", Vector2.Zero, new Vector2(300, 300));
        var button = UiFixture.BoxAt(panel, "button", Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        switch (block)
        {
            case Block.OwnFlag: button.interactable = false; break;
            case Block.CanvasGroup: panel.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            // The panel's group blocks its children, but the button's own group cuts the chain to
            // it, so the click counts again.
            case Block.IgnoringGroupBelow:
                panel.gameObject.AddComponent<CanvasGroup>().interactable = false;
                button.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
                break;
        }
        ui.Click(Middle);
        Assert.Equal(expected, clicks);
        // The property reports only the button's own flag and stays true under a blocking group;
        // IsInteractable() takes the groups into account as well.
        Assert.Equal(block != Block.OwnFlag, button.interactable);
        Assert.Equal(expected == 1, button.IsInteractable());
    }

    [Fact]
    public void PressingSelectsAndPressingElsewhereDeselects()
    {
        var button = UiFixture.BoxAt(canvas, "button", Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Button>();
        ui.Click(Middle);
        Assert.Same(button.gameObject, ui.Events.currentSelectedGameObject);
        ui.Click(new Vector2(10, 10));
        Assert.Null(ui.Events.currentSelectedGameObject);
    }

    [Fact]
    public void TintFollowsTheStateAndGivesTheColourBack()
    {
        var box = UiFixture.BoxAt(canvas, "button", Vector2.Zero, new Vector2(100, 100));
        box.color = new Color(1, 0, 0, 1);
        var button = box.gameObject.AddComponent<Button>();
        // The button takes the graphic on its own object as its target without being told.
        Assert.Same(box, button.targetGraphic);

        button.interactable = false;
        // The tint multiplies the base colour part by part: red 1 becomes 0.784, green and blue
        // stay 0, and alpha 1 becomes 0.502.
        Assert.Equal(new Color(0.7843137f, 0, 0, 0.5019608f), box.color);

        button.interactable = true;
        Assert.Equal(new Color(1, 0, 0, 1), box.color);

        button.interactable = false;
        box.color = Color.green; // set from outside: the new colour is the base from now on
        button.interactable = true;
        Assert.Equal(Color.green, box.color);

        button.interactable = false;
        // Disabling the component while the disabled tint is showing must also give the base
        // colour back.
        button.enabled = false;
        Assert.Equal(Color.green, box.color);
    }
}
