/*
 * Tutorial step that acts out one answer as a chain of callbacks: the hand animation leads to
 * SetHandle, which shows the selection and runs the scan line, and the end of the scan shows the
 * right-answer mark.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game2Step2 : SingleGameTeachStepBase
{
    public SceneObject? selectObj;
    public SceneObject? scanning;
    public SceneObject? resultRight;
    public CommonAnimationNew? hand;
    public CommonAnimationNew? Scanning_Line;

    public override void Init()
    {
        base.Init();
        if (selectObj) selectObj!.SetActive(false);
        if (scanning) scanning!.SetActive(false);
        if (resultRight) resultRight!.SetActive(false);
    }

    public override void StartStep()
    {
        base.StartStep();
        FrameAnimations.Play(hand, SetHandle);
    }

    public void SetHandle()
    {
        if (selectObj) selectObj!.SetActive(true);
        if (scanning) scanning!.SetActive(true);
        FrameAnimations.Play(Scanning_Line, () =>
        {
            if (resultRight) resultRight!.SetActive(true);
            if (scanning) scanning!.SetActive(false);
            // The short delay keeps the right-answer mark in view before the step ends.
            After(0.5f, EndStep);
        });
    }
}
