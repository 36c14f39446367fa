namespace Lumo.BundleBuilder;

/// <summary>A problem in a source file, printed in the compiler's form so builds show it with its place.</summary>
internal readonly record struct BuildError(string File, int Line, int Column, string Message)
{
    public override string ToString() =>
        Line > 0 ? $"{File}({Line},{System.Math.Max(Column, 1)}): error LUMO1001: {Message}" : $"{File}: error LUMO1002: {Message}";
}
