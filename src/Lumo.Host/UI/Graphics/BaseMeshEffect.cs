namespace Lumo.Host;

/// <summary>
/// A component that rewrites the mesh of the graphic on its object after the graphic built it
/// (shadows, outlines, gradients, mirrors). Effects run in component order.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object (null when there is none).</summary>
    protected Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Asks the graphic to rebuild its mesh, so a changed setting shows.</summary>
    protected void SetGraphicVerticesDirty()
    {
        if (gameObjectInternal is null) return;
        graphic?.SetVerticesDirty();
    }

    protected override void OnEnabled() => SetGraphicVerticesDirty();
    protected override void OnDisabled() => SetGraphicVerticesDirty();
    protected internal override void OnDidApplyAnimationProperties() => SetGraphicVerticesDirty();
}
