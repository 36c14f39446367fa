/*
 * Parses one layout in two passes over shared lists: ReadObject walks the XML recursively and
 * fills nodes, components and members, then ResolveReferences links the references gathered on the
 * way. A parser instance serves a single Parse call, since its lists are not reset. Problems are
 * added to the error list and reading goes on, so one run can report several. Any error withholds
 * the node array, so half-read nodes do not reach the caller.
 */
using System.Xml;
using System.Xml.Linq;

namespace Lumo.Host;

/// <summary>Answers, while bundles are built, whether a referenced asset will exist (null) or why not.</summary>
internal interface IAssetCatalog
{
    /// <summary>
    /// Returns null when the asset will exist, otherwise text that is put into the error message.
    /// </summary>
    string? Check(AssetReference reference, Type type);
}

/// <summary>
/// Reads layout text into a checked tree: every type must be registered, every attribute a saved
/// member of its type, every value of the member's form, every object reference must name an
/// object of the layout that has a component of the member's type. All problems are collected.
/// </summary>
internal sealed partial class LayoutParser
{
    private readonly string source;
    private readonly string? ownBundle;
    /// <summary>
    /// Null turns the existence check of asset references off.
    /// </summary>
    private readonly IAssetCatalog? catalog;
    private readonly List<LayoutError> errors = new();
    /// <summary>
    /// A node's Index is its position here, and a parent comes before its children; references and
    /// Parent values rely on both.
    /// </summary>
    private readonly List<LayoutNode> nodes = new();
    /// <summary>
    /// Holds the same objects as the tree, so resolving one of them also serves the member that
    /// refers to it.
    /// </summary>
    private readonly List<AssetRefValue> assets = new();
    private readonly List<PendingReference> pending = new();

    private LayoutParser(string source, string? ownBundle, IAssetCatalog? catalog)
    {
        this.source = source;
        this.ownBundle = ownBundle;
        this.catalog = catalog;
    }

    /// <summary>Parses; the result is null when there were errors.</summary>
    public static (LayoutNode[]? nodes, AssetRefValue[] assets, IReadOnlyList<LayoutError> errors) Parse(
        string text, string source, string defaultRootName, string? ownBundle = null, IAssetCatalog? catalog = null)
    {
        var p = new LayoutParser(source, ownBundle, catalog);
        XDocument doc;
        try { doc = XDocument.Parse(text, LoadOptions.SetLineInfo); }
        catch (XmlException e)
        {
            // Malformed XML gives no tree to go on with, so this is the only error returned.
            p.errors.Add(new LayoutError(source, e.LineNumber, e.LinePosition, e.Message));
            return (null, [], p.errors);
        }
        var root = doc.Root!;
        if (root.Name.LocalName != LayoutSyntax.ObjectElement)
            p.Error(root, $"a layout's root element is <{LayoutSyntax.ObjectElement}>, not <{root.Name.LocalName}>");
        else
        {
            // The root has parent -1, which matches no node index.
            p.ReadObject(root, -1, defaultRootName);
            p.ResolveReferences();
        }
        // The asset list is returned even when there are errors; only the nodes are withheld.
        return (p.errors.Count == 0 ? p.nodes.ToArray() : null, p.assets.ToArray(), p.errors);
    }

    // ---- objects -----------------------------------------------------------------------
    private void ReadObject(XElement e, int parent, string defaultName)
    {
        // The index is the count before the node is added, so it equals the node's position in the
        // list. Only the root gets the caller's default name.
        var node = new LayoutNode { Name = e.Attribute("name")?.Value ?? defaultName, Index = nodes.Count, Parent = parent, Line = LineOf(e) };
        nodes.Add(node);
        // Attributes apply in text order, so a later one overwrites: anchors="0 0 1 1" followed by
        // anchorMin="0.5 0" gives min (0.5, 0) and max (1, 1).
        foreach (var a in e.Attributes())
        {
            if (a.IsNamespaceDeclaration || a.Name.LocalName == "name") continue;
            ReadObjectAttribute(node, a);
        }
        // Both forms write the same two fields, so the result would depend on the attribute order.
        if (e.Attribute("anchor") is { } preset && (e.Attribute("anchors") ?? e.Attribute("anchorMin") ?? e.Attribute("anchorMax")) is not null)
            Error(preset, "give the anchors either as a preset (anchor) or as numbers (anchors, anchorMin, anchorMax), not both");
        var componentElements = new List<XElement>();
        foreach (var child in e.Elements())
        {
            // Whatever is not an <Object> is taken as a component, so a misspelt <Objct> is looked
            // up as a component type.
            if (child.Name.LocalName == LayoutSyntax.ObjectElement) continue;
            componentElements.Add(child);
        }
        foreach (var c in componentElements) ReadComponent(node, c);
        foreach (var child in e.Elements())
            if (child.Name.LocalName == LayoutSyntax.ObjectElement) ReadObject(child, node.Index, "New Object");
        if (HasText(e)) Error(e, "an object holds elements only, not text");
    }

