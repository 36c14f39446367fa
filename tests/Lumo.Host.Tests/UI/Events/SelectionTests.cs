/*
 * Checks the event system's selected object: which handlers hear a change, and what is left after
 * a refused change or a destroyed object. Selectees are bare scene objects without a canvas,
 * because selection is set by call and not by pointer. They log to one shared list, so the order
 * across objects can be compared.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Events;

public sealed class SelectionTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly List<string> log = new();

    public void Dispose() => ui.Dispose();

    private sealed class Selectee : Behaviour, ISelectHandler, IDeselectHandler
    {
        public List<string> Log = null!;
        /// <summary>
        /// Runs inside OnSelect, while the selection change is still under way, which lets a test
        /// try to nest another.
        /// </summary>
        public Action? onSelect;
        public void OnSelect(BaseEventData e) { Log.Add($"select:{name}"); onSelect?.Invoke(); }
        public void OnDeselect(BaseEventData e) => Log.Add($"deselect:{name}");
    }

    private Selectee Make(string name)
    {
        var s = new SceneObject(name).AddComponent<Selectee>();
        s.Log = log;
        return s;
    }

    [Fact]
    public void ChangingTheSelectionDeselectsThenSelectsAndRefusesToNestAChange()
    {
        var a = Make("a");
        var b = Make("b");
        ui.Events.SetSelectedGameObject(a.gameObject);
        ui.Events.SetSelectedGameObject(a.gameObject); // already selected: nothing is sent
        ui.Events.SetSelectedGameObject(b.gameObject);
        Assert.Equal(["select:a", "deselect:a", "select:b"], log);

        var errors = 0;
        ui.Host.Runtime.Log.MessageReceived += (_, _, type) => { if (type == LogType.Error) errors++; };
        b.onSelect = () => ui.Events.SetSelectedGameObject(a.gameObject);
        // Clears the selection first; b is still selected, and selecting it again would send
        // nothing and never run onSelect.
        ui.Events.SetSelectedGameObject(null);
        ui.Events.SetSelectedGameObject(b.gameObject);
        // The nested call for a is refused with one logged error, and the outer change to b
        // stands.
        Assert.Same(b.gameObject, ui.Events.currentSelectedGameObject);
        Assert.Equal(1, errors);
    }

    [Fact]
    public void ADestroyedSelectionCountsAsNone()
    {
        var a = Make("a");
        ui.Events.SetSelectedGameObject(a.gameObject);
        HostObject.Destroy(a.gameObject);
        // The destruction is checked after a frame has run. Assert.Null looks at the reference
        // itself, so the property must return a real null and not a destroyed object.
        ui.Host.Step();
        Assert.Null(ui.Events.currentSelectedGameObject);
        Assert.Same(ui.Events, EventSystem.current);
    }
}
