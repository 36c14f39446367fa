using Lumo.App.Records;
using Lumo.App.UI;

namespace Lumo.App.Account;

/// <summary>The me tab: the user's own page with the emotion statistics; its other rows come with the profile screens.</summary>
public sealed class MainMyPanel : TabPanel
{
    public MainMyStats? stats;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (stats) stats!.Init();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (stats) stats!.Open();
    }
}
