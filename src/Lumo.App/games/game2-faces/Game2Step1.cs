/*
 * Tutorial step that shows the girl with the boy and the selection mark hidden, and ends itself
 * when the mask animation has finished.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game2Step1 : SingleGameTeachStepBase
{
    public SceneObject? selectObj;
    public SceneObject? boy;
    public SceneObject? girl;
    public CommonAnimationNew? mask;

    public override void StartStep()
    {
        base.StartStep();
        if (selectObj) selectObj!.SetActive(false);
        if (boy) boy!.SetActive(false);
        if (girl) girl!.SetActive(true);
        FrameAnimations.Play(mask, EndStep);
    }
}
