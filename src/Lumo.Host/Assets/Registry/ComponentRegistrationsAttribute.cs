using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Lumo.Host;

/// <summary>
/// Names a static class whose parameterless static Register method registers an assembly's
/// components. The app and the bundle builder both call it, so both see the same names.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ComponentRegistrationsAttribute : Attribute
{
    public ComponentRegistrationsAttribute(Type registrations) => Registrations = registrations;
    public Type Registrations { get; }
}
