/*
 * Plays several animations together, shows a mask when the last one ends, and finishes the step
 * from there. Init wires the tap, Open resets the counter and flag, and StartStep relies on that
 * reset because its callbacks count up from zero.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Balloons rise; the step ends 3 s after the mask shows, or at a tap on it.</summary>
public sealed class Game1TeachStep1 : SingleGameTeachStepBase
{
    public SceneObject? mask;
    public List<CommonAnimationNew?> anim = new();
    [NonSerialized] public int animEndCount;
    [NonSerialized] public bool isMaskEnd;

    public override void Init()
    {
        if (PyxoEventListener.Get(mask) is { } tap)
            tap.onClick = _ =>
            {
                if (isMaskEnd) return;
                isMaskEnd = true;
                EndStep();
            };
    }

    public override void Open()
    {
        base.Open();
        if (mask) mask!.SetActive(false);
        foreach (var a in anim)
            if (a) a!.gameObject.SetActive(false);
        animEndCount = 0;
        isMaskEnd = false;
    }

    public override void StartStep()
    {
        var playing = anim.Where(a => a).Select(a => a!).ToList();
        foreach (var a in playing)
        {
            a.gameObject.SetActive(true);
            a.lastEndAction = () =>
            {
                animEndCount++;
                // Empty slots were filtered out of playing, so 4 slots with one null need 3
                // endings.
                if (animEndCount != playing.Count) return;
                if (mask) mask!.SetActive(true);
                DelayExecuteAction(3, () =>
                {
                    // A tap within the 3 s has already ended the step.
                    if (!isMaskEnd) EndStep();
                });
            };
            a.PlayAll();
        }
    }
}
