using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Zooms a content rect with a two-finger pinch between a minimum and a maximum scale; lifting the
/// fingers near scale 1 snaps it back to 1 at the centre.
/// </summary>
public class FingerInputScale : HotFixBaseInheritMono
{
    private const float SnapBackScale = 1.01f;

    public RectTransform? content;
    public float maxScale = 1.5f;
    public float minScale = 1;
    /// <summary>Scale change per pixel of finger spread.</summary>
    public Vector3 scaleRatio = new(0.002f);
    /// <summary>The finger distance at the previous frame; 0 while no pinch runs.</summary>
    public float lastSpace;

    protected override void OnFirstFrame()
    {
        if (content is not { } c || !c) return;
        c.pivot = new Vector2(0.5f, 0.5f);
        c.anchoredPosition = Vector2.Zero;
        c.localScale = Vector3.One;
    }

    protected override void OnLateUpdate()
    {
        if (content is not { } c || !c) return;
        if (InputUtils.GetTouchCount() == 2)
        {
            var d = Vector2.Distance(InputUtils.GetTouchPosition(0), InputUtils.GetTouchPosition(1));
            if (lastSpace != 0)
            {
                var s = c.localScale + scaleRatio * (d - lastSpace);
                c.localScale = new Vector3(Math.Clamp(s.X, minScale, maxScale), Math.Clamp(s.Y, minScale, maxScale), minScale);
            }
            lastSpace = d;
        }
        if (!InputUtils.OnLift(0)) return;
        if (c.localScale.X <= SnapBackScale)
        {
            c.localScale = Vector3.One;
            c.anchoredPosition = Vector2.Zero;
        }
        lastSpace = 0;
    }
}
