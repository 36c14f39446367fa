using Lumo.App.UI;

namespace Lumo.App.Games;

/// <summary>Plays a frame widget's animation and then its continuation; no animation, or none to play, goes on at once.</summary>
internal static class FrameAnimations
{
    public static void Play(CommonAnimationNew? animation, Action then) => Run(animation, then, a => a.PlayAll());

    /// <summary>One scale clip, forward or backward.</summary>
    public static void PlayScale(CommonAnimationNew? animation, int index, bool forward, Action then) => Run(animation, then, a =>
    {
        if (index < a.scaleAnimationList.Count && a.scaleAnimationList[index] is { } clip) clip.foward = forward;
        a.PlayScale(index);
    });

    public static void PlayPoint(CommonAnimationNew? animation, int index, Action then) => Run(animation, then, a => a.PlayPoint(index));

    private static void Run(CommonAnimationNew? animation, Action then, Action<CommonAnimationNew> start)
    {
        if (animation is null || !animation)
        {
            then();
            return;
        }
        animation.lastEndAction = () =>
        {
            animation.lastEndAction = null;
            then();
        };
        start(animation);
        if (animation.currentPlayingCount == 0)
        {
            animation.lastEndAction = null;
            then();
        }
    }
}
