using Protocol;

namespace Lumo.App.Content;

/// <summary>One favourite as the favourites manager keeps it: the server's record and its kind.</summary>
public sealed class CollectData
{
    public CollectData(Protocol.CollectData serverData, CollectType serverType)
    {
        this.serverData = serverData;
        this.serverType = serverType;
    }

    public Protocol.CollectData serverData;
    public CollectType serverType;

    /// <summary>The kind's enumeration name (the favourites cache's key).</summary>
    public string type => CollectManager.KindName(serverType);

    /// <summary>The item's id in its catalogue.</summary>
    public int id => serverData.ConfigId;
}