    private void ReadObjectAttribute(LayoutNode node, XAttribute a)
    {
        var v = a.Value;
        switch (a.Name.LocalName)
        {
            case "active":
                if (bool.TryParse(v.Trim(), out var active)) node.Active = active;
                else Error(a, $"active: '{v}' is not true or false");
                break;
            case "anchor":
                // The preset's first two numbers are the min corner and the last two the max:
                // "stretch-h-top" gives min (0, 1) and max (1, 1). Names are case-sensitive.
                if (LayoutSyntax.AnchorPresets.TryGetValue(v.Trim(), out var p))
                {
                    node.Rect.AnchorMin = new(p.X, p.Y);
                    node.Rect.AnchorMax = new(p.Z, p.W);
                }
                else Error(a, $"anchor: '{v}' is not one of {string.Join(", ", LayoutSyntax.AnchorPresets.Keys)}");
                break;
            case "anchors":
                if (Floats(a, 4) is { } f)
                {
                    node.Rect.AnchorMin = new(f[0], f[1]);
                    node.Rect.AnchorMax = new(f[2], f[3]);
                }
                break;
            case "anchorMin": if (Floats(a, 2) is { } amin) node.Rect.AnchorMin = new(amin[0], amin[1]); break;
            case "anchorMax": if (Floats(a, 2) is { } amax) node.Rect.AnchorMax = new(amax[0], amax[1]); break;
            case "pivot": if (Floats(a, 2) is { } pv) node.Rect.Pivot = new(pv[0], pv[1]); break;
            case "size": if (Floats(a, 2) is { } s) node.Rect.Size = new(s[0], s[1]); break;
            // A left-out z is 0 for the position.
            case "pos": if (Floats(a, 2, 3) is { } pos) node.Rect.Position = new(pos[0], pos[1], pos.Length > 2 ? pos[2] : 0); break;
            // A left-out z is 1 here, because 0 would flatten the object.
            case "scale": if (Floats(a, 2, 3) is { } sc) node.Rect.Scale = new(sc[0], sc[1], sc.Length > 2 ? sc[2] : 1); break;
            case "rotation":
                if (Floats(a, 1, 3) is { } r) node.Rect.Euler = r.Length == 1 ? new(0, 0, r[0]) : new(r[0], r[1], r[2]);
                break;
            default:
                Error(a, $"an object has no attribute '{a.Name.LocalName}' (it takes {string.Join(", ", LayoutSyntax.ObjectAttributes)})");
                break;
        }
    }

    /// <summary>
    /// Returns null after reporting a wrong count or form, and the caller then leaves the rect
    /// value unset. Without maxCount the count must match exactly; (2, 3) accepts two or three
    /// numbers.
    /// </summary>
    private float[]? Floats(XAttribute a, int count, int? maxCount = null)
    {
        if (LayoutSyntax.TryFloats(a.Value, out var f) && f.Length >= count && f.Length <= (maxCount ?? count)) return f;
        var expected = maxCount is { } m && m != count ? $"{count} to {m} numbers" : count == 1 ? "a number" : $"{count} numbers";
        Error(a, $"{a.Name.LocalName}: '{a.Value}' is not {expected}");
        return null;
    }

