namespace Lumo.StandIn;

/// <summary>The push service's app key and secret (the app's settings must match) and its clock.</summary>
public sealed class StandInPush
{
    public const string DefaultAppKey = "standin-push-key";
    public const string DefaultAppSecret = "standin-push-secret";

    public string AppKey { get; set; } = DefaultAppKey;
    public string AppSecret { get; set; } = DefaultAppSecret;

    /// <summary>Now in Unix milliseconds: a scheduled push is given out once its task time has come.</summary>
    public Func<long> NowMs { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
