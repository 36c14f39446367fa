using System.Net;

namespace Lumo.Host;

/// <summary>
/// The one HTTP client of the process: pooled connections shared by main-thread requests and
/// worker transfers. Certificates are checked by the platform's rules; time-outs are set per request.
/// </summary>
internal static class HostHttp
{
    private static readonly Lazy<HttpClient> client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // A pooled connection is renewed now and then so a changed DNS answer is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            MaxConnectionsPerServer = int.MaxValue,
            // Bodies arrive as sent: lengths and byte ranges must match what is on the wire.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
