namespace Lumo.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "text": return TextBench.Run(args[1..]);
            default:
                Console.Error.WriteLine("usage: Lumo.Bench <text> [args]");
                return 2;
        }
    }
}
