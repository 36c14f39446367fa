/*
 * Plays bottleAnim, waits a delay of 1, hides the tutorial's backborad and ends the step; EndStep
 * runs even if there is no backborad to hide.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game4TeachStep3 : SingleGameTeachStepBase
{
    public CommonAnimationNew? bottleAnim;

    public override void StartStep()
    {
        base.StartStep();
        FrameAnimations.Play(bottleAnim, () => After(1, () =>
        {
            if (gameTeach is Game4Teach t && t.backborad) t.backborad!.SetActive(false);
            EndStep();
        }));
    }
}
