/*
 * Turns a tween's elapsed fraction into the blend factor for its lerp; each curve starts at 0 and
 * ends at 1.
 */
namespace Lumo.Host;

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.OutCubic: { var u = 1 - t; return 1 - u * u * u; }
            // Overshoots before settling: t = 0.5 gives u = -0.5 and 1 + 0.25 * 0.351, about
            // 1.088.
            case Ease.OutBack: { var u = t - 1; return 1 + u * u * ((BackOvershoot + 1) * u + BackOvershoot); }
            default: return t;
        }
    }
}
