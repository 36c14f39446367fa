/*
 * Plays the tutorial step in which a finger moves to an object and picks it. Open hides the
 * finger, star and selection, and StartStep brings them back in a timed chain that finishes with
 * EndStep.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A finger finds an object; the delays run on the app, so a step's Open does not cancel them.</summary>
public sealed class Game3Step1 : SingleGameTeachStepBase
{
    public SceneObject? fingerClick;
    public CommonAnimationNew? fingerMoveAnim;
    public SceneObject? starAnim;
    public SceneObject? select;

    public override void Open()
    {
        base.Open();
        if (fingerClick) fingerClick!.SetActive(false);
        if (fingerMoveAnim) fingerMoveAnim!.gameObject.SetActive(false);
        if (starAnim) starAnim!.SetActive(false);
        if (select) select!.SetActive(false);
    }

    public override void StartStep()
    {
        base.StartStep();
        if (fingerMoveAnim) fingerMoveAnim!.gameObject.SetActive(true);
        FrameAnimations.Play(fingerMoveAnim, () =>
        {
            // The step may be gone by the time the finger's animation ends.
            if (!this) return;
            if (fingerClick) fingerClick!.SetActive(true);
            // The click shows for 0.2 seconds before the selection and star appear; those stay 2
            // seconds until the step ends.
            After(0.2f, () =>
            {
                if (select) select!.SetActive(true);
                if (starAnim) starAnim!.SetActive(true);
                After(2, EndStep);
            });
        });
    }
}
