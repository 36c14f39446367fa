using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A pop-up window inside a node's layout: initialised by the node's Init, opened and closed by
/// the node, hidden (not destroyed) when its exit transition ends so the next Open reuses it.
/// </summary>
public class SecondaryWindow : BaseUI
{
    public Vector2Int mainOffset;
    public RectTransform? main;

    public Vector2Int MainOffset => mainOffset;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        uiType = UIType.Window;
        mainOffset = RuntimeTool.SetMainOffset(main);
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

    public override void ExitAnimationEndAction()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}
