namespace Lumo.Host;

/// <summary>
/// The bundles one host has open and weak references to every asset handed out, so that unused
/// assets can be released and leak checks can count what is still alive.
/// </summary>
internal sealed class OpenBundles : IDisposable
{
    private readonly List<ResourceBundle> open = new();
    private readonly List<WeakReference<HostObject>> handedOut = new();

    /// <summary>Built-in resources loaded so far, by path and asked type (the same path gives the same object while it lives).</summary>
    public Dictionary<(string path, Type type), WeakReference<HostObject>> Builtins { get; } = new();

    public static OpenBundles For(HostRuntime runtime) => runtime.GetService(static _ => new OpenBundles());

    public int Count => open.Count;
    public IReadOnlyList<ResourceBundle> All => open;

    public void Add(ResourceBundle b) => open.Add(b);
    public void Remove(ResourceBundle b) => open.Remove(b);

    /// <summary>The bundle of that name opened last (a bundle may be open twice, each holder unloading its own).</summary>
    public ResourceBundle? Find(string name)
    {
        for (var i = open.Count - 1; i >= 0; i--)
            if (open[i].name == name) return open[i];
        return null;
    }

    public void Track(HostObject asset)
    {
        if (handedOut.Count > 64 && handedOut.Count % 64 == 0) Prune();
        handedOut.Add(new WeakReference<HostObject>(asset));
    }

    /// <summary>Assets handed out that are still alive and not destroyed.</summary>
    public int LiveAssets
    {
        get
        {
            Prune();
            return handedOut.Count;
        }
    }

    public void Prune() => handedOut.RemoveAll(w => !w.TryGetTarget(out var a) || a.IsDestroyed);

    public void Dispose()
    {
        foreach (var b in open.ToArray()) b.Unload(false);
        open.Clear();
        handedOut.Clear();
    }
}
