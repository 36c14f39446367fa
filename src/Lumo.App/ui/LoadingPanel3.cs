using System.Numerics;
using Lumo.App.Core;

namespace Lumo.App.UI;

/// <summary>
/// The loading panel that grows from nothing to beyond the canvas height, fades in a second late
/// and closes itself when its animation ends; a close asked for while it plays is ignored.
/// </summary>
public class LoadingPanel3 : LoadingPanel
{
    public CommonAnimationNew? customAnim;

    public override void Init()
    {
        if (HotFix()) return;
        if (!customAnim) return;
        if (customAnim!.sizeAnimationList.Count > 0)
        {
            var sizes = customAnim.sizeAnimationList[0].sizeList;
            sizes.Add(new Vector2(Main.canvasWidth, 0));
            sizes.Add(new Vector2(Main.canvasWidth, Main.canvasHeight + 200));
        }
        if (customAnim.alphaAnimationList.Count > 0) customAnim.alphaAnimationList[0].delayTime = 1;
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (!customAnim) return;
        customAnim!.lastEndAction = Close;
        customAnim.PlayAll();
    }

    public override void Close()
    {
        if (HotFix()) return;
        if (customAnim && customAnim!.IsPlaying) return;
        base.Close();
    }
}
