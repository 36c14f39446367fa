/*
 * Runs a tutorial whose page picks a background by motif and whose three steps play scripted
 * animations. Each step follows one pattern: Open puts its objects back to the starting state,
 * StartStep plays the first animation, and end callbacks with delays carry it on to EndStep. State
 * that a replay depends on is reset in Open, so Open has to come before StartStep.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 1's first-play tutorial, drawn over the game's own background.</summary>
public sealed class Game1Teach : SingleGameTeachBase
{
    public Image? bg;
    public List<Sprite?> bgSprites = new();

    public override void Open()
    {
        base.Open();
        var id = GetMotifId();
        // An id outside the list keeps the picture already set: with 3 sprites, ids 0 to 2 replace
        // it, while -1 and 3 do not.
        if (bg && id >= 0 && id < bgSprites.Count) bg!.sprite = bgSprites[id];
    }
}

/// <summary>Balloons rise; the step ends 3 s after the mask shows, or at a tap on it.</summary>
public sealed class Game1TeachStep1 : SingleGameTeachStepBase
{
    public SceneObject? mask;
    public List<CommonAnimationNew?> anim = new();
    [NonSerialized] public int animEndCount;
    [NonSerialized] public bool isMaskEnd;

    /// <summary>
    /// Wires the tap once; the handler reads isMaskEnd at tap time, so Open can rearm it by
    /// clearing the flag.
    /// </summary>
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
        // StartStep's callbacks add to this counter, so a count left from an earlier run would
        // miss the equality test.
        animEndCount = 0;
        isMaskEnd = false;
    }

    public override void StartStep()
    {
        // Drops empty slots first, because the number of endings to wait for is taken from this
        // list.
        var playing = anim.Where(a => a).Select(a => a!).ToList();
        foreach (var a in playing)
        {
            a.gameObject.SetActive(true);
            a.lastEndAction = () =>
            {
                animEndCount++;
                // Only the last ending goes on: with 3 animations, the first two return here and
                // the third shows the mask.
                if (animEndCount != playing.Count) return;
                if (mask) mask!.SetActive(true);
                DelayExecuteAction(3, () =>
                {
                    // The delayed call still runs after a tap, so it checks the flag to avoid
                    // ending the step a second time.
                    if (!isMaskEnd) EndStep();
                });
            };
            a.PlayAll();
        }
    }
}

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
        // The balloons are moved back and not hidden, since they must be visible before the finger
        // reaches them.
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
            // Leaves the click mark and first balloon 0.4 s on screen before the finger is
            // swapped.
            DelayExecuteAction(0.4f, SecondTap);
        };
        finger1MoveAnim.PlayAll();
    }

    /// <summary>
    /// Second half of the chain, called by the delay in StartStep; it hides the first finger before
    /// showing the next.
    /// </summary>
    private void SecondTap()
    {
        if (finger1MoveAnim) finger1MoveAnim!.gameObject.SetActive(false);
        // No second finger means no end callback, so the step is closed at once.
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
                // Nested in the 0.4 s delay, so EndStep comes 2.4 s after the second finger stops.
                DelayExecuteAction(2, EndStep);
            });
        };
        finger2MoveAnim.PlayAll();
    }
}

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
            // The finger goes before the click mark appears, so the two are not shown together.
            finger1MoveAnim.gameObject.SetActive(false);
            if (finger1Click) finger1Click!.SetActive(true);
            DelayExecuteAction(0.4f, () =>
            {
                if (!popoAnim)
                {
                    // Stands in for the balloon's end callback: the step ends 0.4 + 2 = 2.4 s
                    // after the finger stops.
                    DelayExecuteAction(2, EndStep);
                    return;
                }
                // Set before PlayAll, so the callback is in place whenever the animation ends.
                popoAnim!.lastEndAction = () => DelayExecuteAction(2, EndStep);
                popoAnim.PlayAll();
            });
        };
        finger1MoveAnim.PlayAll();
    }
}
