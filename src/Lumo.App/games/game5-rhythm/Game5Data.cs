using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 5's record: the song of the run, saved inside it.</summary>
public sealed class Game5Data : SingleGameData
{
    public MusicData? musicData;
}
