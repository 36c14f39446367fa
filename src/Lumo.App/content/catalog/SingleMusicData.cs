/*
 * Adds the music tag to the shared audio record; the number is cast unchecked, and only UpNew
 * counts as new.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class SingleMusicData : SingleAudioItemData
{
    public MusicTagType tagType;
    internal override void SetTag(int tag) => tagType = (MusicTagType)tag;
    public override bool IsNew => tagType == MusicTagType.UpNew;
}
