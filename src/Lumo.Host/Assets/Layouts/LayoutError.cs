namespace Lumo.Host;

/// <summary>One problem in a layout, with where it is.</summary>
public readonly record struct LayoutError(string Source, int Line, int Column, string Message)
{
    /// <summary>The compiler's form, which build tools show as a clickable error.</summary>
    public override string ToString() => $"{Source}({Line},{Column}): error LUMO1001: {Message}";
}
