namespace Lumo.Host;

/// <summary>Something with layout sizes (texts, images, layout elements, layout groups).</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes (children first); then the vertical ones after widths are set.</summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}
