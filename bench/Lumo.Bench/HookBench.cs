using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.Bench;

internal static class HookBench
{
    private sealed class Hooked : HotFixBase
    {
        public int value;
        public void Plain(int x) { value += x; }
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
        Console.WriteLine($"extra per call: no package {(hooked.medianMs - plain.medianMs) * 1e6 / n:F1} ns, package loaded {(bound.medianMs - plain.medianMs) * 1e6 / n:F1} ns");
        return 0;
    }
}
