using Lumo.App.Commerce;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The membership upsell a non-member sees once, at the end of a day's playlist.</summary>
public sealed class LumoFMVIPBuyWindow : SecondaryWindow
{
    public SceneObject? btnVip;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnVip) PyxoEventListener.Get(btnVip!)!.onClick = _ => NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        base.Open();
    }
}
