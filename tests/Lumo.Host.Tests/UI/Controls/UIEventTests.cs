/*
 * Checks the listener rules of UIEvent: order, removal, adding during a raise, and what a copied
 * button keeps. Listeners come in two kinds, persistent ones that belong to the layout and runtime
 * ones added by code. Most tests record calls in a list or counter and compare it after each
 * Invoke.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Controls;

public sealed class UIEventTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void PersistentListenersRunFirstAndSurviveRemoveAll()
    {
        var calls = new List<string>();
        var e = new UIEvent<int>();
        // Added first on purpose: the persistent listener must still run before it.
        e.AddListener(v => calls.Add($"runtime {v}"));
        e.AddPersistentListener(v => calls.Add($"layout {v}"));
        e.Invoke(1);
        e.RemoveAllListeners();
        e.Invoke(2);
        Assert.Equal(["layout 1", "runtime 1", "layout 2"], calls);
        Assert.Equal(1, e.GetPersistentEventCount());
    }

    [Fact]
    public void RemoveListenerTakesTheMostRecentRegistrationOnly()
    {
        var count = 0;
        void Bump() => count++;
        var e = new UIEvent();
        e.AddListener(Bump);
        e.AddListener(Bump);
        // Each use of Bump makes a new delegate, but delegates with the same target and method are
        // equal, so the removal finds a match and takes one of the two.
        e.RemoveListener(Bump);
        e.Invoke();
        Assert.Equal(1, count);
        e.RemoveListener(Bump);
        e.RemoveListener(Bump); // not registered: nothing happens
        e.Invoke();
        Assert.Equal(1, count);
    }

    [Fact]
    public void AListenerAddedDuringARaiseRunsFromTheNextRaise()
    {
        var calls = new List<string>();
        var e = new UIEvent();
        e.AddListener(() => { calls.Add("first"); e.AddListener(() => calls.Add("late")); });
        e.Invoke();
        Assert.Equal(["first"], calls);
        // The second raise runs the "late" added by the first and adds another, which again has to
        // wait.
        e.Invoke();
        Assert.Equal(["first", "first", "late"], calls);
    }

    private sealed class Counter : Behaviour
    {
        public int hits;
        public void Hit() => hits++;
    }

    [Fact]
    public void ACopiedButtonKeepsLayoutListenersBoundToTheCopyAndDropsRunTimeOnes()
    {
        var original = new SceneObject("button");
        var counter = original.AddComponent<Counter>();
        var button = original.AddComponent<Button>();
        button.onClick.AddPersistentListener(counter.Hit);
        var runtimeCalls = 0;
        button.onClick.AddListener(() => runtimeCalls++);

        // Copying the component copies its whole object, so the copy has a Counter of its own for
        // the listener to be bound to.
        var copy = HostObject.Instantiate(button);
        copy.onClick.Invoke();

        // A shared event would let calls and listeners leak between the two buttons.
        Assert.NotSame(button.onClick, copy.onClick);
        Assert.Equal(1, copy.GetComponent<Counter>()!.hits);
        Assert.Equal(0, counter.hits);
        Assert.Equal(0, runtimeCalls);

        button.onClick.Invoke();
        Assert.Equal(1, counter.hits);
        Assert.Equal(1, runtimeCalls);
    }
}
