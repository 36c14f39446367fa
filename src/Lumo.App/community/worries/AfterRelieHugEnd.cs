using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>A one-shot hug animation: after its first complete play it shows the end picture and hides 0.3 s later.</summary>
public sealed class AfterRelieHugEnd : HotFixBaseInheritMono
{
    [NonSerialized] public Image? sprite;
    [NonSerialized] public SequenceAnimation? anim;
    public Sprite? endSprite;

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        sprite = GetComponent<Image>();
        anim = GetComponent<SequenceAnimation>();
        if (!anim) return;
        anim!.onPlayEndCall = () =>
        {
            if (sprite && endSprite) sprite!.sprite = endSprite;
            UIUtils.DelayExecuteAction(0.3f, () => { if (this) gameObject.SetActive(false); });
        };
    }
}
