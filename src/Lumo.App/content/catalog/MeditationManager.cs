/*
 * Supplies the shared audio catalogue with the meditation tables, labels and version record, and
 * serves one instance through the host's services.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class MeditationManager() : AudioCatalogManager<SingleMeditationData>(
    JsonNameConfig.MeditationConfig, JsonNameConfig.HotDownMeditationConfig, "Meditation", "冥想")
{
    /// <summary>
    /// Gives the base loader the meditation subtype; an argument of -1 stays "no version".
    /// </summary>
    protected override SingleAudioHotDownData NewHotDown(int id, int display, int audio, int bg) =>
        new SingleMeditationHotDownData { id = id, display = display, audio = audio, bg = bg };

    public const string MeditationPath = "Meditations";

    public static MeditationManager Instance => HostRuntime.Current.GetService(static _ => new MeditationManager());
}
