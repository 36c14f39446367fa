using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Resources;
using System.Text.Json.Nodes;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>A phone model of the table PhoneTypeConfig and the top inset its screen needs.</summary>
public sealed class DeviceData
{
    public string deviceName = "";
    public string deviceType = "";
    public int handOffsetTop = RuntimeTool.DefaultTopOffset;
}
