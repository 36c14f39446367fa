using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

/// <summary>The animated scene shown over a player's background; what it does comes with its script.</summary>
public abstract class SingleAudioItemBase : HotFixBaseInheritMono
{
    [NonSerialized] public SingleAudioItemData? data;

    public virtual void Init()
    {
        if (HotFix()) return;
    }

    public virtual void Open()
    {
        if (HotFix()) return;
    }
}
