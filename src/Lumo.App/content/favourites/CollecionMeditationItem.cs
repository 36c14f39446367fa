/*
 * Binds the shared audio card to meditations, with MeditationManager as catalogue and
 * MeditationNode as player.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class CollecionMeditationItem : CollectionAudioItem<SingleMeditationData>
{
    public const string MinutesSuffix = "分钟";
    protected override AudioCatalogManager<SingleMeditationData> Manager => MeditationManager.Instance;
    protected override MusicType Kind => MusicType.Meditaion;
    /// <summary>
    /// The minutes come straight from the catalogue text: a displayTime of "10" reads "10分钟".
    /// </summary>
    protected override string Line(SingleMeditationData record) => record.displayTime + MinutesSuffix;
    protected override void OpenPlayer(int id) => MeditationNode.OpenNode(id, 0, true);
}
