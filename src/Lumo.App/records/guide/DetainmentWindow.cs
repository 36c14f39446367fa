using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>The guidance's retention window: buying from it is no skip; closing it skips.</summary>
public class DetainmentWindow : SecondaryWindow
{
    [NonSerialized] public NoviceGuidanceNode? node;
    public SceneObject? btnBuy;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnBuy) PyxoEventListener.Get(btnBuy)!.onClick = _ =>
        {
            base.Close();
            if (node) node!.OnBuy();
        };
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        if (node) node!.Jump();
    }
}
