using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Community;

/// <summary>After a publish: shows until its count-down ends or OK is tapped.</summary>
public sealed class PublishResultsNode : Node
{
    public UI.Timer? timeLink;
    public SceneObject? btnOk;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnOk) PyxoEventListener.Get(btnOk!)!.onClick = _ => Close();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (timeLink) timeLink!.endAction = Close;
    }
}
