/*
 * Chains two finger and two balloon animations through end callbacks and delays. Open hides the
 * fingers and click marks, StartStep plays the first finger, and SecondTap, 0.4 s after that
 * finger stops, swaps in the second one and leads to EndStep.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A finger taps two balloons in turn, each floating off.</summary>
public sealed class Game1TeachStep2 : SingleGameTeachStepBase
{
    public SceneObject? finger1Click;
    public SceneObject? finger2Click;
    public CommonAnimationNew? finger1MoveAnim;
    public CommonAnimationNew? finger2MoveAnim;
    public CommonAnimationNew? popo1MoveAnim;
    public CommonAnimationNew? popo2MoveAnim;

    public override void Open()
    {
        base.Open();
        if (finger1Click) finger1Click!.SetActive(false);
        if (finger2Click) finger2Click!.SetActive(false);
        if (finger1MoveAnim) finger1MoveAnim!.gameObject.SetActive(false);
        if (finger2MoveAnim) finger2MoveAnim!.gameObject.SetActive(false);
        // Undoes the float of an earlier run, so a reopened step starts with both balloons in
        // place.
        if (popo1MoveAnim) popo1MoveAnim!.transform.anchoredPosition = System.Numerics.Vector2.Zero;
        if (popo2MoveAnim) popo2MoveAnim!.transform.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    public override void StartStep()
    {
        if (!finger1MoveAnim) return;
        finger1MoveAnim!.gameObject.SetActive(true);
        finger1MoveAnim.lastEndAction = () =>
        {
            if (finger1Click) finger1Click!.SetActive(true);
            if (popo1MoveAnim) popo1MoveAnim!.PlayAll();
            DelayExecuteAction(0.4f, SecondTap);
        };
        finger1MoveAnim.PlayAll();
    }

    private void SecondTap()
    {
        if (finger1MoveAnim) finger1MoveAnim!.gameObject.SetActive(false);
        // Without a second finger there is no animation end to wait for, so the step ends here.
        if (!finger2MoveAnim)
        {
            EndStep();
            return;
        }
        finger2MoveAnim!.gameObject.SetActive(true);
        finger2MoveAnim.lastEndAction = () =>
        {
            if (popo2MoveAnim) popo2MoveAnim!.PlayAll();
            if (finger2Click) finger2Click!.SetActive(true);
            DelayExecuteAction(0.4f, () =>
            {
                if (finger2MoveAnim) finger2MoveAnim!.gameObject.SetActive(false);
                // Keeps the second balloon in view; the step ends 0.4 + 2 = 2.4 s after the second
                // finger stops.
                DelayExecuteAction(2, EndStep);
            });
        };
        finger2MoveAnim.PlayAll();
    }
}
