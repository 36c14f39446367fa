using System.Numerics;

namespace Lumo.Host;

/// <summary>One pointer hit: the object hit and where it sits in the front-to-back order.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public GraphicRaycaster? module;

    /// <summary>The screen point that was tested (pixels, origin lower left).</summary>
    public Vector2 screenPosition;

    /// <summary>Position in the sorted result list (0 is the front).</summary>
    public int index;

    /// <summary>Tree position within its canvas (larger is drawn later, so nearer the front).</summary>
    public int depth;

    /// <summary>The sorting order of the canvas that draws the hit.</summary>
    public int sortingOrder;

    // Tie-breaks between canvases of the same order: later-drawn batch first, then nested raycasters.
    internal int batchIndex;
    internal int nesting;

    public readonly bool isValid => gameObject is not null && !gameObject.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"{gameObject!.name} (order {sortingOrder}, depth {depth})" : "(no hit)";
}
