/*
 * Checks the toggle, tab, radio and strip-button widgets on bare scene objects, without any
 * laid-out bundle. Most group tests go through Pair, which calls Member for two toggles, runs the
 * group's Init and then empties the shared event list, so that a test sees only what its own
 * OnChange calls raise. The order of entries in that list matters, because it shows which toggle
 * spoke first. Clicks are made by calling the handlers directly, not by sending pointer input
 * through the scene.
 */
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class ToggleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the scene and the event list start fresh
    /// and Dispose ends the scene after every case.
    /// </summary>
    private readonly AppScene scene = new();
    private readonly List<string> events = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Sets the state and the group before AddGroup registers the toggle, and adds the recording
    /// listener last, so nothing raised during registration is recorded. The order of calls to
    /// Member is the order in the group's toggles.
    /// </summary>
    private ToggleChange Member(ToggleChangeGroup? group, string name, bool on = false)
    {
        var go = AppScene.Make(name, group?.gameObject);
        var t = go.AddComponent<ToggleChange>();
        t.normal = AppScene.Make("Normal", go);
        t.select = AppScene.Make("Select", go);
        t.isOn = on;
        t.group = group;
        t.AddGroup();
        // Name and bool are lowered together, so toggle A turning on, "A(True)", is recorded as
        // "a(true)".
        t.onValueChanged.AddListener(v => events.Add($"{name}({v})".ToLowerInvariant()));
        return t;
    }

    /// <summary>
    /// Neither toggle is on, so Init selects A and raises its event; clearing the list afterwards
    /// removes that entry. Both flags are set before Init.
    /// </summary>
    private (ToggleChangeGroup group, ToggleChange a, ToggleChange b) Pair(bool cancelEvent = false, bool free = false)
    {
        var group = new SceneObject("Group").AddComponent<ToggleChangeGroup>();
        group.isCancelChangeEvt = cancelEvent;
        group.isAllowSwitch = free;
        var a = Member(group, "A");
        var b = Member(group, "B");
        group.Init();
        events.Clear();
        return (group, a, b);
    }

    [Theory]
    [InlineData(true, new[] { "a(false)", "b(true)" })]
    [InlineData(false, new[] { "b(true)" })]
    public void InExclusiveModeTheToggleThatLosesTheSelectionSpeaksFirstOnlyWhenAskedTo(bool cancelEvent, string[] expected)
    {
        var (group, a, b) = Pair(cancelEvent);

        // A is current after Init, so choosing B changes both. With cancelEvent the list reads
        // a(false), then b(true); without it A goes off silently.
        group.OnChange(b);

        Assert.Equal(expected, events);
        Assert.False(a.IsOn);
        Assert.False(a.select!.activeSelf);
        Assert.True(a.normal!.activeSelf);
        Assert.True(b.IsOn);
        Assert.Same(b, group.curToggle);
        Assert.Same(a, group.lastToggle);
    }

    [Fact]
    public void ASecondClickOnTheCurrentToggleKeepsItOnAndRaisesNothing()
    {
        // Cancel events are switched on here so that even a brief off and on again of A would show
        // up in the list.
        var (group, a, _) = Pair(cancelEvent: true);

        group.OnChange(a);

        Assert.Empty(events);
        Assert.True(a.IsOn);
        Assert.True(a.select!.activeSelf);
    }

    [Fact]
    public void InFreeModeEveryClickFlipsTheClickedToggle()
    {
        var (group, a, _) = Pair(free: true);
        events.Clear();

        group.OnChange(a);
        group.OnChange(a);

        Assert.Equal(["a(false)", "a(true)"], events); // A starts on after Init
        var b = group.toggles[1];
        group.OnChange(b);
        group.OnChange(b);
        Assert.Equal(["a(false)", "a(true)", "b(true)", "b(false)"], events);
        // Free clicks do not record a previous toggle, unlike the exclusive switch, where
        // lastToggle becomes A.
        Assert.Null(group.lastToggle);
    }

    /// <summary>
    /// The cases are none on, only B on, and both on. In the last one A wins by position and B is
    /// turned off without an event, so the list still holds one entry.
    /// </summary>
    [Theory]
    [InlineData(false, false, "A")]
    [InlineData(false, true, "B")]
    [InlineData(true, true, "A")]
    public void InitKeepsTheFirstToggleThatIsOnOrElseTheFirstAndRaisesOnlyItsEvent(bool aOn, bool bOn, string current)
    {
        var group = new SceneObject("Group").AddComponent<ToggleChangeGroup>();
        var a = Member(group, "A", aOn);
        var b = Member(group, "B", bOn);

        group.Init();

        Assert.Equal([$"{current.ToLowerInvariant()}(true)"], events);
        Assert.Equal(current, group.curToggle!.name);
        Assert.Equal(current == "A", a.IsOn);
        Assert.Equal(current == "B", b.IsOn);
    }

    [Fact]
    public void AToggleWithoutAGroupFlipsOnEachClickThroughItsListener()
    {
        var t = Member(null, "T");
        scene.Step(); // first frame: the click is bound
        var listener = t.GetComponent<PyxoEventListener>()!;

        listener.onClick!(t.gameObject);
        listener.onClick!(t.gameObject);

        Assert.Equal(["t(true)", "t(false)"], events);
    }

    [Fact]
    public void SelectingATabShowsItsPageAndHidesThePageOfTheTabBefore()
    {
        var groupGo = new SceneObject("Tabs");
        var group = groupGo.AddComponent<TabGroup>();
        // Each page is made outside the tab group's object, so only the targetPage reference links
        // a tab to its page.
        Tab MakeTab(string name, bool on)
        {
            var go = AppScene.Make(name, groupGo);
            var tab = go.AddComponent<Tab>();
            tab.targetPage = AppScene.Make(name + "Page");
            tab.group = group;
            tab.isOn = on;
            return tab;
        }
        var day = MakeTab("Day", true);
        var week = MakeTab("Week", false);
        scene.Step();
        day.RefreshActive();
        // These two checks fix the starting state; without them the checks after the click could
        // pass on pages that never changed.
        Assert.True(day.targetPage!.activeSelf);
        Assert.False(week.targetPage!.activeSelf);

        week.OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Left });

        Assert.True(week.isOn);
        Assert.True(week.targetPage.activeSelf);
        Assert.False(day.targetPage.activeSelf);
        Assert.Same(week, group.currentSelectTab);
        Assert.Same(week.targetPage, group.currentActivityPage);
    }

    [Fact]
    public void ARadioButtonWithoutOptionsStillRaisesItsCallback()
    {
        var radio = new SceneObject("Radio").AddComponent<RadioButton>();
        var seen = new List<bool>();
        radio.onValueChanged = seen.Add;

        // The assignment itself raises the callback with true, and the click then flips the value
        // and raises false, which gives the two entries.
        radio.isTrue = true;
        radio.OnPointerClick(new PointerEventData(null));

        Assert.Equal([true, false], seen);
        Assert.False(radio.isTrue);
    }

    [Fact]
    public void AButtonOfAStripSelectsItselfAndCentresTheCarouselOnItsPage()
    {
        var strip = new SceneObject("Strip");
        ButtonChange Button(string name)
        {
            var go = AppScene.Make(name, strip);
            var b = go.AddComponent<ButtonChange>();
            b.Default = AppScene.Make("Default", go);
            b.Select = AppScene.Make("Select", go);
            // The strip's plain transform serves as the group, and the buttons are its children.
            b.group = strip.transform;
            return b;
        }
        var first = Button("First");
        var second = Button("Second");
        var raised = new List<bool>();
        second.changeEvent.AddListener(raised.Add);

        second.Click(second.gameObject);
        Assert.True(second.Select!.activeSelf);
        Assert.False(second.Default!.activeSelf);
        Assert.False(first.Select!.activeSelf);
        Assert.True(first.Default!.activeSelf);
        Assert.Equal([true], raised);

        // Looks only: no event without a listener of the layout, none at all without isChange.
        second.SetOn(false, true);
        second.SetOn(true, false);
        Assert.Equal([true], raised);
        // Both SetOn calls were made on Second, yet First now shows its Select object, so SetOn
        // changes the looks of the siblings too.
        Assert.True(first.Select.activeSelf);
        Assert.False(second.Select.activeSelf);
    }
}
