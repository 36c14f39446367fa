using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The busy overlay: one full-screen panel per style number ("LoadingPanel{n}" in "Framework/Panels"),
/// loaded once, shown and hidden on demand. <see cref="Close"/> acts on the panel shown last.
/// </summary>
public sealed class LoadingManager : HotFixBase
{
    public const string PanelNameFormat = "LoadingPanel{0}";

    private LoadingManager() { }

    public static LoadingManager Instance => ScreenState.Current.loadingManager ??= new LoadingManager();

    /// <summary>The panel opened last.</summary>
    public LoadingPanel? panel;
    public readonly Dictionary<string, LoadingPanel> loadingPanels = new(StringComparer.Ordinal);

    // Counts each panel's showings (an open while hidden starts a new one), so an auto-close set for one
    // showing never hides a later one.
    private readonly Dictionary<LoadingPanel, int> showings = new();

    /// <summary>
    /// Shows the panel of the style; with autoClose &gt; 0 that same panel closes after autoClose
    /// seconds of real time, never a panel of another style opened meanwhile.
    /// </summary>
    public void Open(int style, float autoClose)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [style, autoClose]); return; }
        var name = string.Format(CultureInfo.InvariantCulture, PanelNameFormat, style);
        var previous = panel;
        if (loadingPanels.TryGetValue(name, out var cached) && cached)
        {
            panel = cached;
        }
        else
        {
            var copy = PanelManager.GetPanel(name, UIUtils.RootCanvas, PanelManager.FrameWorkPath);
            if (copy is not LoadingPanel loaded)
            {
                // Not a loading panel: the copy goes, and its teardown closes its sprite bundle.
                if (copy) HostObject.DestroyImmediate(copy!.gameObject);
                return;
            }
            loadingPanels[name] = loaded;
            panel = loaded;
        }
        var shown = panel!;
        // A layer that is no overlay (the invitation banners) is shown, but a Close stays with the one before.
        if (!shown.IsCurrentOverlay) panel = previous;
        var showing = showings.GetValueOrDefault(shown);
        if (!shown.gameObject.activeSelf) showings[shown] = ++showing;
        shown.Open();
        if (autoClose > 0)
            UIUtils.DelayExecuteAction(autoClose, () =>
            {
                if (shown && shown.gameObject.activeSelf && showings.GetValueOrDefault(shown) == showing) shown.Close();
            });
    }

    public void Close()
    {
        if (HotFix()) return;
        if (panel) panel!.Close();
    }
}
