namespace Lumo.Host;

/// <summary>A layout that names unknown types, fields or objects, or holds values of the wrong form.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(IReadOnlyList<LayoutError> errors)
        : base(errors.Count == 0 ? "The layout is invalid." : errors[0] + (errors.Count > 1 ? $" (and {errors.Count - 1} more)" : ""))
        => Errors = errors;

    public IReadOnlyList<LayoutError> Errors { get; }
}
