/*
 * Pairs a lookup name and parameter count with the delegate to run.
 */
using Lumo.Host;

namespace Lumo.App.Core;

public sealed record ScriptMethod(string Name, int ParameterCount, Func<ScriptInstance?, object?[]?, object?> Body)
{
    /// <summary>
    /// Static overrides pass a null instance.
    /// </summary>
    public object? Invoke(ScriptInstance? instance, object?[]? args) => Body(instance, args);
}
