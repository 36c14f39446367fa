using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumo.StandIn;

/// <summary>
/// The local stand-in for the app's outside services, on 127.0.0.1: the app server's gate, socket and
/// status service, the CDN over a content folder, object storage into a data folder, and fault
/// switches for tests. Runs inside a test process or
/// as the standalone program.
/// </summary>
public sealed class StandInServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private bool stopped;

    private StandInServer(StandInOptions options)
    {
        Options = options;
        Location = new StandInLocation(options.LocationAccessKey);
        Directory.CreateDirectory(options.ContentDir);
        State = new StandInState(options.DataDir);
        State.AppData.AiDailyTurns = options.AiDailyTurnsVip;
        State.AppData.AiDailyTurnsPlain = options.AiDailyTurns;
        DataDir = State.DataDir;
        var now = options.ClockStart is { } clockStart ? ClockFrom(clockStart) : null;
        if (now is not null)
        {
            Clock = now;
            Days.Now = now;
            Push.NowMs = () => now().ToUnixTimeMilliseconds();
            State.Accounts.NowMs = () => now().ToUnixTimeMilliseconds();
        }
        ObjectsDir = Path.Combine(DataDir, "objects");
        ObjectStoreHandlers.ClearIncoming(this);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Delayed answers end at once when stopping; nothing else runs long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Services.AddSingleton(this);

        app = builder.Build();
        app.UseMiddleware<JournalMiddleware>();
        app.UseMiddleware<FaultMiddleware>();
        app.UseWebSockets();
        CdnHandlers.Map(app, this);
        ObjectStoreHandlers.Map(app, this);
        EchoHandlers.Map(app);
        ShareHandlers.Map(app);
        LocationHandlers.Map(app, this);
        Gate = new GateRouter(this);
        AppInfoHandlers.Register(Gate);
        AccountHandlers.Register(this);
        ShareReportHandler.Register(this);
        Commerce = new StandInCommerce(this);
        // The AI pack's end is judged on the shop's clock.
        State.AiNowMs = () => Commerce.NowMs();
        CommerceHandlers.Register(this);
        WorriesHandlers.Register(this);
        if (options.DemoCommunity) State.Worries.SeedDemoWorries(Days.NowMs);
        if (options.DemoCommunity) State.Guardians.SeedDemoGuardians();
        InboxHandlers.Register(this);
        RecordsHandlers.Register(this);
        ContentHandlers.Register(this);
        GuardianOrderHandlers.Register(this);
        GuardianCenterHandlers.Register(this);
        GuardianApplicationHandlers.Register(this);
        OnlineStatusHandlers.Register(this);
        VoiceRoomHandlers.Register(this);
        GuardianPageHandlers.Register(this);
        GateHandlers.Map(app, this);
        StatusHandlers.Map(app, this);
        ProviderHandlers.Map(app, this);
        PushHandlers.Map(app, this);
        Socket = new SocketServer(this);
        AppDataHandlers.Map(this);
        Im = new ImRelay(this);
        Im.Map(app);
        Speech = new SpeechService(this);
        Speech.Map(app);
        if (now is not null)
        {
            Commerce.NowMs = () => now().ToUnixTimeMilliseconds();
            Im.Clock = () => now().ToUnixTimeMilliseconds();
            Speech.Now = now;
        }
    }

    /// <summary>A clock that reads <paramref name="start"/> now and runs on with the wall clock.</summary>
    private static Func<DateTimeOffset> ClockFrom(DateTimeOffset start)
    {
        var since = System.Diagnostics.Stopwatch.StartNew();
        return () => start + since.Elapsed;
    }

    /// <summary>The speech-synthesis service ("/v2/tts").</summary>
    public SpeechService Speech { get; }

    /// <summary>The IM and voice relay ("/im/ws", "/rtc/ws", attachments under "/im/files/").</summary>
    public ImRelay Im { get; }

    /// <summary>The app server's long connection (its own port on 127.0.0.1).</summary>
    public SocketServer Socket { get; }

    /// <summary>The socket address a login answer names: the numeric host and the port, joined by a colon.</summary>
    public string SocketHost => "127.0.0.1:" + Socket.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The server's clock (the time answer of 10046, and what an object put's Date is held to); tests may set it.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The monotonic milliseconds connection timeouts count on; tests step it and run <see cref="Sweep"/> themselves.</summary>
    public Func<long> Ticks { get; set; } = () => Environment.TickCount64;

    /// <summary>Closes the connections that timed out or stalled; a timer runs it every second.</summary>
    public void Sweep()
    {
        Socket.Sweep();
        Im.Sweep();
    }

    public StandInOptions Options { get; }
    public Faults Faults { get; } = new();
    /// <summary>The location services' key and places (tests change them).</summary>
    public StandInLocation Location { get; }
    public RequestJournal Journal { get; } = new();
    /// <summary>The simulated WeChat, QQ and Alipay services (tests script their answers).</summary>
    public StandInProviders Providers { get; } = new();
    /// <summary>The push vendor's service: its key, secret and clock.</summary>
    public StandInPush Push { get; } = new();
    public StandInState State { get; }

    /// <summary>The shop: products, settlement of provider payments, and the alerts it sends.</summary>
    public StandInCommerce Commerce { get; }
    /// <summary>The time and calendar the feature handlers stamp records with.</summary>
    public StandInDays Days { get; } = new();

    private Timer? sweeper;

    // An exception out of a timer's callback ends the process; a sweep that failed (the store busy, the server
    // stopping) runs again a second later.
    private void SweepOnTimer()
    {
        try { Sweep(); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>The app server's gate: its handlers by protocol id.</summary>
    public GateRouter Gate { get; }

    /// <summary>For tests of the client's reading: when set, the whole body of every server-status answer.</summary>
    public string? StatusRawAnswer { get; set; }
    public string DataDir { get; }
    internal string ObjectsDir { get; }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> objectLocks = new(StringComparer.Ordinal);

    /// <summary>The lock of one object's file and record.</summary>
    internal SemaphoreSlim ObjectLock(string bucket, string key) => objectLocks.GetOrAdd(bucket + "/" + key, _ => new SemaphoreSlim(1, 1));

    /// <summary>"http://127.0.0.1:port/" once started.</summary>
    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }

    /// <summary>The base of addresses handed to clients (uploaded objects): the public one when set, else <see cref="BaseUrl"/>.</summary>
    public string PublicBaseUrl => Options.PublicBaseUrl is { Length: > 0 } p ? (p.EndsWith('/') ? p : p + "/") : BaseUrl;

    /// <summary>The address of a path on this server ("lumo/Assets/a.png").</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>A stored address as clients get it: a path below the server goes out whole, a whole one as it is.</summary>
    public string Whole(string stored) =>
        stored.Length == 0 || stored.Contains("://", StringComparison.Ordinal) ? stored : PublicBaseUrl + stored.TrimStart('/');

    public static async Task<StandInServer> StartAsync(StandInOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var server = new StandInServer(options);
        try
        {
            await Task.Run(() => server.app.StartAsync(cancellationToken), cancellationToken).ConfigureAwait(false);
            var address = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            server.Port = new Uri(address).Port;
            server.BaseUrl = $"http://127.0.0.1:{server.Port}/";
            server.Socket.Start(options.SocketPort);
            server.sweeper = new Timer(_ => server.SweepOnTimer(), null, 1000, 1000);
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Blocking start for callers without a task (test constructors).</summary>
    public static StandInServer Start(StandInOptions options) => StartAsync(options).GetAwaiter().GetResult();

    /// <summary>Completes when the server was told to stop (Ctrl+C for the standalone program).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        sweeper?.Dispose();
        Socket.Stop();
        Im.Stop();
        // The web host's own awaits keep the caller's context, and a caller may sit on a thread whose
        // context runs posts only in its frames (a host's main thread): start and stop on the pool.
        try { await Task.Run(() => app.StopAsync()).ConfigureAwait(false); }
        finally
        {
            await Task.Run(() => app.DisposeAsync().AsTask()).ConfigureAwait(false);
            State.Dispose();
        }
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => Stop();

    /// <summary>An embedded server leaves the process's signals to its host.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
