/*
 * Adds nothing to SingleAudioItemBase, so its data field, Init and Open work exactly as inherited.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

public sealed class SingleMusicBase : SingleAudioItemBase { }
