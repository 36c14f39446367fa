using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The base of the offer panels: its page and its safe-area inset.</summary>
public class MainActivityBase : HotFixBaseInheritMono
{
    [NonSerialized] public MainActivityNode? activityNode;
    public RectTransform? main;
    public Vector2Int mainOffset;

    public Vector2Int MainOffset => mainOffset;

    public virtual void Init(MainActivityNode mainActivityNode)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [mainActivityNode]); return; }
        activityNode = mainActivityNode;
        if (main) mainOffset = RuntimeTool.SetMainOffset(main);
    }

    public virtual void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
    }

    /// <summary>Hides the panel and closes its page.</summary>
    public virtual void Close()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        if (activityNode) activityNode!.Close();
    }
}
