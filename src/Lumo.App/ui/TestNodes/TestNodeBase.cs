using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The test screens: a jump button that opens the next screen of the chain and a label that shows
/// the screen's own name. No compiled code opens the first one.
/// </summary>
public abstract class TestNodeBase : Node
{
    public SceneObject? btnJump;
    public Text? text;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnJump) PyxoEventListener.Get(btnJump)!.onClick = _ => OpenNext();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        RefreshView();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        if (text) text!.text = name;
    }

    /// <summary>Opens the next screen of the chain.</summary>
    protected abstract void OpenNext();
}
