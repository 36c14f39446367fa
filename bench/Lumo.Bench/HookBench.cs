/*
 * Times ten million calls of a plain method against the same work behind a HotFixFor check, to
 * show what the hook adds to a call. The hooked calls are timed in turn with no package, with a
 * hand-built ScriptDomain, with a compiled module that lacks the class, and with a module that
 * overrides the call. ScriptDomain.Current is the state they share: each step replaces it before
 * its own timing, so the order of the steps matters, and it is null again at the end.
 */
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.Bench;

internal static class HookBench
{
    private sealed class Hooked : HotFixBase
    {
        public int value;
        public void Plain(int x) { value += x; }
        /// <summary>
        /// An override found for hook 1 takes the call over and the body is skipped, so value does
        /// not change; otherwise the body is the same as Plain's, which makes the difference in
        /// time the hook's own.
        /// </summary>
        public void WithHook(int x) { if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [x]); return; } value += x; }
    }

    [Benchmark("hook", "a hooked call with no override against the same call without the hook")]
    public static int Run(string[] args)
    {
        // The loaded package belongs to a host: the calls run on its thread, as the app's do.
        using var host = new HeadlessHost();
        var o = new Hooked();
        const int n = 10_000_000;
        var plain = Measure.Time("plain x10M", 5, () => { for (var i = 0; i < n; i++) o.Plain(i); }, warmup: 2);
        var hooked = Measure.Time("hooked, no package x10M", 5, () => { for (var i = 0; i < n; i++) o.WithHook(i); }, warmup: 2);
        ScriptDomain.Current = new ScriptDomain();
        ScriptDomain.Current.Add(new ScriptClass("VorpHotFix.OtherHotFix"));
        var bound = Measure.Time("hooked, package without this class x10M", 5, () => { for (var i = 0; i < n; i++) o.WithHook(i); }, warmup: 2);
        // Milliseconds times 1e6 are nanoseconds, then shared over n calls: 20 ms more over
        // 10,000,000 calls is 2 ns each.
        Console.WriteLine($"extra per call: no package {(hooked.medianMs - plain.medianMs) * 1e6 / n:F1} ns, package loaded {(bound.medianMs - plain.medianMs) * 1e6 / n:F1} ns");

        // A real module: compiled, loaded into its own context, with a class for another type only, then one overriding this call.
        var other = LoadModule("namespace VorpHotFix { public class OtherHotFix { public void WithHook(int x) { } } }");
        var unbound = new Hooked();
        var realMiss = Measure.Time("hooked, real module without this class x10M", 5, () => { for (var i = 0; i < n; i++) unbound.WithHook(i); }, warmup: 2);
        // This domain takes the place of the previous one and is not merged with it. The class is
        // named after Hooked with HotFix added.
        LoadModule("namespace VorpHotFix { public class HookedHotFix { public object? instance; public int sum; public void WithHook(int x) { sum += x; } } }");
        var overridden = new Hooked();
        var realHit = Measure.Time("hooked, real module overriding the call x10M", 5, () => { for (var i = 0; i < n; i++) overridden.WithHook(i); }, warmup: 2);
        ScriptDomain.Current = null;
        Console.WriteLine($"real module: extra per call without an override {(realMiss.medianMs - plain.medianMs) * 1e6 / n:F1} ns; an overridden call costs {realHit.medianMs * 1e6 / n:F1} ns (boxing the argument, the lookup and the call into the module)");
        GC.KeepAlive(other);
        return 0;
    }

    /// <summary>
    /// Compiles the source, loads it and makes a new domain holding only this module current, so
    /// every hooked call after it is looked up there.
    /// </summary>
    private static ScriptModule LoadModule(string source)
    {
        var module = ScriptModule.Load(Lumo.Fixtures.App.HotFixModules.Compile(source).dll, null);
        var domain = new ScriptDomain();
        module.Fill(domain);
        ScriptDomain.Current = domain;
        return module;
    }
}
