using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The catalogue lookups an entry or card needs, whichever catalogue it shows.</summary>
public sealed class AudioCatalogueManagerView<TData>(AudioCatalogManager<TData> manager) where TData : SingleAudioItemData, new()
{
    public string Title(int id) => manager.GetTitleForId(id) ?? "";
    public AudioCatalogManager<TData> Manager => manager;
}
