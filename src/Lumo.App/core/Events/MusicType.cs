/*
 * Names the kind that accompanies a music id in GlobalActionManager.InvokeIsCheckMusicPlay.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Games;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Core;

public enum MusicType { FM = 0, Music = 1, Meditaion = 2, Breathe = 3 }
