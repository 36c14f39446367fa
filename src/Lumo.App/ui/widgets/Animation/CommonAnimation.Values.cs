using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

// How each track reads its keyframes and writes its property; the reset and every step share this.
public sealed partial class CommonAnimation
{
    private int KeyCount(AnimationType type) => type switch
    {
        AnimationType.Point => pointList?.Count ?? 0,
        AnimationType.Angle => angleList?.Count ?? 0,
        AnimationType.Scale => scaleList?.Count ?? 0,
        AnimationType.Color => colorList?.Count ?? 0,
        AnimationType.Alpha => alphaList?.Count ?? 0,
        AnimationType.Size => sizeList?.Count ?? 0,
        AnimationType.FillAmount => fillAmountList?.Count ?? 0,
        _ => 0,
    };

    private bool FirstTwoEqual(AnimationType type) => type switch
    {
        AnimationType.Point => pointList[0] == pointList[1],
        AnimationType.Angle => angleList[0] == angleList[1],
        AnimationType.Scale => scaleList[0] == scaleList[1],
        AnimationType.Color => colorList[0] == colorList[1],
        AnimationType.Alpha => alphaList[0] == alphaList[1],
        AnimationType.Size => sizeList[0] == sizeList[1],
        AnimationType.FillAmount => fillAmountList[0] == fillAmountList[1],
        _ => true,
    };

    /// <summary>The canvas group the alpha track writes; the reset adds one (interactable, blocking) when missing.</summary>
    private CanvasGroup? AlphaGroup(bool create)
    {
        var group = GetComponent<CanvasGroup>();
        if (group is null && create) group = gameObject.AddComponent<CanvasGroup>();
        return group;
    }

    /// <summary>Writes the linear interpolation between keyframes a and b at t (a == b writes that keyframe).</summary>
    private void Apply(AnimationType type, int a, int b, float t, CanvasGroup? group)
    {
        var rect = transform;
        switch (type)
        {
            case AnimationType.Point:
                var p = Vector3.Lerp(pointList[a], pointList[b], t);
                switch (caSpace)
                {
                    case CASpace.TransformWorld: rect.position = p; break;
                    case CASpace.RectTransformSelf: rect.anchoredPosition3D = p; break;
                    default: rect.localPosition = p; break;
                }
                break;
            case AnimationType.Angle:
                // Angle by angle, so 0 to 360 turns a full circle.
                rect.localEulerAngles = Vector3.Lerp(angleList[a], angleList[b], t);
                break;
            case AnimationType.Scale:
                rect.localScale = Vector3.Lerp(scaleList[a], scaleList[b], t);
                break;
            case AnimationType.Color:
                // The image, else the text label; other graphics are left alone.
                var graphic = (Graphic?)GetComponent<Image>() ?? GetComponent<Text>();
                if (graphic is not null) graphic.color = LerpColor(colorList[a], colorList[b], t);
                break;
            case AnimationType.Alpha:
                if (group) group!.alpha = alphaList[a] + (alphaList[b] - alphaList[a]) * t;
                break;
            case AnimationType.Size:
                rect.sizeDelta = Vector2.Lerp(sizeList[a], sizeList[b], t);
                break;
            case AnimationType.FillAmount:
                if (GetComponent<Image>() is { } image) image.fillAmount = fillAmountList[a] + (fillAmountList[b] - fillAmountList[a]) * t;
                break;
        }
    }

    private static Color LerpColor(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}
