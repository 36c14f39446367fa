namespace Lumo.Host;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>The exchange did not complete: no network, refused, time-out, dropped or short body, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; the body is still readable.</summary>
    ProtocolError,
    /// <summary>The body arrived but the download handler could not use it (an undecodable picture).</summary>
    DataProcessingError,
}
