/*
 * Demonstrates a link as a timed chain that needs no input. Open hides the line pieces, fingers,
 * masks and tick; StartStep shows one finger and mask after the other, then starts Lines, which
 * reveals the pieces and calls EndStep 3 s after the tick.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A finger taps two tiles, the link shows piece by piece, then the tick.</summary>
public class Game7TeachLinkStep : SingleGameTeachStepBase
{
    public List<CanvasGroup?> lines = new();
    public SceneObject? finger1;
    public SceneObject? finger2;
    public SceneObject? item1ClickMask;
    public SceneObject? item2ClickMask;
    public SceneObject? right;

    public override void Open()
    {
        base.Open();
        foreach (var l in lines)
            if (l) l!.alpha = 0;
        foreach (var o in new[] { finger1, finger2, item1ClickMask, item2ClickMask, right })
            if (o) o!.SetActive(false);
    }

    public override void StartStep()
    {
        base.StartStep();
        Show(finger1, true);
        Show(item1ClickMask, true);
        After(1.5f, () =>
        {
            // Only the finger moves on; the first tile's mask stays, so both tiles look selected.
            Show(finger1, false);
            Show(finger2, true);
            Show(item2ClickMask, true);
            After(1.5f, () =>
            {
                Show(finger2, false);
                UIUtils.DelayExecuteAction(0, () =>
                {
                    // The delayed call can arrive when the step is destroyed or hidden, and then
                    // no routine is started.
                    if (this && gameObject.activeInHierarchy) StartRoutine(Lines());
                });
            });
        });
    }

    private System.Collections.IEnumerator Lines()
    {
        foreach (var l in lines)
        {
            // Three frames pass before a piece appears, so four pieces take 12 frames.
            for (var f = 0; f < 3; f++) yield return null;
            if (l) l!.alpha = 1;
        }
        After(1, () =>
        {
            Show(right, true);
            After(3, EndStep);
        });
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o) o!.SetActive(on);
    }
}
