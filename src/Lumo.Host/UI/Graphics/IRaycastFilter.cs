using System.Runtime.CompilerServices;
using System.Numerics;

namespace Lumo.Host;

/// <summary>A filter on pointer hits by screen point (an image's alpha, a round avatar).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
