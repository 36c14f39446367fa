using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>A card of the relaxation hub's groups; the hub sets its record and drives it.</summary>
public abstract class DoduDeGroupListItemBase : HotFixBaseInheritMono
{
    public virtual void Init() { }
    public virtual void Open() { }
    public virtual void Hide() => gameObject.SetActive(false);
    public virtual void RefreshView() { }
    public virtual void RefreshDisplay() { }
}
