using System.Reflection;
using System.Runtime.Loader;
using Lumo.Host;

namespace Lumo.BundleBuilder;

/// <summary>Loads the app's assembly so its components are registered exactly as the app registers them.</summary>
internal static class AppAssemblies
{
    public static void Register(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"The app assembly {full} does not exist.", full);
        var folder = Path.GetDirectoryName(full)!;
        // The host assembly is the builder's own; the app's other dependencies come from its folder.
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            var candidate = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(candidate) ? context.LoadFromAssemblyPath(candidate) : null;
        };
        var assembly = AssemblyLoadContext.Default.LoadFromAssemblyPath(full);
        ComponentRegistry.RegisterAssembly(assembly);
    }
}
