using System.Numerics;

namespace Lumo.Host;

/// <summary>A component that clips the graphics below it to a world-space rect (a rect mask).</summary>
public interface IClipper
{
    /// <summary>The clip rect in world space (screen pixels); false when it clips nothing now.</summary>
    bool TryGetWorldClip(out Rect clip);
}
