namespace Lumo.App.UI;

/// <summary>A full-screen busy panel of the loading overlay; shown over everything under the root canvas but the tip layer.</summary>
public class LoadingPanel : Panel
{
    /// <summary>Opening it makes it the overlay the manager's next Close acts on.</summary>
    public virtual bool IsCurrentOverlay => true;

    public override void Init()
    {
        if (HotFix()) return;
    }

    public override void Open()
    {
        if (HotFix()) return;
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
    }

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
