using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>The two display models of the per-user dark-mode setting.</summary>
public enum MotifyModel { Light = 0, Dark = 1 }
