/*
 * Adds to the base card the typed record its page sets before Setup.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public abstract class CollectionItem<TData> : CollectionItemBase where TData : class
{
    [NonSerialized] public TData? data;
}
