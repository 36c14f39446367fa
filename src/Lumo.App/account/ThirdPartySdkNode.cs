using Lumo.App.UI;

namespace Lumo.App.Account;

/// <summary>The list of outside SDKs the app uses; its content is the layout's.</summary>
public sealed class ThirdPartySdkNode : Node
{
    public override void Init()
    {
        if (HotFix()) return;
        isSetAdapt = false;
        isRecordTrack = false;
        base.Init();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
    }
}
