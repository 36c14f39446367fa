using System.Reflection;
using System.Xml.Linq;
using Xunit;

namespace Lumo.StandIn.Tests;

/// <summary>The server shares only the wire with the client: no client project is built into it.</summary>
public sealed class LayeringTests
{
    [Theory]
    [InlineData("Lumo.App")]
    [InlineData("Lumo.Host")]
    [InlineData("Lumo.Desktop")]
    [InlineData("Lumo.Platform.Desktop")]
    public void TheStandInReachesNoClientProject(string client)
    {
        // Both walks are needed: the compiler records only the references the code uses, so a
        // project that is referenced but not yet used shows up here alone.
        var projects = ProjectClosure(Path.Combine(RepoRoot(), "tools", "Lumo.StandIn", "Lumo.StandIn.csproj"));
        Assert.DoesNotContain(client, projects.Select(Path.GetFileNameWithoutExtension), StringComparer.OrdinalIgnoreCase);
        Assert.DoesNotContain(client, AssemblyClosure(typeof(StandInServer).Assembly), StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void TheStandInBuildsOnTheProtocolProject() =>
        Assert.Contains("Lumo.Protocol", AssemblyClosure(typeof(StandInServer).Assembly));

    private static HashSet<string> ProjectClosure(string project)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>([Path.GetFullPath(project)]);
        while (todo.TryPop(out var p))
        {
            // Projects may share or repeat a reference; skipping one already seen keeps the loop
            // finite.
            if (!seen.Add(p)) continue;
            // An Include path is relative to the project that declares it, not to the starting
            // one.
            foreach (var r in XDocument.Load(p).Descendants("ProjectReference"))
                if (r.Attribute("Include")?.Value is { } include)
                    todo.Push(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(p)!, include.Replace('\\', '/'))));
        }
        seen.Remove(Path.GetFullPath(project));
        return seen;
    }

    private static HashSet<string> AssemblyClosure(Assembly root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<AssemblyName>(root.GetReferencedAssemblies());
        while (todo.TryPop(out var name))
        {
            // Only names under "Lumo." are followed, so framework and package assemblies are never
            // loaded.
            if (name.Name is not { } n || !n.StartsWith("Lumo.", StringComparison.Ordinal) || !seen.Add(n)) continue;
            foreach (var r in Assembly.Load(name).GetReferencedAssemblies()) todo.Push(r);
        }
        return seen;
    }

    /// <summary>
    /// The compiler fills in this source file's path, so the tests must run where the source tree
    /// still stands at its build-time place.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string self = "")
    {
        var dir = Path.GetDirectoryName(self);
        while (dir is not null && !File.Exists(Path.Combine(dir, "Lumo.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new DirectoryNotFoundException("The repository root (Lumo.slnx) is not above the test source.");
    }
}
