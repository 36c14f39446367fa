using System.Reflection;

namespace Lumo.Host;

/// <summary>How a saved member's value is written in a layout and copied.</summary>
public enum MemberKind
{
    /// <summary>Numbers, text, booleans, colours, vectors, rects.</summary>
    Scalar,
    Enum,
    /// <summary>A scene object or a component (in layouts: an object of the same layout).</summary>
    ObjectReference,
    /// <summary>A sprite, texture, font, material, clip, text or layout from a bundle.</summary>
    AssetReference,
    /// <summary>A list or an array of one of the other kinds.</summary>
    List,
    /// <summary>A plain class or struct whose own saved members are nested.</summary>
    Nested,
}
