using System.Numerics;

namespace Lumo.Host;

// World placement: position, rotation and scale in screen pixels, corners, and keeping the
// world placement across a change of parent.
public sealed partial class RectTransform
{
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            var parentWorld = parentTransform?.localToWorldMatrix ?? Matrix4x4.Identity;
            localPosition = Matrix4x4.Invert(parentWorld, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    /// <summary>The rotation in world space (the local rotations up the tree, applied child first).</summary>
    public Quaternion rotation
    {
        get
        {
            var q = localRotationValue;
            for (var p = parentTransform; p is not null; p = p.parentTransform) q = Quaternion.Concatenate(q, p.localRotationValue);
            return q;
        }
        set
        {
            var parentRotation = parentTransform?.rotation ?? Quaternion.Identity;
            localRotation = Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(parentRotation)));
        }
    }

    /// <summary>The scale in world space, ignoring rotation between the levels.</summary>
    public Vector3 lossyScale
    {
        get { var s = localScaleValue; for (var p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScaleValue; return s; }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>Corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Corners in local space, in the same order as the world corners.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>What a change of parent keeps: the local-to-world matrix and the rect's size.</summary>
    private readonly record struct WorldPlacement(Matrix4x4 World, Vector2 Size);

    private WorldPlacement CaptureWorldPlacement() => new(localToWorldMatrix, rect.size);

    /// <summary>
    /// After the parent changed: local scale, rotation and position such that the rect's space lands where
    /// it was in the world, and a size delta that keeps its size under the new parent's rect (so the
    /// world corners stay). A new parent that cannot be inverted (zero scale) keeps the local values.
    /// </summary>
    private void RestoreWorldPlacement(WorldPlacement before)
    {
        InvalidateRects();
        var parentWorld = parentTransform?.localToWorldMatrix ?? Matrix4x4.Identity;
        if (!Matrix4x4.Invert(parentWorld, out var inv)) return;
        if (!Matrix4x4.Decompose(before.World * inv, out var s, out var r, out var t)) return;
        var parentSize = ParentRect.size;
        var sd = before.Size - parentSize * (anchorMaxValue - anchorMinValue);
        localScaleValue = s;
        localRotationValue = Quaternion.Normalize(r);
        sizeDeltaValue = sd;
        InvalidateRects();
        var a = AnchorReference();
        anchoredPosition3DValue = new Vector3(t.X - a.X, t.Y - a.Y, t.Z);
        BumpGeometryVersion();
    }
}
