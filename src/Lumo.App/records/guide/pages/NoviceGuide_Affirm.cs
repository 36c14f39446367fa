/*
 * Runs the confirmation page, whose button calls Next and whose backgrounds are moved by a
 * routine. Open starts Scroll, which shifts the four layers once a frame by changing their uvRect,
 * so the images themselves stay in place.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>The confirmation page: four background layers scroll endlessly, neighbours in opposite directions.</summary>
public class NoviceGuide_Affirm : NoviceGuideBase
{
    /// <summary>
    /// Texture widths per second: at 0.05 a layer shifts by one full width in 20 s.
    /// </summary>
    public const float DefaultSpeed = 0.05f;

    public SceneObject? btnShiShi;
    public RawImage? animBg1, animBg2, animBg3, animBg4;
    public float speed = DefaultSpeed;
    [NonSerialized] public Routine? animCourtine;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnShiShi) PyxoEventListener.Get(btnShiShi)!.onClick = _ => Next();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // A second loop beside the first would double the scrolling speed.
        StopRoutine(animCourtine);
        animCourtine = StartRoutine(Scroll());
    }

    private IEnumerator Scroll()
    {
        while (this && gameObject.activeInHierarchy)
        {
            var step = speed * Time.deltaTime;
            Move(animBg1, step);
            Move(animBg2, -step);
            Move(animBg3, step);
            Move(animBg4, -step);
            yield return WaitForUtils.WaitFrame;
        }
    }

    private static void Move(RawImage? image, float dx)
    {
        if (!image) return;
        var uv = image!.uvRect;
        image.uvRect = new Rect(uv.x + dx, uv.y, uv.width, uv.height);
    }
}
