/*
 * Turns the text or element of a member into a LayoutValue that can be materialized later for a
 * copy. The attribute and element readers pick a path by the member's kind and meet in ReadSingle,
 * while nested values go back through ReadMembers. A null result means an error was already
 * recorded, so callers just drop the value. Object references are queued in the shared pending
 * list and get their targets in ResolveReferences, which must run after the whole tree was read.
 */
using System.Xml.Linq;

namespace Lumo.Host;

// Member values: scalars and enums as text, references to objects of the layout and to assets of
// bundles, lists (";"-separated in an attribute, <item> elements otherwise) and nested values.
internal sealed partial class LayoutParser
{
    /// <summary>
    /// Keeps where a reference was written, for its error position, and the value object already
    /// stored in the tree, which ResolveReferences fills in place.
    /// </summary>
    private readonly record struct PendingReference(XObject Where, string Member, string Path, Type Type, ObjectRefValue Value);

    private LayoutValue? ReadAttributeValue(SerializedMember m, XAttribute a, LayoutNode node)
    {
        if (m.Kind == MemberKind.Nested)
        {
            Error(a, $"'{m.Name}' holds a {m.ValueType.Name}: write it as a child element <{m.Name} .../>");
            return null;
        }
        if (m.Kind != MemberKind.List) return ReadSingle(m, m.Kind, m.ValueType, a.Value, a);
        if (m.ElementKind == MemberKind.Nested)
        {
            Error(a, $"'{m.Name}' is a list of {m.ElementType.Name}: write it as <{m.Name}><{LayoutSyntax.ItemElement} .../></{m.Name}>");
            return null;
        }
        var text = a.Value;
        // Splitting an empty string would give one empty part, so empty text is turned into an
        // empty list here. "1;2;" still has three parts, and the empty last one is an error for
        // numbers.
        var parts = text.Length == 0 ? [] : text.Split(LayoutSyntax.ListSeparator);
        var items = new LayoutValue[parts.Length];
        var ok = true;
        for (var i = 0; i < parts.Length; i++)
        {
            // Strings keep their spaces: "a; b" gives "a" and " b".
            var part = m.ElementType == typeof(string) ? parts[i] : parts[i].Trim();
            if (ReadSingle(m, m.ElementKind, m.ElementType, part, a) is { } v) items[i] = v;
            else ok = false;
        }
        // The loop goes on after a bad item so that the others are checked too; the array then has
        // gaps and must not leave this method.
        return ok ? new ListValue(m, items) : null;
    }

    private LayoutValue? ReadElementValue(SerializedMember m, XElement e, LayoutNode node)
    {
        switch (m.Kind)
        {
            case MemberKind.Nested:
                return ReadNested(m.Nested!, e, node);
            case MemberKind.List:
                var items = new List<LayoutValue>();
                var ok = true;
                foreach (var item in e.Elements())
                {
                    if (item.Name.LocalName != LayoutSyntax.ItemElement)
                    {
                        Error(item, $"the items of '{m.Name}' are <{LayoutSyntax.ItemElement}> elements, not <{item.Name.LocalName}>");
                        ok = false;
                        continue;
                    }
                    // PlainText and ReadNested report their own errors, so a null from either only
                    // marks the list as failed.
                    var v = m.ElementKind == MemberKind.Nested
                        ? ReadNested(m.Nested!, item, node)
                        : PlainText(item, m.Name) is { } t ? ReadSingle(m, m.ElementKind, m.ElementType, t, item) : null;
                    if (v is null) ok = false;
                    else items.Add(v);
                }
                return ok ? new ListValue(m, items.ToArray()) : null;
            default:
                return PlainText(e, m.Name) is { } text ? ReadSingle(m, m.Kind, m.ValueType, text, e) : null;
        }
    }

    private LayoutValue? ReadNested(FieldTable table, XElement e, LayoutNode node)
    {
        var members = new List<MemberAssignment>();
        // ReadMembers has no result to test, so a grown error count tells that a member of this
        // value failed. Unresolved object references are not noticed here, as they are reported
        // later.
        var before = errors.Count;
        ReadMembers(table, e, members, node, allowEnabled: false, out _);
        return errors.Count == before ? new NestedValue(table, members.ToArray()) : null;
    }

    /// <summary>The text of an element that stands for one value (no attributes, no elements).</summary>
    private string? PlainText(XElement e, string member)
    {
        // Child elements must be refused, because Value would join their text into one string.
        if (e.HasAttributes || e.HasElements)
        {
            Error(e, $"'{member}' takes its value as the element's text");
            return null;
        }
        return e.Value;
    }

