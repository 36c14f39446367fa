namespace Lumo.App.Core;

// The entry after every successful login; the managers it starts come with the home issue.
public sealed partial class Main
{
    /// <summary>The post-login initialisation and guidance; nothing is started yet.</summary>
    public void EnterApp()
    {
        if (HotFix()) return;
    }
}
