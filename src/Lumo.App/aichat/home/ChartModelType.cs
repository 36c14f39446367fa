/*
 * Tells ChartModelItem what a tile refreshes and what its tap opens.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

public enum ChartModelType { Chart = 0, FeedBack = 1, GuarDian = 2, LumoFM = 3, Expect = 4 }
