using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The enter and exit transition of a screen or a part of one. Every request rebuilds the transition
/// as keyframe tracks on the object's <see cref="CommonAnimation"/>, hosted by the app object so that
/// it finishes even if the object is disabled meanwhile; the done action runs once the track ended.
/// </summary>
public sealed class UISwitchAnimation : Behaviour
{
    /// <summary>The share of the canvas width that the half moves travel.</summary>
    public const float MoveScreeCoe = 0.25f;

    public UISwitchAnimationType enterAnimationType = UISwitchAnimationType.None;
    public float enterAnimationTime = 0.2f;
    public UISwitchAnimationType exitAnimationType = UISwitchAnimationType.None;
    public float exitAnimationTime = 0.2f;
    /// <summary>Adds an intermediate keyframe: beyond the rest position for moves, 1.1 for the zoom.</summary>
    public bool elasticAnimation;
    public float elasticValue = 0.05f;
    public bool isSwitchAnimPlaying;
    public CommonAnimation? switchAnimation;
    public UISwitchAnimationType curType = UISwitchAnimationType.None;

    /// <summary>False (and the action is never called) while a transition runs.</summary>
    public bool PlayEnterAnimation(Action? animaFinishUA, UISwitchAnimationType type = UISwitchAnimationType.None) =>
        Request(true, animaFinishUA, type);

    public bool PlayExitAnimation(Action? animaFinishUA, UISwitchAnimationType type = UISwitchAnimationType.None) =>
        Request(false, animaFinishUA, type);

    /// <summary>
    /// Cuts a running transition short where it stands, dropping its done action, so that the next
    /// request is taken; for an owner that turns a transition round before it ended.
    /// </summary>
    public void Interrupt()
    {
        if (!isSwitchAnimPlaying) return;
        if (switchAnimation) switchAnimation!.Halt();
        isSwitchAnimPlaying = false;
    }

    public bool ValidEnterAnimation() => enterAnimationType != UISwitchAnimationType.None && enterAnimationTime > 0;
    public bool ValidExitAnimation() => exitAnimationType != UISwitchAnimationType.None && exitAnimationTime > 0;

    private bool Request(bool isEnter, Action? animaFinishUA, UISwitchAnimationType type)
    {
        if (isSwitchAnimPlaying) return false;
        var own = isEnter ? enterAnimationType : exitAnimationType;
        // A caller's type counts only where the component has a transition of its own for that direction.
        if (!(isEnter ? ValidEnterAnimation() : ValidExitAnimation()))
        {
            animaFinishUA?.Invoke();
            return true;
        }
        curType = type != UISwitchAnimationType.None ? type : own;
        SetSwitchAnimation(isEnter, animaFinishUA);
        PlayAnimation();
        return true;
    }

    /// <summary>Builds the transition of <see cref="curType"/> on a cleared animator.</summary>
    public void SetSwitchAnimation(bool isEnter, Action? action)
    {
        if (isSwitchAnimPlaying) return;
        if (!switchAnimation) switchAnimation = GetComponent<CommonAnimation>() ?? gameObject.AddComponent<CommonAnimation>();
        var animation = switchAnimation!;
        animation.Clear();
        animation.isPlayOnDisable = true;
        var time = isEnter ? enterAnimationTime : exitAnimationTime;
        float w = Main.canvasWidth, h = Main.canvasHeight;
        var at = transform.anchoredPosition3D;

        switch (curType)
        {
            case UISwitchAnimationType.MoveFromLeft: SetMove(animation, isEnter, new Vector3(-w, at.Y, 0), time); break;
            case UISwitchAnimationType.MoveFromRight: SetMove(animation, isEnter, new Vector3(w, at.Y, 0), time); break;
            case UISwitchAnimationType.MoveFromLeftHalf: SetMove(animation, isEnter, new Vector3(-w * MoveScreeCoe, at.Y, 0), time); break;
            case UISwitchAnimationType.MoveFromRightHalf: SetMove(animation, isEnter, new Vector3(w * MoveScreeCoe, at.Y, 0), time); break;
            case UISwitchAnimationType.MoveFromDown: SetMove(animation, isEnter, new Vector3(at.X, -h, 0), time); break;
            case UISwitchAnimationType.MoveFromUp: SetMove(animation, isEnter, new Vector3(at.X, h, 0), time); break;
            case UISwitchAnimationType.Zoom:
                animation.scale = true;
                animation.scaleList.Add(isEnter ? Vector3.Zero : Vector3.One);
                if (elasticAnimation) animation.scaleList.Add(new Vector3(1.1f, 1.1f, 1.1f));
                animation.scaleList.Add(isEnter ? Vector3.One : Vector3.Zero);
                animation.scaleTime = time;
                break;
            case UISwitchAnimationType.FadeInOrOut:
                animation.alpha = true;
                animation.alphaList.Add(isEnter ? 0f : 1f);
                animation.alphaList.Add(isEnter ? 1f : 0f);
                animation.alphaTime = time;
                break;
        }

        animation.lastEndAction = () =>
        {
            isSwitchAnimPlaying = false;
            action?.Invoke();
        };
    }

