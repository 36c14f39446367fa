using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;

namespace Lumo.App.AIChat;

/// <summary>A procrastination question: the type it counts to and the score of each option.</summary>
public sealed class DelayData
{
    public int id = -1;
    public int type = -1;
    public int[] score = [];
}
