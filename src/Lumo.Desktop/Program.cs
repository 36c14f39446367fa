/*
 * Turns the command line into one run of a scene, windowed or headless, and its outcome into the
 * process exit code. Main checks the options, the scene name, the packaged bundles and the input
 * script in that order, so those problems are reported before a runner starts. Bad options, an
 * unknown scene or an unloadable script end with 2; missing bundles or an exception out of the run
 * end with 1. Otherwise the runner's own result is the exit code.
 */
using Lumo.Desktop.Scenes;
using Lumo.Desktop.Window;

namespace Lumo.Desktop;

internal static class Program
{
    private const int UsageError = 2;

    private static int Main(string[] args)
    {
        var options = DesktopOptions.TryParse(args, out var error);
        if (options is null) return Fail(error + Environment.NewLine + DesktopOptions.Usage);
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        var scenes = SceneCatalog.CreateDefault();
        // Only looks the delegate up; the chosen runner receives it as buildScene.
        if (!scenes.TryGet(options.Scene, out var buildScene))
            return Fail($"unknown scene '{options.Scene}' (known: {string.Join(", ", scenes.Names)})" + Environment.NewLine + DesktopOptions.Usage);
        // Without them every page fails to load and the window stays empty: say so instead.
        if (scenes.UsesAppBundles(options.Scene) && MissingBundles() is { } manifest)
        {
            Console.Error.WriteLine($"Lumo.Desktop: the app's packaged bundles are missing ({manifest} not found); build or publish the program again.");
            return 1;
        }

        InputScript? script = null;
        if (options.InputScriptPath is { } scriptPath)
        {
            // A script that cannot be read or parsed counts as a usage error, prefixed with its
            // path.
            try { script = InputScript.Load(scriptPath); }
            catch (InputScriptException e) { return Fail($"{scriptPath}: {e.Message}"); }
            catch (IOException e) { return Fail($"{scriptPath}: {e.Message}"); }
            catch (UnauthorizedAccessException e) { return Fail($"{scriptPath}: {e.Message}"); }
        }

        try
        {
            return options.Headless
                ? HeadlessRunner.Run(options, buildScene, script)
                : WindowRunner.Run(options, buildScene, script);
        }
        catch (Exception e)
        {
            // A scene that fails to build or a screenshot that cannot be written: say so, exit non-zero.
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>The packaged bundles' manifest when it is not beside the program, else null.</summary>
    private static string? MissingBundles()
    {
        // Joined by plain concatenation, so the separator must come from one of the two parts.
        var manifest = Lumo.App.Resources.UrlConfig.PackagedBundleFolder(Lumo.Host.DeviceServices.DefaultPackagedAssetsPath)
            + Lumo.App.Core.ConstantUtils.BundleInfoConfigName;
        // Returning the path rather than a flag lets Main name the absent file.
        return File.Exists(manifest) ? null : manifest;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return UsageError;
    }
}
