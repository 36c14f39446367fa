/*
 * Defines the face game's tutorial and its two steps. The first step shows a face until its mask
 * animation ends; the second acts out a tap, a scan and a right answer. Each step reports its own
 * end through EndStep, called from the last callback of its animations.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 2's first-play tutorial: a face, then a tap and the scan.</summary>
public sealed class Game2Teach : SingleGameTeachBase { }

/// <summary>
/// Sets the visible objects itself on each start, so it does not depend on how the scene left them.
/// </summary>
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
        // All three start hidden because SetHandle and the scan's end reveal them in turn.
        if (selectObj) selectObj!.SetActive(false);
        if (scanning) scanning!.SetActive(false);
        if (resultRight) resultRight!.SetActive(false);
    }

    public override void StartStep()
    {
        base.StartStep();
        FrameAnimations.Play(hand, SetHandle);
    }

    /// <summary>
    /// Runs when the hand animation ends, so the selection appears as the result of the tap.
    /// </summary>
    public void SetHandle()
    {
        if (selectObj) selectObj!.SetActive(true);
        if (scanning) scanning!.SetActive(true);
        FrameAnimations.Play(Scanning_Line, () =>
        {
            if (resultRight) resultRight!.SetActive(true);
            if (scanning) scanning!.SetActive(false);
            UIUtils.DelayExecuteAction(0.5f, () =>
            {
                // The step can be destroyed during the delay, and a destroyed step must not report
                // its end.
                if (this) EndStep();
            });
        });
    }
}
