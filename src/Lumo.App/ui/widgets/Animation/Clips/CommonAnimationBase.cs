using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// One clip of <see cref="CommonAnimationNew"/>: a keyframe list of one property with its own duration,
/// delay, direction, ping-pong and auto-play flags and end action.
/// </summary>
public abstract class CommonAnimationBase
{
    /// <summary>After each play the clip's direction flips, so its next play runs the other way.</summary>
    public bool pingPong;
    public bool foward = true;
    public bool autoPlay;
    /// <summary>Duration of one pass over the whole keyframe list.</summary>
    public float playTime = 1;
    /// <summary>Real-time wait before the clip starts.</summary>
    public float delayTime;
    public SceneObject? animObject;
    public RectTransform? rtf;
    public Action? endAction;

    /// <summary>Stores the animated object and its rect; each clip then writes its start keyframe.</summary>
    public virtual void Init(SceneObject go)
    {
        animObject = go;
        rtf = go ? go.transform : null;
    }

    /// <summary>Segments per second: every segment takes the same share of <see cref="playTime"/>.</summary>
    public abstract float GetSpeed();
    public abstract int GetCurrentStartIndex();
    public abstract int GetAnimationListCount();
    /// <summary>Writes the interpolation between keyframe startIndex and startIndex + 1 at progress.</summary>
    public abstract void PlayAnimation(int startIndex, float progress);
    public abstract void PlayEndAction();

    // Helpers the clip classes share.
    protected float SpeedOf(int count) => (count - 1) / playTime;
    protected int StartIndexOf(int count) => foward ? 0 : count - 2;
    protected int StartKeyOf(int count) => foward ? 0 : count - 1;
    protected static bool InRange(int startIndex, int count) => startIndex >= 0 && startIndex + 1 < count;
}
