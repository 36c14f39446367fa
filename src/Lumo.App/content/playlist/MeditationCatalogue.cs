/*
 * Binds the generic playlist window to meditation records: node supplies the list and playback,
 * and Word only labels the log lines.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class MeditationCatalogue : AudioCatalogue<SingleMeditationData, MeditationCatalogueItem>
{
    public MeditationNode? node;
    protected override AudioPlayerNode<SingleMeditationData>? Player => node;
    protected override string Word => "冥想";
}
