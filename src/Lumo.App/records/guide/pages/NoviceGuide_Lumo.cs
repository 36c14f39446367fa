/*
 * Plays the persona's timed introduction. Init hides the next button, Open restarts the sequence
 * from its beginning, and Teardown stops it so that no later step touches the page.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>The persona introduces itself in two steps; the next button comes 5 s after the page opens.</summary>
public class NoviceGuide_Lumo : NoviceGuideBase
{
    public SceneObject? anim1, anim2;
    [NonSerialized] private Routine? sequence;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnNext) btnNext!.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        StopRoutine(sequence);
        sequence = StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        // Counted from the opening, anim1 shows at 1 s and hides at 3 s, anim2 shows at 4 s and
        // the button at 5 s. The waits run in real time, so the game's time scale doesn't stretch
        // them.
        yield return WaitForUtils.WaitForSecondsRealtime(1);
        if (anim1) anim1!.SetActive(true);
        yield return WaitForUtils.WaitForSecondsRealtime(2);
        if (anim1) anim1!.SetActive(false);
        yield return WaitForUtils.WaitForSecondsRealtime(1);
        if (anim2) anim2!.SetActive(true);
        yield return WaitForUtils.WaitForSecondsRealtime(1);
        if (btnNext) btnNext!.SetActive(true);
    }

    public override void Teardown()
    {
        if (HotFix()) return;
        StopRoutine(sequence);
        sequence = null;
    }
}
