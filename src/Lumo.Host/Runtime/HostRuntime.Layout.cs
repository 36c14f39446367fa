namespace Lumo.Host;

public sealed partial class HostRuntime
{
    /// <summary>Raised when a rect's layout must be recomputed this frame (the layout queue listens).</summary>
    public event Action<RectTransform>? LayoutDirty;

    public void MarkLayoutDirty(RectTransform t) => LayoutDirty?.Invoke(t);
}
