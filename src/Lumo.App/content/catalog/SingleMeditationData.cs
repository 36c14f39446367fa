/*
 * Adds the meditation tag to the shared audio record.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class SingleMeditationData : SingleAudioItemData
{
    public MeditationTagType tagType;
    /// <summary>
    /// The cast checks no range: an undefined number is kept and reads as not new.
    /// </summary>
    internal override void SetTag(int tag) => tagType = (MeditationTagType)tag;
    public override bool IsNew => tagType == MeditationTagType.UpNew;
}
