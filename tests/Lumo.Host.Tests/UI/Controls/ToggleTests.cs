/*
 * Checks single toggles and toggle groups: who is on, which events are raised and in what order.
 * MakeToggle builds each toggle with a check mark and a listener that writes "name=value" into one
 * shared list, so the order across toggles can be compared. Tests with a group step the host once
 * before the first click, because the group settles its members in its first frame.
 */
using System.Numerics;
using Lumo.Host;
using Lumo.Host.Tests.UI;
using Xunit;

namespace Lumo.Host.Tests.UI.Controls;

public sealed class ToggleTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly Canvas canvas;
    private readonly List<string> events = new();

    public ToggleTests() => canvas = ui.Canvas();

    public void Dispose() => ui.Dispose();

    private Toggle MakeToggle(string name, float x, ToggleGroup? group, bool on = false)
    {
        var bg = UiFixture.BoxAt(canvas, name, new Vector2(x, 0), new Vector2(80, 80));
        var check = UiFixture.BoxAt(bg, name + "Check", Vector2.Zero, new Vector2(40, 40));
        // The mark lies over the box and would otherwise take the click at the toggle's centre.
        check.raycastTarget = false;
        var t = bg.gameObject.AddComponent<Toggle>();
        t.graphic = check;
        // Set silently and before joining the group, with the listener added last, so building a
        // toggle leaves the event list empty.
        t.SetIsOnWithoutNotify(on);
        t.group = group;
        t.onValueChanged.AddListener(v => events.Add($"{name}={v}"));
        return t;
    }

    private void ClickOn(Toggle t) => ui.Click(UiFixture.Centre(t.rectTransform));

    [Fact]
    public void GroupWithoutSwitchOffKeepsExactlyOneOn()
    {
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var a = MakeToggle("a", -100, group);
        var b = MakeToggle("b", 0, group);
        var c = MakeToggle("c", 100, group);
        ui.Host.Step(); // the group's first frame turns its first member on
        Assert.Equal([true, false, false], new[] { a.isOn, b.isOn, c.isOn });
        Assert.Equal(["a=True"], events);

        events.Clear();
        ClickOn(b);
        Assert.Equal([false, true, false], new[] { a.isOn, b.isOn, c.isOn });
        // The toggle being replaced reports before the new one does.
        Assert.Equal(["a=False", "b=True"], events);

        events.Clear();
        ClickOn(b); // the one that is on stays on, and nothing is raised
        Assert.True(b.isOn);
        Assert.Empty(events);

        // The check mark is shown and hidden through its enabled flag, which follows isOn.
        Assert.True(b.graphic!.enabled);
        Assert.False(a.graphic!.enabled);
    }

    [Fact]
    public void GroupWithSwitchOffLetsTheLastOneGoOff()
    {
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        var a = MakeToggle("a", -100, group);
        MakeToggle("b", 0, group);
        ui.Host.Step();
        // With switching off allowed, the first frame turns no member on.
        Assert.False(group.AnyTogglesOn());
        ClickOn(a);
        ClickOn(a);
        Assert.False(a.isOn);
        Assert.Equal(["a=True", "a=False"], events);
    }

    [Fact]
    public void SeveralOnAtStartKeepTheFirstAndSilentChangesStaySilent()
    {
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var a = MakeToggle("a", -100, group, on: true);
        var b = MakeToggle("b", 0, group);
        ui.Host.Step();
        Assert.True(a.isOn);

        events.Clear();
        // The group's rule still applies to a silent set: a goes off as b comes on, and neither
        // raises an event.
        b.SetIsOnWithoutNotify(true);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.Empty(events);
        Assert.Same(b, group.GetFirstActiveToggle());
    }

    [Fact]
    public void AToggleWithoutGroupFlipsOnEveryClick()
    {
        var t = MakeToggle("t", 0, null);
        ClickOn(t);
        ClickOn(t);
        ClickOn(t);
        Assert.Equal(["t=True", "t=False", "t=True"], events);
    }
}
