using System.Collections;

namespace Lumo.Host;

/// <summary>
/// An object's components, read-only. A foreach over it uses the list's own struct enumerator, so the
/// per-frame walks (raycast filters, event handlers) allocate nothing.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly List<Component> items;

    internal ComponentList(List<Component> items) => this.items = items;

    public int Count => items.Count;
    public Component this[int index] => items[index];

    public List<Component>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
