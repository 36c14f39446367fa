/*
 * Guards the boundaries between layers by reflection over the built host and app assemblies. One
 * test reads their reference lists; the other walks the host's exported types and collects each
 * visible signature that mentions a drawing or window library. Visible and Mentions decide what
 * counts as exposed and how deep a type is searched.
 */
using System.Reflection;
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests;

/// <summary>
/// The layers keep to their references: the host never knows the app, the app never the window or
/// drawing libraries, and nothing public in the host shows a type of those libraries.
/// </summary>
public sealed class LayeringTests
{
    private static readonly Assembly HostAssembly = typeof(HostRuntime).Assembly;
    private static readonly Assembly AppAssembly = typeof(Main).Assembly;

    /// <summary>
    /// A prefix match covers companion assemblies too: "SkiaSharp.HarfBuzz" counts just like
    /// "SkiaSharp". A missing name counts as no match.
    /// </summary>
    private static bool IsDrawingOrWindowLibrary(string? assembly) =>
        assembly is not null && (assembly.StartsWith("SkiaSharp", StringComparison.Ordinal) || assembly.StartsWith("SDL", StringComparison.Ordinal));

    [Fact]
    public void TheHostReferencesNoAppAndTheAppNoDrawingOrWindowLibrary()
    {
        // The compiler records only references that the code uses, so this checks real use rather
        // than what a project file lists.
        var hostRefs = HostAssembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(hostRefs, n => n == AppAssembly.GetName().Name);
        Assert.DoesNotContain(AppAssembly.GetReferencedAssemblies(), a => IsDrawingOrWindowLibrary(a.Name));
    }

    [Fact]
    public void NoPublicMemberOfTheHostShowsADrawingOrWindowType()
    {
        // Reflection files protected members under NonPublic, so both flags are needed and Visible
        // then drops the private and internal ones. DeclaredOnly keeps an inherited member from
        // being reported again for each subclass.
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (var type in HostAssembly.GetExportedTypes())
        {
            void Check(Type? t, string where)
            {
                // Offenders are collected rather than asserted one by one, so a single run names
                // them all.
                if (t is not null && Mentions(t)) found.Add($"{type.FullName}.{where}: {t}");
            }
            Check(type.BaseType, "base");
            foreach (var i in type.GetInterfaces()) Check(i, "interface");
            foreach (var m in type.GetMembers(Declared))
            {
                switch (m)
                {
                    case FieldInfo f when f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly: Check(f.FieldType, f.Name); break;
                    // One visible accessor is enough to expose the property's type.
                    case PropertyInfo p when Visible(p.GetMethod) || Visible(p.SetMethod): Check(p.PropertyType, p.Name); break;
                    case EventInfo e when Visible(e.AddMethod): Check(e.EventHandlerType, e.Name); break;
                    case MethodBase mb when Visible(mb):
                        if (mb is MethodInfo mi) Check(mi.ReturnType, mb.Name);
                        foreach (var p in mb.GetParameters()) Check(p.ParameterType, $"{mb.Name}({p.Name})");
                        break;
                }
            }
        }
        Assert.Empty(found);
    }

    private static bool Visible(MethodBase? m) => m is not null && (m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly);

    private static bool Mentions(Type t)
    {
        // Arrays, by-ref parameters and pointers are unwrapped first, so a by-ref array takes two
        // rounds to reach its element type.
        if (t.HasElementType) return Mentions(t.GetElementType()!);
        if (IsDrawingOrWindowLibrary(t.Assembly.GetName().Name)) return true;
        // A List of a drawing type belongs to the core library itself; only its type argument
        // gives it away, at whatever depth it is nested.
        return t.IsGenericType && t.GetGenericArguments().Any(Mentions);
    }
}
