namespace Lumo.Host;

/// <summary>An asynchronous asset load; reading <see cref="asset"/> before it is done loads it at once.</summary>
public sealed class AssetLoadRequest : AsyncOperation
{
    private readonly Func<HostObject?> loadNow;
    private HostObject? result;

    internal AssetLoadRequest(Func<HostObject?> loadNow) => this.loadNow = loadNow;

    public HostObject? asset
    {
        get
        {
            if (!isDone) Complete(loadNow());
            return result;
        }
    }

    internal void Complete(HostObject? a)
    {
        if (isDone) return;
        result = a;
        Finish();
    }
}
