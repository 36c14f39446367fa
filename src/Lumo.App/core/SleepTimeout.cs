/*
 * Holds two compile-time sentinels for a sleep timeout, both negative so that neither can equal a
 * real duration.
 */
using System.Collections;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Games;
using Lumo.App.Guardian;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
