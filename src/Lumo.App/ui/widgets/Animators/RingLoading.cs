using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A loading ring: the whole ring turns a quarter turn per second while its arc grows to three
/// quarters and shrinks again, mirrored at each turn so it shrinks from its other end.
/// </summary>
public class RingLoading : Behaviour
{
    public Image? loadingIcon;
    public bool increaseStatu = true;
    public const float maxFillAmount = 0.75f;
    public float standardDeviation;

    protected override void OnFirstFrame() => standardDeviation = 630;

    protected override void OnEnabled()
    {
        if (loadingIcon) loadingIcon!.fillAmount = 0;
    }

    protected override void OnUpdate()
    {
        var dt = Time.deltaTime;
        var t = rectTransform;
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, e.Y, e.Z - 90 * dt);
        if (!loadingIcon) return;
        var icon = loadingIcon!;
        var r = icon.rectTransform.localEulerAngles;
        if (increaseStatu)
        {
            var f = icon.fillAmount + dt;
            if (f >= maxFillAmount)
            {
                icon.fillAmount = maxFillAmount;
                increaseStatu = false;
                icon.rectTransform.localEulerAngles = new Vector3(0, r.Y + 180, standardDeviation - r.Z);
            }
            else icon.fillAmount = f;
        }
        else
        {
            var f = icon.fillAmount - dt;
            if (f <= 0)
            {
                icon.fillAmount = 0;
                increaseStatu = true;
                icon.rectTransform.localEulerAngles = new Vector3(0, r.Y - 180, 360 - r.Z);
            }
            else icon.fillAmount = f;
        }
    }
}
