using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>A card of the favourites screen; its page sets the record and runs its setup.</summary>
public abstract class CollectionItemBase : HotFixBaseInheritMono
{
    public virtual void Init() => PyxoEventListener.Get(gameObject)!.onClick = _ => OnTap();
    public virtual void Open() => gameObject.SetActive(true);
    public virtual void Hide() => gameObject.SetActive(false);
    public virtual void RefreshView() { }
    public virtual void RefreshDisplay() { }

    /// <summary>The setup calls of the card's kind, in order.</summary>
    public abstract void Setup();

    protected abstract void OnTap();

    protected static bool Locked(bool vipOnly) => vipOnly && !UserInfoModel.IsVip;

    protected static void Show(SceneObject? tag, bool on)
    {
        if (tag) tag!.SetActive(on);
    }

    protected static string Count(string format, int min, int maxInclusive) =>
        string.Format(CultureInfo.InvariantCulture, format, HubRandom.Current.Next(min, maxInclusive + 1));
}
