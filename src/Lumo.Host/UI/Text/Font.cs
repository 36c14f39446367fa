namespace Lumo.Host;

/// <summary>
/// A font asset: a family resolved through the system's font configuration (asked for Chinese
/// forms), with a file to fall back on when the family is not installed.
/// </summary>
public sealed partial class Font : HostObject
{
    private string fontName;

    public Font(string familyName, string? fallbackFile = null, string? name = null)
    {
        this.familyName = familyName ?? throw new ArgumentNullException(nameof(familyName));
        this.fallbackFile = fallbackFile;
        fontName = name ?? familyName;
    }

    public override string name { get => fontName; set => fontName = value ?? ""; }
    public string familyName { get; }
    public string? fallbackFile { get; }
}
