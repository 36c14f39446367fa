namespace Lumo.Host;

/// <summary>A state of a controller: the clip it plays and at what speed.</summary>
public sealed class AnimatorState
{
    private AnimationClip? clip;

    internal AnimatorState(string name, AnimationClip? clip, float speed, AssetReference? clipReference)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        ClipReference = clipReference;
    }

    public string name { get; }
    public float speed { get; set; }

    /// <summary>The clip; one named by reference is looked up again while it is not found (its bundle may open later).</summary>
    public AnimationClip? motion
    {
        get
        {
            if ((clip is null || clip.IsDestroyed) && ClipReference is { } r)
                clip = AssetResolver.Resolve(r, typeof(AnimationClip), null) as AnimationClip;
            return clip is { IsDestroyed: false } ? clip : null;
        }
        set => clip = value;
    }

    internal AssetReference? ClipReference { get; }
}
