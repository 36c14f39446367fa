using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;

namespace Lumo.App.AIChat;

/// <summary>A social-style band: from its minimum score up.</summary>
public sealed class SocialReportData
{
    public int minScore = -1;
    public string typeName = "";
    public string typeDescribe = "";
}
