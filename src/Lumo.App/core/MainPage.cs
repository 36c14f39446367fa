using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>The boot page: its label shows the boot step while start-up runs.</summary>
public sealed class MainPage : Page
{
    public Text? tipText;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
    }

    public override void Open()
    {
        base.Open();
        if (HotFix()) return;
        // The boot chain (consent, server status, version check, login) starts here once those services exist.
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }
}
