/*
 * Runs one finger animation, then one balloon animation, each started from the previous one's end.
 * Open hides the finger and click mark, and StartStep builds the chain that reaches EndStep.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A finger taps the shield balloon; it floats off.</summary>
public sealed class Game1TeachStep3 : SingleGameTeachStepBase
{
    public SceneObject? finger1Click;
    public CommonAnimationNew? finger1MoveAnim;
    public CommonAnimationNew? popoAnim;

    public override void Open()
    {
        base.Open();
        if (finger1Click) finger1Click!.SetActive(false);
        if (finger1MoveAnim) finger1MoveAnim!.gameObject.SetActive(false);
    }

    public override void StartStep()
    {
        if (!finger1MoveAnim) return;
        finger1MoveAnim!.gameObject.SetActive(true);
        finger1MoveAnim.lastEndAction = () =>
        {
            finger1MoveAnim.gameObject.SetActive(false);
            if (finger1Click) finger1Click!.SetActive(true);
            DelayExecuteAction(0.4f, () =>
            {
                // With no balloon animation, the 2 s pause follows directly, so the step still
                // ends.
                if (!popoAnim)
                {
                    DelayExecuteAction(2, EndStep);
                    return;
                }
                // The pause counts from the balloon's end, not from the tap.
                popoAnim!.lastEndAction = () => DelayExecuteAction(2, EndStep);
                popoAnim.PlayAll();
            });
        };
        finger1MoveAnim.PlayAll();
    }
}
