namespace Lumo.Host;

/// <summary>Something that sets rect sizes or positions (layout groups, size fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
