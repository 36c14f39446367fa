using System.Runtime.CompilerServices;
using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Something drawn on a canvas: it builds its mesh through a vertex helper, then the mesh effects
/// on its object rewrite it in component order. Meshes are rebuilt once per frame, after layout.
/// </summary>
public abstract partial class Graphic : Behaviour
{
    private Color colorValue = Color.white;
    private Material? materialValue;
    private Canvas? canvasCache;
    private bool canvasCacheValid;
    internal bool verticesDirty = true;
    internal readonly UIMesh mesh = new();

    /// <summary>Takes part in pointer hits when on.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Clipped by rect masks above it.</summary>
    public bool maskable { get; set; } = true;

    public virtual Color color
    {
        get => colorValue;
        set { if (colorValue != value) { colorValue = value; SetVerticesDirty(); } }
    }

    public virtual Material? material
    {
        get => materialValue;
        set { if (!ReferenceEquals(materialValue, value)) { materialValue = value; SetMaterialDirty(); } }
    }

    /// <summary>The texture the mesh samples (white when the graphic has none).</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    /// <summary>The nearest canvas above (null when not under a canvas: then it is not drawn).</summary>
    public Canvas? canvas
    {
        get
        {
            if (!canvasCacheValid) { canvasCache = GetComponentInParent<Canvas>(); canvasCacheValid = true; }
            return canvasCache;
        }
    }

    /// <summary>Draw order index among all graphics of the frame (assigned while drawing).</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The built mesh (after effects), in local space.</summary>
    public UIMesh Mesh => mesh;

    /// <summary>Raised when the vertices were marked dirty (components that follow the mesh subscribe).</summary>
    public event Action? VerticesDirtied;
    public event Action? LayoutDirtied;
    public event Action? MaterialDirtied;

    public void RegisterDirtyVerticesCallback(Action a) => VerticesDirtied += a;
    public void UnregisterDirtyVerticesCallback(Action a) => VerticesDirtied -= a;
    public void RegisterDirtyLayoutCallback(Action a) => LayoutDirtied += a;
    public void UnregisterDirtyLayoutCallback(Action a) => LayoutDirtied -= a;

    // Each mark checks the thread (the member is the caller's, so a worker's set names the property);
    // the dirty lists are the host's and unlocked.
    public virtual void SetAllDirty([CallerMemberName] string member = "")
    {
        SetLayoutDirty(member); SetVerticesDirty(member); SetMaterialDirty(member);
    }

    public virtual void SetVerticesDirty([CallerMemberName] string member = "")
    {
        if (gameObjectInternal is null) return;
        CheckThread(member);
        if (!verticesDirty)
        {
            verticesDirty = true;
            GraphicRegistry.For(gameObject.Scene.Runtime).MarkDirty(this);
        }
        VerticesDirtied?.Invoke();
    }

    public virtual void SetLayoutDirty([CallerMemberName] string member = "")
    {
        if (gameObjectInternal is null) return;
        CheckThread(member);
        gameObject.Scene.Runtime.MarkLayoutDirty(transform);
        LayoutDirtied?.Invoke();
    }

    public virtual void SetMaterialDirty([CallerMemberName] string member = "")
    {
        if (gameObjectInternal is not null) CheckThread(member);
        MaterialDirtied?.Invoke();
    }

    private void CheckThread(string member)
    {
        var scene = gameObject.Scene;
        if (!scene.IsMainThread) scene.AssertMainThread(GetType().Name + "." + member);
    }

    /// <summary>Builds the graphic's own mesh in local space. The default is its rect in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        AddQuad(vh, r.min, r.max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Adds an axis-aligned quad: lower left, upper left, upper right, lower right.</summary>
    protected static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.X, posMin.Y, 0), c, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(posMin.X, posMax.Y, 0), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMax.Y, 0), c, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(posMax.X, posMin.Y, 0), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>True when the draw moves the graphic so its rect's upper-left corner sits on a whole pixel (texts).</summary>
    internal virtual bool snapsToPixels => false;

    /// <summary>The rect the mesh fills; graphics snap it to pixels where they need to.</summary>
    public virtual Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Rebuilds the mesh now: own mesh, then each enabled mesh effect on the object in component order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rebuild()
    {
        verticesDirty = false;
        var vh = GraphicRegistry.SharedHelper;
        vh.Clear();
        OnPopulateMesh(vh);
        // Indexed: an enumerator through the read-only list would be boxed on every rebuild.
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IMeshModifier m && components[i] is not Behaviour { enabled: false } && !components[i].IsDestroyed) m.ModifyMesh(vh);
        vh.FillMesh(mesh);
        OnMeshRebuilt();
    }

    /// <summary>After the mesh was rebuilt (subclasses that track glyph or link positions).</summary>
    protected virtual void OnMeshRebuilt() { }

    /// <summary>Whether a screen point hits this graphic: inside its rect and accepted by every hit filter on the object.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!isActiveAndEnabled) return false;
        foreach (var c in gameObject.Components)
            if (c is IRaycastFilter f && c is not Behaviour { enabled: false } && !f.IsRaycastLocationValid(screenPoint)) return false;
        return true;
    }

    protected override void OnEnabled()
    {
        canvasCacheValid = false;
        GraphicRegistry.For(gameObject.Scene.Runtime).Add(this);
        verticesDirty = false;
        SetAllDirty();
    }

    protected override void OnDisabled()
    {
        GraphicRegistry.For(gameObject.Scene.Runtime).Remove(this);
        SetLayoutDirty();
    }

    protected internal override void OnTransformParentChanged()
    {
        canvasCacheValid = false;
        SetAllDirty();
    }

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();
    protected internal override void OnCanvasHierarchyChanged() => canvasCacheValid = false;
    protected internal override void OnDidApplyAnimationProperties() => SetAllDirty();
}
