using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The general keyframe animator: up to seven properties of its own object, each an independent track
/// with its own keyframe list, delay, duration and end action, moving linearly between keyframes.
/// Layouts configure it; transitions, tips and small widgets fill it in code.
/// </summary>
public sealed partial class CommonAnimation : Behaviour
{
    public enum AnimationType { Point = 1, Angle = 2, Scale = 3, Color = 4, Alpha = 5, Size = 6, FillAmount = 7 }

    /// <summary>How the position track writes its value.</summary>
    public enum CASpace { TransformSelf = 0, TransformWorld = 1, RectTransformSelf = 2 }

    public enum DisappearType { Destroy = 0, Disable = 1 }

    public bool point, angle, scale, color, alpha, size, fillAmount;

    public Action? pointEndAction, angleEndAction, scaleEndAction, colorEndAction, alphaEndAction, sizeEndAction, fillAmountEndAction;
    /// <summary>Called when every track started by the last play has ended.</summary>
    public Action? lastEndAction;

    public List<Vector3> pointList = new();
    /// <summary>Euler angles in degrees.</summary>
    public List<Vector3> angleList = new();
    public List<Vector3> scaleList = new();
    public List<Color> colorList = new();
    public List<float> alphaList = new();
    /// <summary>The rect's size relative to its anchors.</summary>
    public List<Vector2> sizeList = new();
    public List<float> fillAmountList = new();

    /// <summary>Real-time wait before a track's first pass and between loop passes.</summary>
    public float pointDelayTime, angleDelayTime, scaleDelayTime, colorDelayTime, alphaDelayTime, sizeDelayTime, fillAmountDelayTime;
    /// <summary>Duration of one pass over the whole keyframe list.</summary>
    public float pointTime = 1, angleTime = 1, scaleTime = 1, colorTime = 1, alphaTime = 1, sizeTime = 1, fillAmountTime = 1;

    public CASpace caSpace = CASpace.TransformSelf;
    public bool isLoop;
    public bool isPingPong;
    public bool isFoward = true;
    public bool isAutoPlay;
    public bool isBackInit;
    /// <summary>Routines run on the app object, so they survive this object being disabled.</summary>
    public bool isPlayOnDisable;
    public bool isDisappear;
    public bool isPause;
    public bool isStop;
    public DisappearType disType = DisappearType.Destroy;
    public int animationNum;
    public int currentFisishNum;
    private readonly List<(Behaviour Host, Routine Routine)> running = new();

    private static readonly AnimationType[] TrackOrder =
    [
        AnimationType.Point, AnimationType.Angle, AnimationType.Scale, AnimationType.Color,
        AnimationType.Alpha, AnimationType.Size, AnimationType.FillAmount,
    ];

    protected override void OnEnabled()
    {
        if (isAutoPlay) Play();
    }

    public void Play()
    {
        if (!BeginPlay(out var host)) return;
        foreach (var type in TrackOrder) StartTrack(host, type);
    }

    public void PlayPoint() => PlayOne(AnimationType.Point);
    public void PlayAngle() => PlayOne(AnimationType.Angle);
    public void PlayScale() => PlayOne(AnimationType.Scale);
    public void PlayColor() => PlayOne(AnimationType.Color);
    public void PlayAlpha() => PlayOne(AnimationType.Alpha);
    public void PlaySize() => PlayOne(AnimationType.Size);
    public void PlayFillAmount() => PlayOne(AnimationType.FillAmount);

    public void Stop() => isStop = true;

    /// <summary>Ends every track of the last play where it stands, without its end actions.</summary>
    public void Halt()
    {
        foreach (var (host, routine) in running)
            if (host) host.StopRoutine(routine);
        running.Clear();
        animationNum = 0;
        currentFisishNum = 0;
    }
    public void Pause() => isPause = true;
    public void Continue() => isPause = false;

    /// <summary>Resets every enabled track to its start keyframe.</summary>
    public void Init()
    {
        foreach (var type in TrackOrder)
            if (Enabled(type)) Init(type);
    }

