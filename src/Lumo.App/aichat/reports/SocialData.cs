using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;

namespace Lumo.App.AIChat;

/// <summary>A social-style question: the score of each of its options.</summary>
public sealed class SocialData
{
    public int id = -1;
    public int[] score = [];
}
