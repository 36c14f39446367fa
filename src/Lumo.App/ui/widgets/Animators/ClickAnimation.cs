using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Shrinks a control slightly while a pointer holds it, at once or eased over seven frames.</summary>
public class ClickAnimation : Behaviour
{
    private const float EaseStep = 0.15f;

    public bool isZoom = true;
    public bool isGradient;
    public float zoomScale = 0.99f;
    public Vector3 defaultVt = Vector3.One;
    [NotSerialized] public bool isDown;
    [NotSerialized] public bool isPlaying;
    [NotSerialized] public float lerpT;

    protected override void OnFirstFrame()
    {
        var listener = PyxoEventListener.Get(gameObject)!;
        listener.onDown += _ => Press();
        listener.onUp += _ => Release();
    }

    private void Press()
    {
        if (!isZoom) return;
        isDown = true;
        if (!isGradient) { transform.localScale = defaultVt * zoomScale; return; }
        lerpT = 0;
        isPlaying = true;
    }

    private void Release()
    {
        if (!isZoom) return;
        isDown = false;
        if (!isGradient) { transform.localScale = defaultVt; return; }
        lerpT = 1;
        isPlaying = true;
    }

    protected override double NextUpdateDue => isPlaying ? 0 : double.PositiveInfinity;

    protected override void OnUpdate()
    {
        if (!isPlaying) return;
        // Per frame, not per second: the press reads the same however fast the frames are.
        lerpT += isDown ? EaseStep : -EaseStep;
        transform.localScale = Vector3.Lerp(defaultVt, defaultVt * zoomScale, Math.Clamp(lerpT, 0f, 1f));
        if (isDown ? lerpT >= 1 : lerpT <= 0) isPlaying = false;
    }
}