    /// <summary>Writes the track's start keyframe (first when forward, else last) and clears pause and stop.</summary>
    public void Init(AnimationType type)
    {
        var count = KeyCount(type);
        if (count > 0)
        {
            var key = isFoward ? 0 : count - 1;
            Apply(type, key, key, 0f, type == AnimationType.Alpha ? AlphaGroup(create: true) : null);
        }
        isPause = false;
        isStop = false;
    }

    /// <summary>Blanks the component for a caller that configures it in code.</summary>
    public void Clear()
    {
        point = angle = scale = color = alpha = size = fillAmount = false;
        pointEndAction = angleEndAction = scaleEndAction = colorEndAction = alphaEndAction = sizeEndAction = fillAmountEndAction = null;
        lastEndAction = null;
        pointList.Clear(); angleList.Clear(); scaleList.Clear(); colorList.Clear();
        alphaList.Clear(); sizeList.Clear(); fillAmountList.Clear();
        isStop = isDisappear = isPause = isAutoPlay = isBackInit = isLoop = isPingPong = false;
        pointDelayTime = angleDelayTime = scaleDelayTime = colorDelayTime = alphaDelayTime = sizeDelayTime = fillAmountDelayTime = 0;
        pointTime = angleTime = scaleTime = colorTime = alphaTime = sizeTime = fillAmountTime = 0;
        disType = DisappearType.Destroy;
        isFoward = true;
        caSpace = CASpace.TransformSelf;
    }

    private void PlayOne(AnimationType type)
    {
        if (BeginPlay(out var host)) StartTrack(host, type);
    }

    /// <summary>Every play resets the counters and raises the stop request; the tracks it starts withdraw it.</summary>
    private bool BeginPlay(out Behaviour host)
    {
        running.Clear();
        animationNum = 0;
        currentFisishNum = 0;
        isStop = true;
        host = this;
        if (!this || !gameObject.activeInHierarchy) return false;
        if (isPlayOnDisable && Main.Instance is { } main && main) host = main;
        return true;
    }

    private void StartTrack(Behaviour host, AnimationType type)
    {
        if (!CanPlay(type)) return;
        animationNum++;
        running.Add((host, host.StartRoutine(PlayAnimation(type, DelayOf(type), TimeOf(type)))));
    }

    /// <summary>A track plays with more than two keyframes, or exactly two that differ.</summary>
    private bool CanPlay(AnimationType type)
    {
        if (!Enabled(type)) return false;
        var count = KeyCount(type);
        return count > 2 || count == 2 && !FirstTwoEqual(type);
    }

    private bool Enabled(AnimationType type) => type switch
    {
        AnimationType.Point => point,
        AnimationType.Angle => angle,
        AnimationType.Scale => scale,
        AnimationType.Color => color,
        AnimationType.Alpha => alpha,
        AnimationType.Size => size,
        AnimationType.FillAmount => fillAmount,
        _ => false,
    };

    private float DelayOf(AnimationType type) => type switch
    {
        AnimationType.Point => pointDelayTime,
        AnimationType.Angle => angleDelayTime,
        AnimationType.Scale => scaleDelayTime,
        AnimationType.Color => colorDelayTime,
        AnimationType.Alpha => alphaDelayTime,
        AnimationType.Size => sizeDelayTime,
        AnimationType.FillAmount => fillAmountDelayTime,
        _ => 0,
    };

    private float TimeOf(AnimationType type) => type switch
    {
        AnimationType.Point => pointTime,
        AnimationType.Angle => angleTime,
        AnimationType.Scale => scaleTime,
        AnimationType.Color => colorTime,
        AnimationType.Alpha => alphaTime,
        AnimationType.Size => sizeTime,
        AnimationType.FillAmount => fillAmountTime,
        _ => 0,
    };

    private Action? EndActionOf(AnimationType type) => type switch
    {
        AnimationType.Point => pointEndAction,
        AnimationType.Angle => angleEndAction,
        AnimationType.Scale => scaleEndAction,
        AnimationType.Color => colorEndAction,
        AnimationType.Alpha => alphaEndAction,
        AnimationType.Size => sizeEndAction,
        AnimationType.FillAmount => fillAmountEndAction,
        _ => null,
    };
}
