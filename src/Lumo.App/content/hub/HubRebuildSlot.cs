using System.Collections;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The hub's running rebuild, one for all groups.</summary>
public sealed class HubRebuildSlot
{
    public Routine? routine;
    public Behaviour? host;
}
