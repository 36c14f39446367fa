namespace Lumo.Host;

/// <summary>
/// A parsed, checked layout: a tree of objects with rects and components with their saved values.
/// Instantiate makes a live copy in one call: objects and components first, then every component's
/// values (references pointing into the copy itself), then created and enabled, as any copy.
/// </summary>
public sealed class LayoutAsset : HostObject
{
    private readonly LayoutNode[] nodes;
    private readonly AssetRefValue[] assets;
    private string assetName;

    private LayoutAsset(string name, LayoutNode[] nodes, AssetRefValue[] assets)
    {
        assetName = name;
        this.nodes = nodes;
        this.assets = assets;
    }

    public override string name { get => assetName; set => assetName = value ?? ""; }

    /// <summary>Objects a copy holds (the root included).</summary>
    public int ObjectCount => nodes.Length;

    /// <summary>The root object's name as the layout gives it.</summary>
    public string RootName => nodes[0].Name;

    /// <summary>Parses layout text; throws <see cref="LayoutException"/> listing every problem found.</summary>
    public static LayoutAsset Parse(string text, string name, string? source = null) => Parse(text, name, source ?? name, null, null);

    internal static LayoutAsset Parse(string text, string name, string source, string? ownBundle, IAssetCatalog? catalog)
    {
        ArgumentNullException.ThrowIfNull(text);
        var (nodes, assets, errors) = LayoutParser.Parse(text, source, name, ownBundle, catalog);
        if (nodes is null) throw new LayoutException(errors);
        return new LayoutAsset(name, nodes, assets);
    }

    /// <summary>Looks up the assets it names, first in the bundle it is loaded from (which may close before the copy).</summary>
    internal void ResolveAssets(ResourceBundle? loading)
    {
        foreach (var a in assets) a.TryResolve(loading);
    }

    /// <summary>Makes a live copy under the parent (or as a root); its root is named after the layout's root + "(Clone)".</summary>
    public SceneObject Instantiate(RectTransform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"The layout '{name}' was unloaded with its bundle.");
        var scene = parent?.gameObject.Scene ?? HostRuntime.Current.Scene;
        var context = new InstanceContext(nodes.Length);
        var objects = context.Objects;
        for (var i = 0; i < nodes.Length; i++)
        {
            var n = nodes[i];
            var o = new SceneObject(n.Name, scene);
            n.Rect.ApplyTo(o.transform);
            // Parent before values are set: setters of saved properties may look at the hierarchy.
            var p = n.Parent >= 0 ? objects[n.Parent].transform : parent;
            if (p is not null) o.transform.SetParent(p, false);
            if (!n.Active) o.SetActive(false);
            var components = new Component[n.Components.Count];
            for (var c = 0; c < components.Length; c++)
            {
                var lc = n.Components[c];
                var component = lc.Type.Create();
                if (component is Behaviour b) b.SetEnabledSilently(lc.Enabled);
                o.AttachComponent(component);
                components[c] = component;
            }
            objects[i] = o;
            context.Components[i] = components;
        }
        for (var i = 0; i < nodes.Length; i++)
        {
            var n = nodes[i];
            for (var c = 0; c < n.Components.Count; c++)
            {
                var target = context.Components[i][c];
                foreach (var m in n.Components[c].Members) SavedValues.Set(m.Member, target, m.Value.Materialize(context), target);
            }
        }
        objects[0].name = nodes[0].Name + "(Clone)";
        scene.RunCreatedSubtree(objects[0]);
        return objects[0];
    }
}
