using System.Collections;

namespace Lumo.Host;

/// <summary>
/// Marks a non-public field as part of a component's saved state (copied and loaded from layouts);
/// on a hand-written property it makes the property saved, set through its setter.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute { }
