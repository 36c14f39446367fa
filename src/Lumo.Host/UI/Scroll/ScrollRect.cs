using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// A view that moves its content by drags and the scroll wheel, with elastic or clamped edges and
/// inertia after release. Positions are the content's anchored position in its parent's space; the
/// movement after release runs in the late per-frame step, so subclasses can add steps around it.
/// </summary>
public partial class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private UIEvent<Vector2> m_OnValueChanged = new();

    private Vector2 velocityValue;
    private bool dragging, scrolling;

    public RectTransform? content
    {
        get => m_Content;
        set { m_Content = value; AfterSettingsChanged(); }
    }

    /// <summary>The visible area; without one, the scroll view's own rect.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set { m_Viewport = value; AfterSettingsChanged(); }
    }

    public RectTransform viewRect => m_Viewport ?? transform;

    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }

    /// <summary>Seconds-scale of the spring that brings an over-dragged content back (elastic only).</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }

    /// <summary>The content's speed in its parent's units per second (positive right and up).</summary>
    [NotSerialized]
    public Vector2 velocity { get => velocityValue; set => velocityValue = value; }

    /// <summary>Raised with the normalized position after each frame in which the content or the bounds moved.</summary>
    public UIEvent<Vector2> onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new UIEvent<Vector2>(); }

    public void StopMovement() => velocityValue = Vector2.Zero;

    // ---- life cycle --------------------------------------------------------------------
    protected override void OnEnabled() => AfterSettingsChanged();

    protected override void OnDisabled()
    {
        dragging = false;
        scrolling = false;
        velocityValue = Vector2.Zero;
    }

    /// <summary>New content or viewport: measure again once layout has run, without reporting a change.</summary>
    private void AfterSettingsChanged()
    {
        if (gameObjectInternal is null || !isActiveAndEnabled) return;
        UpdateBounds();
        UpdatePrevData();
        ScrollRectSettling.For(gameObject.Scene.Runtime).Add(this);
    }

    internal void SettleAfterLayout()
    {
        if (IsDestroyed || !isActiveAndEnabled) return;
        UpdateBounds();
        UpdatePrevData();
    }

    private float DeltaTime => gameObject.Scene.Runtime.Clock.unscaledDeltaTime;
}

/// <summary>Scroll views measured after the layout pass that follows their set-up (so set-up reports no change).</summary>
internal sealed class ScrollRectSettling
{
    private readonly List<ScrollRect> pending = new();

    private ScrollRectSettling(HostRuntime runtime) =>
        // After the layout queue, before meshes are rebuilt.
        runtime.AddSystem(FramePhase.Layout, Run, order: 90, due: () => pending.Count > 0 ? 0 : double.PositiveInfinity);

    public static ScrollRectSettling For(HostRuntime runtime) => runtime.GetService(r => new ScrollRectSettling(r));

    public void Add(ScrollRect s) { if (!pending.Contains(s)) pending.Add(s); }

    private void Run()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var s in batch) s.SettleAfterLayout();
    }
}
