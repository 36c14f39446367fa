/*
 * Hooks the end of the sibling SequenceAnimation to a delayed deactivation, and does nothing when
 * the object has no such component.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Hides its object shortly after the object's frame animation ends.</summary>
public sealed class GameAnimEnd : Behaviour
{
    public const float HideDelay = 0.3f;

    [NonSerialized] public SequenceAnimation? anim;

    protected override void OnFirstFrame()
    {
        anim = GetComponent<SequenceAnimation>();
        if (anim is null) return;
        anim.onPlayEndCall = () => UIUtils.DelayExecuteAction(HideDelay, () =>
        {
            // The object may be destroyed during the delay.
            if (this) gameObject.SetActive(false);
        });
    }
}
