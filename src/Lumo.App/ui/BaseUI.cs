using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A screen layer: nodes, pop-up windows and tips. Init once after loading (hidden), Open with the
/// enter transition, Close with the exit transition, and the two end hooks 0.01 s of real time
/// after each transition. While its object is enabled the layer is in the back-key list.
/// </summary>
public abstract class BaseUI : HotFixBaseInheritMono
{
    /// <summary>The delay of the end hooks after a transition, in real time.</summary>
    public const float EndActionDelay = 0.01f;

    public UISwitchAnimation? animationMian;
    public SceneObject? btnClose;
    public SceneObject? maskLayer;
    public bool isClickMaskClose;
    public bool isRespondPhysicalReturn = true;
    public bool isRecordTrack = true;
    public string recodeName = "";
    public UIType uiType = UIType.Node;

    public virtual void Init()
    {
        if (HotFix()) return;
        LogUtils.Log(name + "：Init", true);
        if (isClickMaskClose && maskLayer) PyxoEventListener.Get(maskLayer)!.onClick = _ => Close();
        if (btnClose) PyxoEventListener.Get(btnClose)!.onClick = _ => Close();
        gameObject.SetActive(false);
    }

    // Each accepted open or close starts a new showing; the delayed end hooks of an older one don't run.
    [NonSerialized] private int showing;
    [NonSerialized] private bool closing;
    // Asked for while the other transition plays (its request would be refused): done when it ends.
    [NonSerialized] private bool enterPending, closePending;

    /// <summary>A close was accepted and the layer has not been opened again since.</summary>
    public bool IsClosing => closing;

    private bool TransitionPlaying => animationMian && animationMian!.isSwitchAnimPlaying;

    public virtual void Open()
    {
        if (HotFix()) return;
        LogUtils.Log(name + "：Open recodeName=" + recodeName, true);
        var wasEnabled = gameObject.activeInHierarchy;
        gameObject.SetActive(true);
        // Enabling appends the layer to the back-key list; a layer opened again while enabled moves
        // to its end too, so the back key acts on what is shown on top.
        if (wasEnabled)
        {
            LeaveBackKeyList();
            JoinBackKeyList();
        }
        closePending = false;
        if (closing && TransitionPlaying)
        {
            // Opened again while its exit plays: it stays, and enters once the exit has ended.
            closing = false;
            enterPending = true;
            showing++;
            return;
        }
        if (TransitionPlaying) return; // already entering
        closing = false;
        PlayEnter();
    }

    private void PlayEnter()
    {
        var generation = ++showing;
        PlayAnim(true, animationMian ? animationMian!.enterAnimationType : UISwitchAnimationType.None, () =>
        {
            RecordTrack();
            if (closePending)
            {
                // The back key (or a caller) asked for a close during the enter: close now.
                closePending = false;
                Close();
                return;
            }
            UIUtils.DelayExecuteAction(EndActionDelay, () =>
            {
                if (generation == showing) EnterAnimationEndAction();
            });
        });
    }

    /// <summary>
    /// Starts the exit transition; hiding or destroying is the subclasses' business in <see cref="ExitAnimationEndAction"/>.
    /// A close asked for during the enter is done when the enter ends; one asked for while closing is ignored.
    /// </summary>
    public virtual void Close()
    {
        if (HotFix()) return;
        if (closing) return;
        if (TransitionPlaying)
        {
            closePending = true;
            return;
        }
        LogUtils.Log(name + "：Close", true);
        closing = true;
        enterPending = false;
        var generation = ++showing;
        PlayAnim(false, animationMian ? animationMian!.exitAnimationType : UISwitchAnimationType.None, () =>
        {
            if (enterPending)
            {
                enterPending = false;
                PlayEnter();
                return;
            }
            UIUtils.DelayExecuteAction(EndActionDelay, () =>
            {
                if (generation == showing) ExitAnimationEndAction();
            });
        });
    }

    /// <summary>The back key's close.</summary>
    public virtual void PhysicalClose()
    {
        if (HotFix()) return;
        Close();
    }

    public virtual void EnterAnimationEndAction()
    {
        if (HotFix()) return;
    }

    public virtual void ExitAnimationEndAction()
    {
        if (HotFix()) return;
    }

    /// <summary>
    /// Plays a transition of the layer's component (its own type for None); without a component the
    /// action runs at once, and so it does when the component has nothing configured for that direction.
    /// </summary>
    public void PlayAnim(bool isEnter, UISwitchAnimationType type, Action? action)
    {
        if (type == UISwitchAnimationType.None && animationMian)
            type = isEnter ? animationMian!.enterAnimationType : animationMian!.exitAnimationType;
        if (!animationMian)
        {
            action?.Invoke();
            return;
        }
        if (isEnter) animationMian!.PlayEnterAnimation(action, type);
        else animationMian!.PlayExitAnimation(action, type);
    }

    /// <summary>Records the page view under <see cref="recodeName"/>, which defaults to the object's name.</summary>
    public void RecordTrack()
    {
        if (!isRecordTrack) return;
        if (string.IsNullOrEmpty(recodeName)) recodeName = name;
        RuntimeTool.RecordTrack(recodeName, "");
    }

    protected virtual void JoinBackKeyList()
    {
        if (HotFix()) return;
        InputUtils.uis.Add(this);
    }

    protected virtual void LeaveBackKeyList()
    {
        if (HotFix()) return;
        InputUtils.uis.Remove(this);
    }

    protected override void OnEnabled() => JoinBackKeyList();

    // Runs on destruction too: a destroyed object is disabled first.
    protected override void OnDisabled() => LeaveBackKeyList();
}
