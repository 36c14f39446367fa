using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A red dot. Shown while any of its flags is set when it watches flags of <see cref="RedManager"/>;
/// a list row may also drive it directly with <see cref="SetData"/>.
/// </summary>
public sealed class RedItem : HotFixBaseInheritMono
{
    public SceneObject? Go_RedDot;
    public List<RedType> redTypes = new();
    public bool isAwake = true;
    [NonSerialized] public bool bCachedRedDot;

    protected override void OnCreated()
    {
        if (!isAwake) return;
        RedManager.Instance.RegisterRedDot(this);
        SetData(RedManager.Instance.Check(redTypes), true);
    }

    protected override void OnDestroyed() => RedManager.Instance.UnRegisterRedDot(this);

    /// <summary>Shows or hides the dot; only a change (or a forced refresh) touches the dot object.</summary>
    public void SetData(bool show, bool forceRefresh)
    {
        if (HotFix([show, forceRefresh])) return;
        if (!forceRefresh && show == bCachedRedDot) return;
        bCachedRedDot = show;
        (Go_RedDot ?? gameObject).SetActive(show);
    }

    public List<RedType> GetRedTypes() => redTypes;
}
