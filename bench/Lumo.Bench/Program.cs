/*
 * Runs a benchmark chosen by its first argument, finding the candidates by reflection over the
 * attribute, so a new benchmark needs no registration here.
 */
using System.Reflection;

namespace Lumo.Bench;

/// <summary>Marks a static method `static int Run(string[] args)` as the benchmark of that name.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class BenchmarkAttribute(string name, string summary) : Attribute
{
    public string Name { get; } = name;
    public string Summary { get; } = summary;
}

internal static class Program
{
    private static int Main(string[] args)
    {
        // Private methods are found too. A name used twice makes ToDictionary throw before
        // anything runs.
        var benches = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (method: m, attr: m.GetCustomAttribute<BenchmarkAttribute>()))
            .Where(x => x.attr is not null)
            .ToDictionary(x => x.attr!.Name, x => x);
        // "all" normally names no benchmark, so it fails the lookup and is handled below, after
        // the usage list.
        if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("usage: Lumo.Bench <name> [args]   (all: every benchmark)");
            foreach (var (name, b) in benches.OrderBy(kv => kv.Key)) Console.WriteLine($"  {name,-10} {b.attr!.Summary}");
            if (args.Length > 0 && args[0] == "all")
            {
                foreach (var (name, b) in benches.OrderBy(kv => kv.Key))
                {
                    Console.WriteLine($"== {name}");
                    b.method.Invoke(null, [Array.Empty<string>()]);
                }
                return 0;
            }
            // Asking for nothing is a success; an unknown name exits with 2.
            return args.Length == 0 ? 0 : 2;
        }
        // The name is cut off, and the rest is wrapped as Run's single parameter.
        return (int)(bench.method.Invoke(null, [args[1..]]) ?? 0);
    }
}
