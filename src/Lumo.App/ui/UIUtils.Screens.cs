using Lumo.Host;

namespace Lumo.App.UI;

// Button binding by path.
public sealed partial class UIUtils
{
    /// <summary>Binds a click on the descendant of parent at buttonPath to action; a missing path does nothing.</summary>
    public static void RegisterButton(string buttonPath, Action? action, RectTransform? parent)
    {
        if (parent is null || parent.Find(buttonPath) is not { } button) return;
        PyxoEventListener.Get(button.gameObject)!.onClick = _ => action?.Invoke();
    }
}
