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

/// <summary>Something that sets rect sizes or positions (layout groups, size fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that drives its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that drives its own rect.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A layout element whose sizes others should not read (ignored by groups).</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
