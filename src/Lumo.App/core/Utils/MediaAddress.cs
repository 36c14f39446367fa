using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The one check on media addresses built from the configured content host: https, or http to this
/// machine (the stand-in). Anything else is refused and logged, so a mis-set host never sends media in the clear.
/// </summary>
public static class MediaAddress
{
    public static bool IsAllowed(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            return true;
        if (HostRuntime.HasCurrent) HostRuntime.Current.Log.Error("媒体地址不安全,已拒绝:" + url);
        return false;
    }
}
