/*
 * Plays one swipe of the tutorial on a timer, without needing input. StartStep shows the finger
 * and, after a second, passes Direction to Option, which switches the board and schedules EndStep.
 * Derived steps choose Direction and can extend Board with more objects. Init must come before
 * StartStep, because it sets the handler that hides the finger and its mask.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A finger swipes; 1 s later the board shows its state after the swipe; 3 s later the step ends.</summary>
public class Game8TeachSwipeStep : SingleGameTeachStepBase
{
    public SceneObject? tips;
    public CommonAnimationNew? finger;
    public SceneObject? mask;
    public SceneObject? out1;
    public SceneObject? out2;
    public SceneObject? open1;
    public SceneObject? open2;
    public SceneObject? dragOptionMask;

    protected virtual Arrow Direction => Arrow.Left;

    public override void Init()
    {
        base.Init();
        if (tips) tips!.SetActive(false);
        if (finger)
            finger!.lastEndAction = () =>
            {
                if (finger) finger!.gameObject.SetActive(false);
                if (dragOptionMask) dragOptionMask!.SetActive(false);
            };
    }

    public override void StartStep()
    {
        base.StartStep();
        if (dragOptionMask) dragOptionMask!.SetActive(true);
        if (finger)
        {
            finger!.gameObject.SetActive(true);
            finger.PlayPoint(0);
        }
        After(1, () => Option(Direction));
    }

    public virtual void Option(Arrow dir)
    {
        // Another direction changes nothing and schedules no end.
        if (dir != Direction) return;
        Board(false);
        After(3, EndStep);
    }

    /// <summary>
    /// True shows mask, out1 and out2 and hides open1 and open2; false does the reverse.
    /// </summary>
    protected virtual void Board(bool before)
    {
        foreach (var o in new[] { mask, out1, out2 })
            if (o) o!.SetActive(before);
        foreach (var o in new[] { open1, open2 })
            if (o) o!.SetActive(!before);
    }

    public override void EndStep()
    {
        base.EndStep();
        Board(true);
    }
}
