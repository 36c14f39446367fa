using System.Runtime.CompilerServices;
using System.Numerics;

namespace Lumo.Host;

// Rect geometry: anchors, pivot and anchored position are the source of truth; the local
// position follows from them and the parent's rect, so a parent resize moves anchored children.
public sealed partial class RectTransform
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f), anchorMaxValue = new(0.5f, 0.5f), pivotValue = new(0.5f, 0.5f);
    private Vector3 anchoredPosition3DValue;
    private Vector2 sizeDeltaValue = new(100, 100);
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    public Vector2 anchorMin { get => anchorMinValue; set { if (anchorMinValue != value) { anchorMinValue = value; GeometryChanged(); } } }
    public Vector2 anchorMax { get => anchorMaxValue; set { if (anchorMaxValue != value) { anchorMaxValue = value; GeometryChanged(); } } }
    public Vector2 pivot { get => pivotValue; set { if (pivotValue != value) { pivotValue = value; GeometryChanged(); } } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { if (sizeDeltaValue != value) { sizeDeltaValue = value; GeometryChanged(); } } }

    public Vector2 anchoredPosition
    {
        get => new(anchoredPosition3DValue.X, anchoredPosition3DValue.Y);
        set => anchoredPosition3D = new Vector3(value.X, value.Y, anchoredPosition3DValue.Z);
    }

    public Vector3 anchoredPosition3D
    {
        get => anchoredPosition3DValue;
        set { if (anchoredPosition3DValue != value) { anchoredPosition3DValue = value; PlacementChanged(); } }
    }

    public Quaternion localRotation { get => localRotationValue; set { if (localRotationValue != value) { localRotationValue = value; PlacementChanged(); } } }
    public Vector3 localScale { get => localScaleValue; set { if (localScaleValue != value) { localScaleValue = value; PlacementChanged(); } } }

    /// <summary>Euler angles in degrees, applied z first, then x, then y (z is the only one 2D screens use).</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(localRotationValue);
        set => localRotation = Quaternion.CreateFromYawPitchRoll(Rad(value.Y), Rad(value.X), Rad(value.Z));
    }

    // The inverse of CreateFromYawPitchRoll (R = Ry * Rx * Rz on column vectors): x = asin(-R12),
    // y = atan2(R02, R22), z = atan2(R10, R11); at x = ±90° only y + z is defined, so z is put to 0.
    private static Vector3 ToEuler(Quaternion q)
    {
        var r12 = 2 * (q.Y * q.Z - q.W * q.X);
        if (MathF.Abs(r12) > 0.99999f)
        {
            var x90 = r12 > 0 ? -MathF.PI / 2 : MathF.PI / 2;
            var yg = MathF.Atan2(-2 * (q.X * q.Z - q.W * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
            return new Vector3(Deg(x90), Deg(yg), 0);
        }
        var x = MathF.Asin(-r12);
        var y = MathF.Atan2(2 * (q.X * q.Z + q.W * q.Y), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        var z = MathF.Atan2(2 * (q.X * q.Y + q.W * q.Z), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Deg(x), Deg(y), Deg(z));
    }

    private static float Deg(float r) { var d = r * 180f / MathF.PI; return d < 0 ? d + 360f : d; }
    private static float Rad(float d) => d * MathF.PI / 180f;

    // ---- cached rect and local-to-world matrix --------------------------------------------
    // A child's cache is only ever valid while its parent's is (it is computed from it), so an
    // invalidation walking down can stop at the first node that is already invalid.
    private Rect rectCache;
    private Matrix4x4 worldCache;
    private bool rectCacheValid, worldCacheValid;

    /// <summary>The parent's rect in the parent's local space (an empty rect for a root).</summary>
    private Rect ParentRect => parentTransform?.rect ?? default;

    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        return new Vector2(
            p.x + p.width * Mathf.LerpUnclamped(anchorMinValue.X, anchorMaxValue.X, pivotValue.X),
            p.y + p.height * Mathf.LerpUnclamped(anchorMinValue.Y, anchorMaxValue.Y, pivotValue.Y));
    }

    /// <summary>The rect in local space: its origin is the lower-left corner relative to the pivot.</summary>
    public Rect rect
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (rectCacheValid) return rectCache;
            var p = ParentRect;
            var w = p.width * (anchorMaxValue.X - anchorMinValue.X) + sizeDeltaValue.X;
            var h = p.height * (anchorMaxValue.Y - anchorMinValue.Y) + sizeDeltaValue.Y;
            rectCache = new Rect(-pivotValue.X * w, -pivotValue.Y * h, w, h);
            rectCacheValid = true;
            return rectCache;
        }
    }

    public Vector3 localPosition
    {
        get { var a = AnchorReference(); return new Vector3(a.X + anchoredPosition3DValue.X, a.Y + anchoredPosition3DValue.Y, anchoredPosition3DValue.Z); }
        set { var a = AnchorReference(); anchoredPosition3D = new Vector3(value.X - a.X, value.Y - a.Y, value.Z); }
    }

    /// <summary>Scale, then rotation, then translation (row vectors: v * S * R * T), built without the two products.</summary>
    public Matrix4x4 localMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var m = localRotationValue.IsIdentity ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(localRotationValue);
            var s = localScaleValue;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.Translation = localPosition;
            return m;
        }
    }

    /// <summary>Local space to world space (screen pixels, origin lower left).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (worldCacheValid) return worldCache;
            var m = localMatrix;
            if (parentTransform is not null) m *= parentTransform.localToWorldMatrix;
            worldCache = m;
            worldCacheValid = true;
            return m;
        }
    }

    /// <summary>Size, anchors or pivot changed: this rect, its children's rects and every matrix below.</summary>
    private void InvalidateRects()
    {
        if (!rectCacheValid && !worldCacheValid) return;
        rectCacheValid = false;
        worldCacheValid = false;
        foreach (var c in children) c.InvalidateRects();
    }

    /// <summary>Position, rotation or scale changed: the matrices of this subtree.</summary>
    private void InvalidateMatrices()
    {
        if (!worldCacheValid) return;
        worldCacheValid = false;
        foreach (var c in children) c.InvalidateMatrices();
    }

    internal void CopyGeometryTo(RectTransform other)
    {
        other.anchorMinValue = anchorMinValue; other.anchorMaxValue = anchorMaxValue; other.pivotValue = pivotValue;
        other.anchoredPosition3DValue = anchoredPosition3DValue; other.sizeDeltaValue = sizeDeltaValue;
        other.localRotationValue = localRotationValue; other.localScaleValue = localScaleValue;
        other.InvalidateRects();
        other.BumpGeometryVersion();
    }

    /// <summary>Size or anchors changed: children and layout must follow.</summary>
    private void GeometryChanged([CallerMemberName] string member = "")
    {
        gameObjectInternal?.Scene.AssertMainThread("RectTransform.", member);
        InvalidateRects();
        BumpGeometryVersion();
        NotifyDimensionsChanged();
    }

    private void PlacementChanged([CallerMemberName] string member = "")
    {
        gameObjectInternal?.Scene.AssertMainThread("RectTransform.", member);
        InvalidateMatrices();
        BumpGeometryVersion();
    }

    private void BumpGeometryVersion()
    {
        if (gameObjectInternal is { } o) o.Scene.GeometryVersion++;
    }

    internal void NotifyDimensionsChanged()
    {
        if (gameObjectInternal is null) return;
        gameObject.Scene.RaiseDimensionsChanged(this);
        gameObject.Scene.NotifyObject(gameObject, b => b.OnRectTransformDimensionsChange());
        foreach (var c in children)
            if (c.anchorMinValue != c.anchorMaxValue) c.NotifyDimensionsChanged();
    }
}
