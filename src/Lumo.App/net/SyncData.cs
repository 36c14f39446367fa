namespace Lumo.App.Net;

/// <summary>One pair of the synced per-user store.</summary>
public sealed class SyncData
{
    public string key = "";
    public string value = "";

    public SyncData() { }

    public SyncData(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}
