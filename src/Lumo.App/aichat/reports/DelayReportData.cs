/*
 * Holds one row of the procrastination report table, which DelayReportNode looks up by the winning
 * type.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;

namespace Lumo.App.AIChat;

/// <summary>A procrastination type's name and description.</summary>
public sealed class DelayReportData
{
    public int type = -1;
    public string typeName = "";
    public string typeDescribe = "";
}
