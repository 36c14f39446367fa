namespace Lumo.Host;

/// <summary>One problem in a layout, with where it is.</summary>
public readonly record struct LayoutError(string Source, int Line, int Column, string Message)
{
    /// <summary>The compiler's form, which build tools show as a clickable error.</summary>
    public override string ToString() => $"{Source}({Line},{Column}): error LUMO1001: {Message}";
}

/// <summary>A layout that names unknown types, fields or objects, or holds values of the wrong form.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(IReadOnlyList<LayoutError> errors)
        : base(errors.Count == 0 ? "The layout is invalid." : errors[0] + (errors.Count > 1 ? $" (and {errors.Count - 1} more)" : ""))
        => Errors = errors;

    public IReadOnlyList<LayoutError> Errors { get; }
}
