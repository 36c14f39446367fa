/*
 * Turns one fit mode per axis into a rect size. A changed mode, enabling, disabling or a new
 * parent only marks the rect for rebuild; the size itself is written when SetLayoutHorizontal and
 * SetLayoutVertical run, each passing its axis to Fit.
 */
namespace Lumo.Host;

/// <summary>Sizes its own rect to the minimum or preferred size of the layout elements on its object (a group wrapping its children, a text).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode horizontalFitValue = FitMode.Unconstrained, verticalFitValue = FitMode.Unconstrained;

    public FitMode horizontalFit { get => horizontalFitValue; set { if (horizontalFitValue != value) { horizontalFitValue = value; SetDirty(); } } }
    public FitMode verticalFit { get => verticalFitValue; set { if (verticalFitValue != value) { verticalFitValue = value; SetDirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, horizontalFitValue);
    public void SetLayoutVertical() => Fit(1, verticalFitValue);

    private void Fit(int axis, FitMode mode)
    {
        // Leaves this axis of the rect as it is, without measuring it.
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        // NaN fails every comparison, so size < 0 alone would let it through to the rect; zero is
        // accepted.
        if (!float.IsFinite(size) || size < 0)
            throw new InvalidOperationException($"Size fitter of '{name}' got a {(axis == 0 ? "width" : "height")} of {size}.");
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void SetDirty()
    {
        // A mode set before creation is done is only stored, with no rebuild marked.
        if (gameObjectInternal is null || !createdDone) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnabled() => SetDirty();
    protected override void OnDisabled() => SetDirty();
    protected internal override void OnTransformParentChanged() => SetDirty();
}
