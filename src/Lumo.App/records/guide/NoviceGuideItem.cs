/*
 * Drives one page in a row of sibling pages inside a scroll. Init must run first: it finds the
 * following sibling, wires the buttons and records the pose of each animated object and the first
 * sprite. Continue then asks the scroll to move to the next page, hands it StopAnim as a callback
 * and starts the next page's animations. StopAnim uses the recorded values to put this page back
 * to its starting look.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>An animated page of the guidance; its continue button centres the next page and resets its own animations.</summary>
public class NoviceGuideItem : HotFixBaseInheritMono
{
    public SceneObject? btnContinue;
    public List<CommonAnimationNew> anims = new();
    public SequenceAnimation? seqAnim;
    public SceneObject? bottomScroll;
    public Text? content;
    public SceneObject? btnPrivacy;
    [NonSerialized] public SuperScroll? _iosScroll;
    [NonSerialized] public NoviceGuideItem? _nextItem;
    [NonSerialized] public List<Vector3> _startPosList = new();
    [NonSerialized] public List<Quaternion> _startQuaList = new();
    [NonSerialized] public List<Vector3> _startScaleList = new();
    [NonSerialized] public Sprite? _startSprite;

    public void Init(SuperScroll? scroll)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [scroll]); return; }
        _iosScroll = scroll;
        var parent = transform.parent;
        var next = transform.GetSiblingIndex() + 1;
        // The last sibling, or one followed by an object without this component, gets null, and
        // Continue then does nothing.
        _nextItem = parent is not null && next < parent.childCount ? parent.GetChild(next).gameObject.GetComponent<NoviceGuideItem>() : null;
        if (btnContinue) PyxoEventListener.Get(btnContinue)!.onClick = _ => Continue();
        if (btnPrivacy) PyxoEventListener.Get(btnPrivacy)!.onClick = _ => AgreementNode.ShowAgreement("200000030", "200000040", false, true);
        _startPosList.Clear();
        _startQuaList.Clear();
        _startScaleList.Clear();
        // A missing animation still adds a placeholder pose, so entry i of the three lists belongs
        // to anims[i]. Skipping it would shift the later poses onto the wrong objects in StopAnim.
        foreach (var anim in anims)
        {
            var t = anim ? anim.transform : null;
            _startPosList.Add(t?.localPosition ?? Vector3.Zero);
            _startQuaList.Add(t?.localRotation ?? Quaternion.Identity);
            _startScaleList.Add(t?.localScale ?? Vector3.One);
        }
        _startSprite = seqAnim && seqAnim!.ImageSource ? seqAnim.ImageSource!.sprite : null;
        if (bottomScroll) bottomScroll!.SetActive(false);
    }

    public void PlayAnim()
    {
        if (HotFix()) return;
        foreach (var anim in anims)
            if (anim) anim.PlayAll();
        if (seqAnim) seqAnim!.Play();
    }

    public void Continue()
    {
        if (HotFix()) return;
        if (!_nextItem) return;
        if (_iosScroll) _iosScroll!.Init(_nextItem!.transform, true, StopAnim);
        _nextItem!.PlayAnim();
    }

    public void StopAnim()
    {
        if (HotFix()) return;
        for (var i = 0; i < anims.Count; i++)
        {
            var anim = anims[i];
            if (!anim) continue;
            // Stopping comes before the restore, so that a routine still running cannot move the
            // object again afterwards.
            anim.Stop();
            anim.StopAllRoutines();
            // Entries without a recorded pose, as when Init has not run, are stopped but left
            // where they are.
            if (i < _startPosList.Count)
            {
                anim.transform.localPosition = _startPosList[i];
                anim.transform.localRotation = _startQuaList[i];
                anim.transform.localScale = _startScaleList[i];
            }
        }
        if (!seqAnim) return;
        seqAnim!.Stop();
        if (seqAnim.ImageSource) seqAnim.ImageSource!.sprite = _startSprite;
    }
}
