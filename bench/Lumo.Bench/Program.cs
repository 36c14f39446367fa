namespace Lumo.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        var rest = args.Length > 1 ? args[1..] : [];
        switch (args.FirstOrDefault())
        {
            case "frame": return FrameBench.RunFrame(rest);
            case "jpg": return FrameBench.RunJpg(rest);
            default:
                Console.Error.WriteLine("usage: Lumo.Bench <frame|jpg>");
                return 2;
        }
    }
}
