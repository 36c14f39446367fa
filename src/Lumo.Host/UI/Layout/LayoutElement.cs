namespace Lumo.Host;

/// <summary>
/// Overrides the layout sizes of its object (a value below 0 leaves that size to the other elements),
/// or takes the object out of its parent's layout altogether.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool ignoreLayoutValue;
    private float minWidthValue = -1, minHeightValue = -1, preferredWidthValue = -1, preferredHeightValue = -1;
    private float flexibleWidthValue = -1, flexibleHeightValue = -1;
    private int layoutPriorityValue = 1;

    /// <summary>The parent's layout group leaves this object where it is.</summary>
    public bool ignoreLayout { get => ignoreLayoutValue; set => Set(ref ignoreLayoutValue, value); }

    public float minWidth { get => minWidthValue; set => Set(ref minWidthValue, value); }
    public float minHeight { get => minHeightValue; set => Set(ref minHeightValue, value); }
    public float preferredWidth { get => preferredWidthValue; set => Set(ref preferredWidthValue, value); }
    public float preferredHeight { get => preferredHeightValue; set => Set(ref preferredHeightValue, value); }
    public float flexibleWidth { get => flexibleWidthValue; set => Set(ref flexibleWidthValue, value); }
    public float flexibleHeight { get => flexibleHeightValue; set => Set(ref flexibleHeightValue, value); }

    /// <summary>Higher wins over the object's other elements (texts and images report 0).</summary>
    public int layoutPriority { get => layoutPriorityValue; set => Set(ref layoutPriorityValue, value); }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value, [System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        if (gameObjectInternal is not null) gameObject.Scene.AssertMainThread("LayoutElement.", member);
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (gameObjectInternal is null || !createdDone) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnabled() => SetDirty();
    protected override void OnDisabled() => SetDirty();
    protected internal override void OnTransformParentChanged() => SetDirty();
}