    // ---- components --------------------------------------------------------------------
    private void ReadComponent(LayoutNode node, XElement e)
    {
        var typeName = e.Name.LocalName;
        if (typeName == nameof(RectTransform))
        {
            Error(e, "the rect is set on the object itself (anchors, pivot, pos, size, rotation, scale), not as a component");
            return;
        }
        // Without a registered type there is no field table to check the members against, so the
        // element's content is skipped.
        if (!ComponentRegistry.TryGet(typeName, out var type))
        {
            Error(e, $"unknown component type '{typeName}' (not registered)");
            return;
        }
        var component = new LayoutComponent { Type = type, Line = LineOf(e) };
        // Only known types are added, so a component's index counts these and not the elements in
        // the text.
        node.Components.Add(component);
        ReadMembers(type.Fields, e, component.Members, node, allowEnabled: true, out var enabled);
        // Null means the attribute was absent or malformed, and the component stays enabled. A
        // type that is no Behaviour gets the error for enabled="true" as well.
        if (enabled is { } en)
        {
            if (typeof(Behaviour).IsAssignableFrom(type.Type)) component.Enabled = en;
            else Error(e, $"{typeName} cannot be disabled (it is not a behaviour)");
        }
    }

    /// <summary>Reads attributes and member elements of a component or nested value, in the table's order.</summary>
    private void ReadMembers(FieldTable table, XElement e, List<MemberAssignment> into, LayoutNode node, bool allowEnabled, out bool? enabled)
    {
        enabled = null;
        var found = new Dictionary<SerializedMember, LayoutValue>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in e.Attributes())
        {
            if (a.IsNamespaceDeclaration) continue;
            var name = a.Name.LocalName;
            // A saved member that is itself called "enabled" takes precedence and is read like
            // other members.
            if (allowEnabled && name == LayoutSyntax.EnabledAttribute && table.Find(name) is null)
            {
                if (bool.TryParse(a.Value.Trim(), out var en)) enabled = en;
                else Error(a, $"enabled: '{a.Value}' is not true or false");
                continue;
            }
            if (FindMember(table, name, a) is not { } m) continue;
            // The name is noted before its value is read, so an element of the same name counts as
            // a duplicate even when the attribute's value was bad.
            seen.Add(name);
            if (ReadAttributeValue(m, a, node) is { } v) found[m] = v;
        }
        foreach (var child in e.Elements())
        {
            var name = child.Name.LocalName;
            if (FindMember(table, name, child) is not { } m) continue;
            if (!seen.Add(name)) { Error(child, $"'{name}' is given twice"); continue; }
            if (ReadElementValue(m, child, node) is { } v) found[m] = v;
        }
        if (HasText(e)) Error(e, $"<{e.Name.LocalName}> holds members as attributes or elements, not text");
        // Members are assigned in the table's order, whatever the order in the text: with members
        // A and B, writing B first still sets A first. Failed or unstated members are left out.
        foreach (var m in table.Members)
            if (found.TryGetValue(m, out var v)) into.Add(new MemberAssignment(m, v));
    }

    /// <summary>
    /// Null means the unknown name has been reported, together with the names that would be valid.
    /// </summary>
    private SerializedMember? FindMember(FieldTable table, string name, XObject where)
    {
        if (table.Find(name) is { } m) return m;
        var known = table.Members.Count == 0 ? "it has no saved members" : "saved members: " + string.Join(", ", table.Members.Select(x => x.Name));
        Error(where, $"{table.Type.Name} has no saved field '{name}' ({known})");
        return null;
    }

    /// <summary>
    /// Indentation between elements does not count, nor do comments. CDATA does, because XCData
    /// derives from XText.
    /// </summary>
    private static bool HasText(XElement e)
    {
        foreach (var n in e.Nodes())
            if (n is XText t && !string.IsNullOrWhiteSpace(t.Value)) return true;
        return false;
    }

    // ---- errors ------------------------------------------------------------------------
    private void Error(XObject where, string message)
    {
        // XObject implements the interface explicitly, so the cast is needed to reach the
        // position.
        var info = (IXmlLineInfo)where;
        errors.Add(new LayoutError(source, info.HasLineInfo() ? info.LineNumber : 0, info.HasLineInfo() ? info.LinePosition : 0, message));
    }

    private static int LineOf(XObject o) => o is IXmlLineInfo i && i.HasLineInfo() ? i.LineNumber : 0;
}
