using System.Globalization;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.AIChat;

/// <summary>One AI pack offer as the server lists it.</summary>
public sealed class AIServiceItemData
{
    public int skuid;
    public float curPrice;
    public float historyPrice;
    public string tagDes = "";
}
