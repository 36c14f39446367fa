using System.Runtime.CompilerServices;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>Base of hookable plain classes (managers, the message processor, the socket client).</summary>
public abstract class HotFixBase
{
    private HotFixHook? hook;

    /// <summary>Made on first use, so objects that are never asked pay nothing.</summary>
    protected HotFixHook Hook => hook ??= new HotFixHook(this);

    public void InitHotFix() => Hook.InitHotFix();
    public bool CheckHotFixMethod(out string? methodName, int argCount = 0, [CallerMemberName] string caller = "") =>
        Hook.CheckHotFixMethod(caller, argCount, out methodName);
    public object? InvokeHotFix(string methodName, object?[]? args) => Hook.InvokeHotFix(methodName, args);

    /// <summary>The prologue of a hookable method: true when a script override ran in its place.</summary>
    protected bool HotFix(out object? result, object?[]? args = null, [CallerMemberName] string caller = "") =>
        Hook.TryOverride(caller, args, out result);

    /// <summary>
    /// The prologue of a method with arguments, without boxing them unless an override exists:
    /// <c>if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [x]); return; }</c>.
    /// </summary>
    protected ScriptMethod? HotFixFor(int argCount, [CallerMemberName] string caller = "") => Hook.CheckHotFixMethod(caller, argCount);

    protected object? InvokeHotFix(ScriptMethod method, object?[]? args) => Hook.InvokeHotFix(method, args);

    /// <summary>The prologue of a method without a result.</summary>
    protected bool HotFix(object?[]? args = null, [CallerMemberName] string caller = "") =>
        Hook.TryOverride(caller, args, out _);

    /// <summary>The prologue inside a frame-spread routine: every routine of a class shares one key.</summary>
    protected bool HotFixRoutineStep() => Hook.TryOverride("MoveNext", null, out _);
}
