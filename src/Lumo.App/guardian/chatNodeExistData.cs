using Lumo.App.Core;

namespace Lumo.App.Guardian;

/// <summary>Told to the chat hub's presence listeners: whether the chat with a peer is shown.</summary>
public sealed class chatNodeExistData
{
    public long uID;
    public string accID = "";
    public bool exist;
}
