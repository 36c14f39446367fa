using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.App.Platform;

/// <summary>What an arriving push event is.</summary>
public enum PushAction
{
    CoutomMessage = 0,
    MessageRecvice = 1,
    MessageOpened = 2,
}
