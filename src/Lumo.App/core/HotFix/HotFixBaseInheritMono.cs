using System.Runtime.CompilerServices;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>Base of hookable scene components (screens, panels, items, widgets).</summary>
public abstract class HotFixBaseInheritMono : Behaviour
{
    private HotFixHook? hook;

    protected HotFixHook Hook => hook ??= new HotFixHook(this);

    public void InitHotFix() => Hook.InitHotFix();
    public bool CheckHotFixMethod(out string? methodName, int argCount = 0, [CallerMemberName] string caller = "") =>
        Hook.CheckHotFixMethod(caller, argCount, out methodName);
    public object? InvokeHotFix(string methodName, object?[]? args) => Hook.InvokeHotFix(methodName, args);

    protected bool HotFix(out object? result, object?[]? args = null, [CallerMemberName] string caller = "") =>
        Hook.TryOverride(caller, args, out result);

    protected bool HotFix(object?[]? args = null, [CallerMemberName] string caller = "") =>
        Hook.TryOverride(caller, args, out _);

    /// <summary>
    /// The prologue of a method with arguments, without boxing them unless an override exists:
    /// <c>if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [x]); return; }</c>.
    /// </summary>
    protected ScriptMethod? HotFixFor(int argCount, [CallerMemberName] string caller = "") => Hook.CheckHotFixMethod(caller, argCount);

    protected object? InvokeHotFix(ScriptMethod method, object?[]? args) => Hook.InvokeHotFix(method, args);

    protected bool HotFixRoutineStep() => Hook.TryOverride("MoveNext", null, out _);

    /// <summary>Runs the override registered for this method itself; for scripts only.</summary>
    public void GoHotFix(object?[]? args) => Hook.TryOverride(nameof(GoHotFix), args, out _);
}
