using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

// The games' screen shake.
public static partial class RuntimeTool
{
    public const float ShakeSeconds = 0.15f;
    public const float ShakeDistance = 8;

    /// <summary>
    /// Shakes the current page sideways once (0.15 s), then takes the animator off again. The flash and
    /// the red tint have no look of their own; without a shake the added animator stays idle.
    /// </summary>
    public static void ShakeScreen(bool isLightScreen, bool isShake, bool isRed)
    {
        if (PageManager.Instance.currentPage is not { } page || !page) return;
        var animation = page.gameObject.AddComponent<CommonAnimation>();
        if (!isShake) return;
        animation.point = true;
        animation.pointTime = ShakeSeconds;
        animation.pointList = [Vector3.Zero, new(ShakeDistance, 0, 0), Vector3.Zero, new(-ShakeDistance, 0, 0), Vector3.Zero];
        animation.pointEndAction = () =>
        {
            if (animation) HostObject.Destroy(animation);
        };
        animation.Play();
    }
}
