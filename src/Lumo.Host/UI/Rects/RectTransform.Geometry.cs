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

    /// <summary>Euler angles in degrees (z is the only one 2D screens use).</summary>
    public Vector3 localEulerAngles
    {
        get
        {
            var q = localRotationValue;
            var z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
            var sinp = 2 * (q.W * q.Y - q.Z * q.X);
            var y = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
            var x = MathF.Atan2(2 * (q.W * q.X + q.Y * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
            return new Vector3(Deg(x), Deg(y), Deg(z));
        }
        set => localRotation = Quaternion.CreateFromYawPitchRoll(Rad(value.Y), Rad(value.X), Rad(value.Z));
    }

    private static float Deg(float r) { var d = r * 180f / MathF.PI; return d < 0 ? d + 360f : d; }
    private static float Rad(float d) => d * MathF.PI / 180f;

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
        get
        {
            var p = ParentRect;
            var w = p.width * (anchorMaxValue.X - anchorMinValue.X) + sizeDeltaValue.X;
            var h = p.height * (anchorMaxValue.Y - anchorMinValue.Y) + sizeDeltaValue.Y;
            return new Rect(-pivotValue.X * w, -pivotValue.Y * h, w, h);
        }
    }

    public Vector3 localPosition
    {
        get { var a = AnchorReference(); return new Vector3(a.X + anchoredPosition3DValue.X, a.Y + anchoredPosition3DValue.Y, anchoredPosition3DValue.Z); }
        set { var a = AnchorReference(); anchoredPosition3D = new Vector3(value.X - a.X, value.Y - a.Y, value.Z); }
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local space to world space (screen pixels, origin lower left).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = localMatrix;
            for (var p = parentTransform; p is not null; p = p.parentTransform) m *= p.localMatrix;
            return m;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => Vector3.Transform(Vector3.Zero, localToWorldMatrix);
        set
        {
            var parentWorld = parentTransform?.localToWorldMatrix ?? Matrix4x4.Identity;
            localPosition = Matrix4x4.Invert(parentWorld, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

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
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    internal void CopyGeometryTo(RectTransform other)
    {
        other.anchorMinValue = anchorMinValue; other.anchorMaxValue = anchorMaxValue; other.pivotValue = pivotValue;
        other.anchoredPosition3DValue = anchoredPosition3DValue; other.sizeDeltaValue = sizeDeltaValue;
        other.localRotationValue = localRotationValue; other.localScaleValue = localScaleValue;
        other.PlacementChanged();
    }

    private Matrix4x4 CaptureWorldPlacement() => localToWorldMatrix;

    private void RestoreWorldPlacement(Matrix4x4 world)
    {
        var parentWorld = parentTransform?.localToWorldMatrix ?? Matrix4x4.Identity;
        if (!Matrix4x4.Invert(parentWorld, out var inv)) return;
        var local = world * inv;
        if (!Matrix4x4.Decompose(local, out var s, out var r, out var t)) return;
        localScaleValue = s;
        localRotationValue = r;
        localPosition = t;
    }

    /// <summary>Size or anchors changed: children and layout must follow.</summary>
    private void GeometryChanged()
    {
        PlacementChanged();
        NotifyDimensionsChanged();
    }

    private void PlacementChanged() => GeometryVersion++;

    /// <summary>Bumped on every change of placement anywhere (mesh and draw caches key on it).</summary>
    internal static long GeometryVersion;

    internal void NotifyDimensionsChanged()
    {
        if (gameObjectInternal is null) return;
        gameObject.Scene.RaiseDimensionsChanged(this);
        gameObject.Scene.NotifyObject(gameObject, b => b.OnRectTransformDimensionsChange());
        foreach (var c in children)
            if (c.anchorMinValue != c.anchorMaxValue) c.NotifyDimensionsChanged();
    }
}
