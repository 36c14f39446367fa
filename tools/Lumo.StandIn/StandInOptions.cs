namespace Lumo.StandIn;

/// <summary>How a stand-in server starts.</summary>
public sealed class StandInOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Port of the socket side on 127.0.0.1; 0 picks a free one (kept across a restart of that side).</summary>
    public int SocketPort { get; set; }

    /// <summary>The CDN's files: a request for "/lumo/Assets/x" reads ContentDir/lumo/Assets/x.</summary>
    public required string ContentDir { get; set; }

    /// <summary>Where the server keeps what clients send (uploaded objects) and its database.</summary>
    public required string DataDir { get; set; }

    /// <summary>The address clients reach the server at, when not the one it listens on (a proxy).</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>The access key the location services accept; none: any non-empty key.</summary>
    public string? LocationAccessKey { get; set; }

    /// <summary>
    /// The object store's access keys (key id to secret) whose signed puts it takes; by default the key
    /// of the shipped settings (the app's "oss.accessKeyId" and "oss.accessKeySecret").
    /// </summary>
    public IReadOnlyDictionary<string, string> ObjectStoreKeys { get; set; } =
        new Dictionary<string, string>(StringComparer.Ordinal) { ["standin-oss-key-id"] = "standin-oss-key-secret" };

    /// <summary>The object store's private bucket (the app's "oss.privateBucket"): identity documents, read only through signed addresses.</summary>
    public string PrivateBucket { get; set; } = "lumo-private";

    /// <summary>The speech service's app id, API key and secret; by default those of the shipped settings ("tts.appId", "tts.apiKey", "tts.apiSecret").</summary>
    public string TtsAppId { get; set; } = "standin-tts-app";
    public string TtsApiKey { get; set; } = "standin-tts-key";
    public string TtsApiSecret { get; set; } = "standin-tts-secret";

    /// <summary>AI questions a day for a user without VIP (an active AI pack answers without limit).</summary>
    public int AiDailyTurns { get; set; } = 3;

    /// <summary>AI questions a day for a VIP user.</summary>
    public int AiDailyTurnsVip { get; set; } = 20;

    /// <summary>
    /// When set, every clock of the server starts at this instant and runs on at the wall clock's pace (a client
    /// on a simulated clock that starts there: its signed dates and the ends it is sold stay within its own time).
    /// </summary>
    public DateTimeOffset? ClockStart { get; set; }

    /// <summary>Write request logs to the console (the standalone program).</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>Fill an empty community with the demo worries and an empty directory with the demo guardians at start (the standalone program).</summary>
    public bool DemoCommunity { get; set; }

    /// <summary>Stop on Ctrl+C and SIGTERM (the standalone program; an embedded server leaves signals alone).</summary>
    public bool HandleConsoleSignals { get; set; }
}
