/*
 * Binds the generic playlist window to music records: node supplies the list and playback, and
 * Word only labels log lines.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class MusicCatalogue : AudioCatalogue<SingleMusicData, MusicCatalogueItem>
{
    public MusicNode? node;
    protected override AudioPlayerNode<SingleMusicData>? Player => node;
    protected override string Word => "音乐";
}
