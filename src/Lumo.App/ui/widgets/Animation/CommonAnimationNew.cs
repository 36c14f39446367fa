using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The chained clip animator: per property a list of clips, each with its own keyframes, duration,
/// delay, direction and end action. Playing a property's list runs its clips one after another as a
/// chain; the chains of several properties run side by side.
/// </summary>
public sealed partial class CommonAnimationNew : Behaviour
{
    /// <summary>Same values as <see cref="CommonAnimation.AnimationType"/>; the animator itself doesn't read it.</summary>
    public enum AnimationType { Point = 1, Angle = 2, Scale = 3, Color = 4, Alpha = 5, Size = 6, FillAmount = 7 }

    /// <summary>Same values as <see cref="CommonAnimation.CASpace"/>; the animator itself doesn't read it.</summary>
    public enum CASpace { TransformSelf = 0, TransformWorld = 1, RectTransformSelf = 2 }

    public enum DisappearType { Destroy = 0, Disable = 1 }

    public bool point, scale, alpha, color, size, angle, fillAmount;
    public bool isLoop;
    public bool isPingPong;
    public bool isFoward = true;
    public bool isBackInit;
    public bool isAutoPlay;
    /// <summary>Chains run on the app object instead of this component, so they survive it being disabled.</summary>
    public bool isPlayOnDisable;
    public bool isDisappear;
    public DisappearType disType = DisappearType.Destroy;
    /// <summary>Called when the last running chain ends.</summary>
    public Action? lastEndAction;
    public List<CommonAnimationPoint> pointAnimationList = new();
    public List<CommonAnimationAngle> angleAnimationList = new();
    public List<CommonAnimationScale> scaleAnimationList = new();
    public List<CommonAnimationColor> colorAnimationList = new();
    public List<CommonAnimationAlpha> alphaAnimationList = new();
    public List<CommonAnimationSize> sizeAnimationList = new();
    public List<CommonAnimationFillAmount> fillAmountAnimationList = new();
    public bool isPause;
    /// <summary>Set by <see cref="Stop"/> and when the last chain ends; cleared whenever a clip starts.</summary>
    public bool isStop = true;
    /// <summary>Host of the chains of the last play (this component or the app object).</summary>
    public Behaviour? playBaseMb;
    /// <summary>Clip routines running.</summary>
    public int currentPlayingCount;

    public bool IsPlaying => !isPause && !isStop;

    public void PlayAll()
    {
        PlayPoint(-1);
        PlayAngle(-1);
        PlayScale(-1);
        PlayColor(-1);
        PlayAlpha(-1);
        PlaySize(-1);
        PlayFillAmount(-1);
    }

    /// <summary>index ≥ 0 plays that one clip; a negative index plays the whole list as one chain.</summary>
    public CommonAnimationNew PlayPoint(int index) => PlayProperty(point, pointAnimationList, index);
    public CommonAnimationNew PlayAngle(int index) => PlayProperty(angle, angleAnimationList, index);
    public CommonAnimationNew PlayScale(int index) => PlayProperty(scale, scaleAnimationList, index);
    public CommonAnimationNew PlayColor(int index) => PlayProperty(color, colorAnimationList, index);
    public CommonAnimationNew PlayAlpha(int index) => PlayProperty(alpha, alphaAnimationList, index);
    public CommonAnimationNew PlaySize(int index) => PlayProperty(size, sizeAnimationList, index);
    public CommonAnimationNew PlayFillAmount(int index) => PlayProperty(fillAmount, fillAmountAnimationList, index);

    /// <summary>Plays the list as one chain, from its first clip (or its last when <see cref="isFoward"/> is off).</summary>
    public CommonAnimationNew PlayAllByAnimationType(IReadOnlyList<CommonAnimationBase?>? allAnimations)
    {
        if (!this || !gameObject.activeInHierarchy || allAnimations is null || allAnimations.Count == 0) return this;
        StartChain(allAnimations);
        return this;
    }

    /// <summary>Plays a chain made of the one clip, in the direction <see cref="isFoward"/>.</summary>
    public CommonAnimationNew PlayOneByAnimation(CommonAnimationBase? commonAnimation)
    {
        if (commonAnimation is null || !this || !gameObject.activeInHierarchy) return this;
        StartChain([commonAnimation]);
        return this;
    }

    /// <summary>Ends every chain running now at its next step; they keep what they last wrote.</summary>
    public void Stop()
    {
        isPause = false;
        isStop = true;
        stopGeneration++;
    }

    public void Pause() => isPause = true;
    public void Continue() => isPause = false;

    /// <summary>Shows keyframe 0 of the first clip of every list, whatever the property flags say.</summary>
    public void Preset()
    {
        currentPlayingCount = 0;
        foreach (var run in runs) run.counted = false;
        runs.Clear();
        PresetFirst(pointAnimationList);
        PresetFirst(angleAnimationList);
        PresetFirst(scaleAnimationList);
        PresetFirst(colorAnimationList);
        PresetFirst(alphaAnimationList);
        PresetFirst(sizeAnimationList);
        PresetFirst(fillAmountAnimationList);
    }

    public void Clear()
    {
        pointAnimationList.Clear();
        angleAnimationList.Clear();
        scaleAnimationList.Clear();
        colorAnimationList.Clear();
        alphaAnimationList.Clear();
        sizeAnimationList.Clear();
        fillAmountAnimationList.Clear();
        isPause = isStop = isDisappear = isAutoPlay = isLoop = isPingPong = isBackInit = false;
        isFoward = true;
        disType = DisappearType.Destroy;
    }

    protected override void OnEnabled()
    {
        Reconcile();
        // Chains hosted by the app object went on while this object was disabled: don't start them twice.
        if (isPlayOnDisable && currentPlayingCount > 0) return;
        if (isAutoPlay)
        {
            PlayAll();
            return;
        }
        PlayAutoClips(point, pointAnimationList);
        PlayAutoClips(angle, angleAnimationList);
        PlayAutoClips(scale, scaleAnimationList);
        PlayAutoClips(color, colorAnimationList);
        PlayAutoClips(alpha, alphaAnimationList);
        PlayAutoClips(size, sizeAnimationList);
        PlayAutoClips(fillAmount, fillAmountAnimationList);
    }

    // The routines hosted by this component were stopped with its object; they no longer count.
    protected override void OnDisabled() => Reconcile();

    private CommonAnimationNew PlayProperty(bool flag, IReadOnlyList<CommonAnimationBase?> list, int index)
    {
        if (!flag) return this;
        if (index < 0) return PlayAllByAnimationType(list);
        return index < list.Count ? PlayOneByAnimation(list[index]) : this;
    }

    private void PlayAutoClips(bool flag, IReadOnlyList<CommonAnimationBase?> list)
    {
        if (!flag) return;
        List<CommonAnimationBase?>? auto = null;
        foreach (var clip in list)
            if (clip is { autoPlay: true }) (auto ??= new()).Add(clip);
        if (auto is not null) PlayAllByAnimationType(auto);
    }

    private void PresetFirst(IReadOnlyList<CommonAnimationBase?> list)
    {
        if (list.Count == 0 || list[0] is not { } clip) return;
        if (clip.GetAnimationListCount() == 0) return;
        clip.Init(gameObject);
        clip.PlayAnimation(0, 0);
    }

    private void StartChain(IReadOnlyList<CommonAnimationBase?> animations)
    {
        isPause = false;
        playBaseMb = isPlayOnDisable && Main.Instance is { } main && main ? main : this;
        StartClip(playBaseMb, animations, isFoward, isFoward ? 0 : animations.Count - 1, stopGeneration);
    }
}
