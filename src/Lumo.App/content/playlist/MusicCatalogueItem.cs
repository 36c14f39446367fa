/*
 * Binds the generic playlist row to music records, with titles looked up through MusicManager.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class MusicCatalogueItem : AudioCatalogueItem<SingleMusicData, MusicCatalogueItem>
{
    protected override AudioCatalogueManagerView<SingleMusicData> Texts => new(MusicManager.Instance);
}
