/*
 * Keeps the bubble hidden and wires the ways to dismiss it. Init attaches the close button and
 * subscribes Close to the purchase event of ActivityManager, while Open itself only deactivates
 * the object.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>
/// The lifelong-place bubble on the companion tab. The app itself keeps it hidden; its stock display
/// is left to scripts.
/// </summary>
public sealed class ActivityBubble : HotFixBaseInheritMono
{
    public SceneObject? normal;
    public SceneObject? sellOut;
    public Text? countText;
    public SceneObject? btnClose;
    [NonSerialized] public bool _isHasClose;
    private bool subscribed;

    public void Init()
    {
        if (HotFix()) return;
        if (btnClose) PyxoEventListener.Get(btnClose)!.onClick = _ =>
        {
            _isHasClose = true;
            Close();
        };
        // The event is null until ActivityManager.Init has run; in that case a later Init call can
        // still subscribe. The flag keeps repeated calls from adding Close twice.
        if (!subscribed && ActivityManager.Instance.onBuyCompleteEvent is { } done)
        {
            done.AddListener(Close);
            subscribed = true;
        }
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    public void Close()
    {
        if (HotFix()) return;
        if (this) gameObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // The manager's event can outlive this object, so the listener is taken off here.
        if (subscribed) ActivityManager.Instance.onBuyCompleteEvent?.RemoveListener(Close);
    }
}
