namespace Lumo.Bench;

internal static class Program
{
    // Each benchmark is a subcommand in its own file.
    private static readonly Dictionary<string, Func<string[], int>> Commands = new()
    {
        ["layout"] = LayoutBench.Run,
    };

    private static int Main(string[] args)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"usage: Lumo.Bench <{string.Join("|", Commands.Keys)}> [args]");
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}
