using Lumo.App.Platform;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The system browser: with a window, web addresses open through the desktop's handler; headless runs
/// only keep what they would have opened. Only http and https addresses are opened, so a link taken from
/// data can never start a local file or another program.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    private readonly List<string> opened = new();

    /// <summary>Hands an address to the desktop (the window sets it); answers whether it was taken.</summary>
    public Func<string, bool>? Launcher { get; set; }

    /// <summary>Every address asked for and accepted, oldest first.</summary>
    public IReadOnlyList<string> Opened => opened;

    public void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return;
        opened.Add(uri.AbsoluteUri);
        Launcher?.Invoke(uri.AbsoluteUri);
    }
}
