/*
 * Turns the command line into one of two jobs and the job's outcome into an exit code: 0 for
 * success, 1 for a failed build, 2 for arguments it cannot use. A leading --pictures followed by
 * exactly two arguments goes to PictureFiles; everything else is read as a bundle build. App
 * assemblies are registered before BundleBuild runs, and a failed registration ends the program
 * before the build starts.
 */
namespace Lumo.BundleBuilder;

/// <summary>Lumo.BundleBuilder &lt;sourcesDir&gt; &lt;outDir&gt; [--version V] [--app &lt;app assembly&gt;]..., or --pictures &lt;svgDir&gt; &lt;outDir&gt;</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is ["--pictures", var svgDir, var picturesOut]) return PictureFiles.Run(svgDir, picturesOut);
        var positional = new List<string>();
        var apps = new List<string>();
        var version = "1.0.0";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Taking args[++i] keeps the value from being read as a folder. A trailing
                // --version or --app has no value, fails the guard and ends in Usage(2) through
                // the "--" test below.
                case "--version" when i + 1 < args.Length: version = args[++i]; break;
                case "--app" when i + 1 < args.Length: apps.Add(args[++i]); break;
                case "--help" or "-h": return Usage(0);
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return Usage(2);
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2) return Usage(2);
        try
        {
            foreach (var app in apps) AppAssemblies.Register(app);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or InvalidOperationException or System.Reflection.TargetInvocationException)
        {
            // Reflection wraps what the called code threw, so the inner message is the one that
            // names the cause.
            Console.Error.WriteLine($"error LUMO1000: the app's components cannot be registered: {e.InnerException?.Message ?? e.Message}");
            return 1;
        }
        var result = BundleBuild.Run(positional[0], positional[1], version);
        foreach (var e in result.Errors) Console.Error.WriteLine(e);
        if (!result.Succeeded)
        {
            Console.Error.WriteLine($"Bundle build failed with {result.Errors.Count} error(s); nothing was written.");
            return 1;
        }
        Console.WriteLine($"Built {result.Bundles.Count} bundle(s) into {Path.GetFullPath(positional[1])}");
        return 0;
    }

    private static int Usage(int code)
    {
        (code == 0 ? Console.Out : Console.Error).WriteLine("usage: Lumo.BundleBuilder <sourcesDir> <outDir> [--version V] [--app <app assembly path>]...\n       Lumo.BundleBuilder --pictures <svgDir> <outDir>");
        return code;
    }
}
