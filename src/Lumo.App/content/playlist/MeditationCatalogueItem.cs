/*
 * Binds the generic playlist row to meditation records, taking its titles from MeditationManager
 * through a lookup view made on each access.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class MeditationCatalogueItem : AudioCatalogueItem<SingleMeditationData, MeditationCatalogueItem>
{
    protected override AudioCatalogueManagerView<SingleMeditationData> Texts => new(MeditationManager.Instance);
}
