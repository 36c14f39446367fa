using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A loadable part of a screen with its own layout, sprite bundle, safe-area offset and bars (the
/// home node's tabs, the loading panels). Its owner opens, refreshes and closes it.
/// </summary>
public abstract class Panel : HotFixBaseInheritMono
{
    public int index;
    [NonSerialized] public ResourceBundle? spriteAb;
    public RectTransform? main;
    public UISwitchAnimation? anim;
    public bool isFullScreenIOS;
    public bool barDisplay = true;
    public BarPattern statusBarPattern = BarPattern.Default;
    public BarPattern navigationBarPattern = BarPattern.Default;
    public Vector2Int mainOffset;
    public Panel? parentPanel;

    public Vector2Int MainOffset => mainOffset;

    public virtual void Init()
    {
        if (HotFix()) return;
        mainOffset = RuntimeTool.SetMainOffset(main);
    }

    /// <summary>Applies the panel's bars; showing it is left to the subclass or the owner.</summary>
    public virtual void Open()
    {
        if (HotFix()) return;
        NativeNewBarTools.Instance.SetStatusBar(barDisplay, statusBarPattern, navigationBarPattern, isFullScreenIOS);
    }

    public abstract void RefreshView();

    public abstract void Close();

    /// <summary>Releases the sprite bundle with its assets, then every asset no longer referenced.</summary>
    protected virtual void Teardown()
    {
        if (HotFix()) return;
        if (spriteAb is { } bundle)
        {
            bundle.Unload(true);
            spriteAb = null;
        }
        ResourceBundle.UnloadUnusedAssets();
    }

    protected override void OnDestroyed() => Teardown();
}