    public void PlayAnimation()
    {
        if (!switchAnimation || isSwitchAnimPlaying) return;
        var animation = switchAnimation!;
        isSwitchAnimPlaying = true;
        animation.Play();
        // Nothing started (an inactive object, or keyframes that don't differ): no track would ever
        // end, so finish the request now; callers rely on one done action per accepted request.
        if (animation.animationNum == 0) animation.lastEndAction?.Invoke();
    }

    public void SetMoveAnimation(CommonAnimation animation, bool isEnter, Vector3 targetVector) =>
        SetMove(animation, isEnter, targetVector, isEnter ? enterAnimationTime : exitAnimationTime);

    /// <summary>The rest keyframe: the anchored position with the coordinate on the axis of travel at 0.</summary>
    public Vector3 GetFirstValue(Vector3 anchored) =>
        IsVertical(curType) ? new Vector3(anchored.X, 0, 0) : new Vector3(0, anchored.Y, 0);

    /// <summary>
    /// The intermediate keyframe: the side's unit vector times −e × the off-screen coordinate on the
    /// axis of travel, plus the kept coordinate; beyond the rest keyframe for right and up.
    /// </summary>
    public Vector3 GetElasticValue(Vector3 target)
    {
        var side = Side(curType);
        if (IsVertical(curType)) return new Vector3(target.X, side.Y * -elasticValue * target.Y, 0);
        return new Vector3(side.X * -elasticValue * target.X, target.Y, 0);
    }

    private void SetMove(CommonAnimation animation, bool isEnter, Vector3 offScreen, float time)
    {
        animation.point = true;
        animation.caSpace = CommonAnimation.CASpace.TransformSelf;
        var rest = GetFirstValue(transform.anchoredPosition3D);
        var list = animation.pointList;
        if (isEnter)
        {
            list.Add(offScreen);
            if (elasticAnimation) list.Add(GetElasticValue(offScreen));
            list.Add(rest);
        }
        else
        {
            list.Add(rest);
            if (elasticAnimation) list.Add(GetElasticValue(offScreen));
            list.Add(offScreen);
        }
        animation.pointTime = time;
    }

    private static bool IsVertical(UISwitchAnimationType type) =>
        type is UISwitchAnimationType.MoveFromDown or UISwitchAnimationType.MoveFromUp;

    private static Vector2 Side(UISwitchAnimationType type) => type switch
    {
        UISwitchAnimationType.MoveFromLeft or UISwitchAnimationType.MoveFromLeftHalf => new Vector2(-1, 0),
        UISwitchAnimationType.MoveFromRight or UISwitchAnimationType.MoveFromRightHalf => new Vector2(1, 0),
        UISwitchAnimationType.MoveFromDown => new Vector2(0, -1),
        UISwitchAnimationType.MoveFromUp => new Vector2(0, 1),
        _ => Vector2.Zero,
    };
}
