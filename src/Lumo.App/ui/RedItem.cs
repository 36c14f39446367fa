using Lumo.App.Core;

namespace Lumo.App.UI;

/// <summary>A red dot: shown while something waits to be seen.</summary>
public sealed class RedItem : HotFixBaseInheritMono
{
    private bool shown;

    /// <summary>Shows (non-zero) or hides the dot; redraws when forced or when the state changes.</summary>
    public void SetData(int bRedDot, bool bForceRefresh)
    {
        if (HotFix([bRedDot, bForceRefresh])) return;
        var show = bRedDot != 0;
        if (!bForceRefresh && show == shown) return;
        shown = show;
        gameObject.SetActive(show);
    }
}
