namespace Lumo.App.UI;

/// <summary>A test panel that is shown and hidden by its owner and nothing else.</summary>
public sealed class TestPanel : Panel
{
    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public override void Close()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}