    private LayoutValue? ReadSingle(SerializedMember m, MemberKind kind, Type type, string text, XObject where)
    {
        switch (kind)
        {
            case MemberKind.Scalar:
            case MemberKind.Enum:
                if (LayoutSyntax.TryParse(type, text, out var value, out var error)) return new ConstantValue(value);
                Error(where, $"{m.Name}: {error}");
                return null;
            case MemberKind.ObjectReference:
                // Empty text is a stated null, not a failure: the Null constant is a real
                // LayoutValue, so the member is assigned null instead of being left out.
                if (text.Trim().Length == 0) return ConstantValue.Null;
                var reference = new ObjectRefValue();
                // The target may stand further down in the text, so the still empty reference is
                // returned now and filled later.
                pending.Add(new PendingReference(where, m.Name, text.Trim(), type, reference));
                return reference;
            case MemberKind.AssetReference:
                if (text.Trim().Length == 0) return ConstantValue.Null;
                if (!AssetReference.TryParse(text, ownBundle, out var asset))
                {
                    Error(where, $"{m.Name}: '{text}' does not name an asset (\"bundle/path/asset\", \"bundle/path:asset\" or an asset of this bundle)");
                    return null;
                }
                // Check returns the reason an asset is missing. Without a catalog the expression
                // is null and the reference is accepted unchecked.
                if (catalog?.Check(asset, type) is { } missing)
                {
                    Error(where, $"{m.Name}: {missing}");
                    return null;
                }
                var a = new AssetRefValue(asset, type);
                assets.Add(a);
                return a;
            default:
                Error(where, $"{m.Name}: values of type {type.Name} cannot be written here");
                return null;
        }
    }

    // ---- object references -------------------------------------------------------------
    /// <summary>"." is the root, "A/B" a path of child names from the root, a bare name an object of that name anywhere.</summary>
    private void ResolveReferences()
    {
        if (pending.Count == 0) return;
        // Bare names are looked up in the whole layout, so all indices under a name are kept to
        // tell a unique name from an ambiguous one.
        var byName = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var n in nodes)
        {
            if (!byName.TryGetValue(n.Name, out var list)) byName[n.Name] = list = new List<int>();
            list.Add(n.Index);
        }
        foreach (var p in pending)
        {
            // FindNode has already reported the failure, and that error makes Parse return no
            // tree, so the unfilled value is not used.
            if (FindNode(p, byName) is not { } index) continue;
            var node = nodes[index];
            p.Value.Node = index;
            if (p.Type == typeof(SceneObject)) { p.Value.Component = ObjectRefValue.SceneObjectItself; continue; }
            if (p.Type == typeof(RectTransform)) { p.Value.Component = ObjectRefValue.Transform; continue; }
            // The first component in layout order that fits wins, also for a base type. Its
            // position is what Materialize later uses as index into the copy's components, so the
            // list order must not change afterwards.
            var at = node.Components.FindIndex(c => p.Type.IsAssignableFrom(c.Type.Type));
            // A member of a base type that the rect also fits gets the rect only when no listed
            // component matches.
            if (at >= 0) p.Value.Component = at;
            else if (p.Type.IsAssignableFrom(typeof(RectTransform))) p.Value.Component = ObjectRefValue.Transform;
            else Error(p.Where, $"{p.Member}: the object '{p.Path}' has no {p.Type.Name} component");
        }
    }

    private int? FindNode(PendingReference p, Dictionary<string, List<int>> byName)
    {
        // The root is the first node read, so its index is 0.
        if (p.Path == ".") return 0;
        if (!p.Path.Contains('/'))
        {
            if (byName.TryGetValue(p.Path, out var found))
            {
                if (found.Count == 1) return found[0];
                Error(p.Where, $"{p.Member}: {found.Count} objects are named '{p.Path}'; give a path from the root (\"Parent/{p.Path}\")");
                return null;
            }
            Error(p.Where, $"{p.Member}: no object '{p.Path}' in the layout");
            return null;
        }
        // The walk starts at the root, whose own name is not part of the path. "A/B" finds child A
        // of node 0, then child B of A; "/A" finds only a direct child of the root, unlike the
        // bare name "A".
        var current = 0;
        foreach (var part in p.Path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Among siblings of the same name the first in the text is taken, without an ambiguity
            // error.
            var next = nodes.FindIndex(n => n.Parent == current && n.Name == part);
            if (next < 0)
            {
                Error(p.Where, $"{p.Member}: no object at the path '{p.Path}' (from the root, '{part}' is missing)");
                return null;
            }
            current = next;
        }
        return current;
    }
}
