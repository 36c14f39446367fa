namespace Lumo.StandIn;

/// <summary>
/// The fault switches of a server: one for every request, and one per path prefix (the longest
/// matching prefix wins over the global one). Safe to change while requests run.
/// </summary>
public sealed class Faults
{
    private readonly object gate = new();
    private readonly Dictionary<string, Fault> byPrefix = new(StringComparer.Ordinal);
    private Fault? global;

    /// <summary>Applies to every request without a prefix fault; null clears it.</summary>
    public void SetGlobal(Fault? fault)
    {
        lock (gate) global = fault;
    }

    /// <summary>Applies to requests whose path starts with the prefix ("/lumo/Assets/" or "lumo/Assets/").</summary>
    public void Set(string pathPrefix, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (gate) byPrefix[Normalize(pathPrefix)] = fault;
    }

    public void Remove(string pathPrefix)
    {
        lock (gate) byPrefix.Remove(Normalize(pathPrefix));
    }

    public void Clear()
    {
        lock (gate)
        {
            byPrefix.Clear();
            global = null;
        }
    }

    /// <summary>The fault for a request path, or null.</summary>
    public Fault? For(string path)
    {
        lock (gate)
        {
            Fault? best = null;
            var bestLength = -1;
            foreach (var (prefix, fault) in byPrefix)
                if (prefix.Length > bestLength && path.StartsWith(prefix, StringComparison.Ordinal))
                {
                    best = fault;
                    bestLength = prefix.Length;
                }
            return best ?? global;
        }
    }

    private static string Normalize(string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        return prefix[0] == '/' ? prefix : "/" + prefix;
    }
}
