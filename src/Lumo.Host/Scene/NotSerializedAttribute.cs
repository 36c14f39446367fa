using System.Collections;

namespace Lumo.Host;

/// <summary>Keeps a public read/write property (or a public field) out of the saved state: it is derived or run-time only.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute { }
