namespace Lumo.Bench;

internal static class Program
{
    private static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "assets" => AssetsBench.Run(args[1..]),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Lumo.Bench <assets> [iterations]");
        return 2;
    }
}
