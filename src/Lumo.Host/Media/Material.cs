/*
 * Pairs a fixed shader name with a mutable, case-sensitive parameter table that the typed getters
 * and setters share and callers can also reach directly.
 */
namespace Lumo.Host;

/// <summary>A named renderer effect with parameters ("backblur", "imagecolorchange", ...).</summary>
public sealed class Material : HostObject
{
    private string materialName;
    public Material(string shader, string? name = null) { this.shader = shader; materialName = name ?? shader; }
    public override string name { get => materialName; set => materialName = value ?? ""; }
    public string shader { get; }
    public Dictionary<string, object> Parameters { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// The copy fills a table of its own, so later sets on either material leave the other alone.
    /// </summary>
    public Material(Material source) : this(source.shader, source.name)
    {
        foreach (var kv in source.Parameters) Parameters[kv.Key] = kv.Value;
    }
    /// <summary>
    /// A missing key and a value of another type both give the fallback; a stored int is not
    /// converted.
    /// </summary>
    public float GetFloat(string key, float fallback = 0) => Parameters.TryGetValue(key, out var v) && v is float f ? f : fallback;
    public void SetFloat(string key, float value) => Parameters[key] = value;
    public Color GetColor(string key, Color fallback) => Parameters.TryGetValue(key, out var v) && v is Color c ? c : fallback;
    public void SetColor(string key, Color value) => Parameters[key] = value;
}
