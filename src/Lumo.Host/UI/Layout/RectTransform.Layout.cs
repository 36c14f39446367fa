namespace Lumo.Host;

public sealed partial class RectTransform
{
    // The layout components of this object, valid while the object's component version is unchanged.
    internal LayoutPart[]? layoutParts;
    internal int layoutPartsVersion = -1;
}
