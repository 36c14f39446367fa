/*
 * Keeps push registration state in memory and polls a push service over HTTP on its behalf. The
 * constructor registers Tick with the host; Tick snapshots the state into a request body and sends
 * it from a worker, which posts the notifications back to the main thread. There Arrive stores
 * each one and Report hands it to the app's callback. Tag and alias calls change the state at once
 * but post their answers. Polling needs updatePrivacyPermissionStatus(true) first, and callbacks
 * set before it if no arrival is to go unheard.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The push vendor's SDK on the desktop: it keeps this device's registration id, tags and alias, answers
/// their queries through the callbacks (on the main thread, a frame later, as the SDK does), and every few
/// seconds of real time fetches from the push service what was sent to its id, alias or tags, delivering
/// each as an arrival through OnPushAction. <see cref="Open"/> stands for the user tapping a notification.
/// </summary>
public sealed class DesktopPushSdk : IPushSdk
{
    public const double PollSeconds = 5;
    public const string PullPath = "/push/device/pull";

    /// <summary>
    /// A timeout surfaces as TaskCanceledException, which Tick catches like a failed connection.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private readonly HostRuntime runtime;
    private readonly List<string> tags = new();
    /// <summary>
    /// Results by message id, kept after opening; a repeated id replaces the earlier result.
    /// </summary>
    private readonly Dictionary<string, JsonObject> received = new(StringComparer.Ordinal);
    private PushSdkCallbacks callbacks = new();
    /// <summary>
    /// Measured on realtimeSinceStartup; the initial 0 lets the first permitted Tick poll at once.
    /// </summary>
    private double nextPoll;
    /// <summary>
    /// True from the start of a request until its posted result runs, so requests never overlap.
    /// </summary>
    private bool polling;

    public DesktopPushSdk(HostRuntime runtime)
    {
        this.runtime = runtime;
        // Hashing the device identifier gives the same id on each run without storing it: "rid-"
        // plus the first 20 hex digits.
        RegistrationId = "rid-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(runtime.Device.DeviceUniqueIdentifier)))[..20];
        runtime.AddSystem(FramePhase.Input, Tick, due: NextPollDue);
    }

    public string RegistrationId { get; }
    public IReadOnlyList<string> Tags => tags;
    public string Alias { get; private set; } = "";
    public bool PrivacyAgreed { get; private set; }
    public bool Stopped { get; private set; }
    /// <summary>Every call the app made, by name.</summary>
    public List<string> Calls { get; } = new();
    /// <summary>The message ids delivered so far, in order.</summary>
    public List<string> Delivered { get; } = new();

    public void SetCallbacks(PushSdkCallbacks callbacks)
    {
        Calls.Add(nameof(SetCallbacks));
        this.callbacks = callbacks;
    }

    public void updatePrivacyPermissionStatus(bool agreed)
    {
        Calls.Add(nameof(updatePrivacyPermissionStatus));
        PrivacyAgreed = agreed;
    }

    public void getRegistrationId()
    {
        Calls.Add(nameof(getRegistrationId));
        Later(() => callbacks.OnRegIdHandler?.Invoke(RegistrationId));
    }

    public void addTags(string[] add)
    {
        Calls.Add(nameof(addTags));
        // Tags already held are skipped, yet the answer echoes the whole request: adding [a, b] to
        // [a] answers [a, b].
        foreach (var t in add) if (!tags.Contains(t)) tags.Add(t);
        TagsAnswer(add, 1);
    }

    public void deleteTags(string[] remove)
    {
        Calls.Add(nameof(deleteTags));
        tags.RemoveAll(remove.Contains);
        TagsAnswer(remove, 2);
    }

    public void cleanAllTags()
    {
        Calls.Add(nameof(cleanAllTags));
        tags.Clear();
        TagsAnswer([], 3);
    }

    public void getTags()
    {
        Calls.Add(nameof(getTags));
        // The copy fixes the answer now, since it is delivered after later calls may have changed
        // the list.
        TagsAnswer(tags.ToArray(), 0);
    }

    public void addAlias(string alias)
    {
        Calls.Add(nameof(addAlias));
        Alias = alias;
        AliasAnswer(alias, 1);
    }

    public void cleanAllAlias()
    {
        Calls.Add(nameof(cleanAllAlias));
        Alias = "";
        AliasAnswer("", 3);
    }

    public void getAlias()
    {
        Calls.Add(nameof(getAlias));
        AliasAnswer(Alias, 0);
    }

    public bool isPushStopped() => Stopped;

    public void stopPush()
    {
        Calls.Add(nameof(stopPush));
        // Only new polls stop; a request already in flight still delivers its notifications.
        Stopped = true;
    }

    public void restartPush()
    {
        Calls.Add(nameof(restartPush));
        Stopped = false;
    }

    /// <summary>
    /// Operation is 0 for a query, 1 for add, 2 for delete and 3 for clear. The handler is looked
    /// up when the posted action runs, not here.
    /// </summary>
    private void TagsAnswer(string[] list, int operation) => Later(() => callbacks.OnTagsHandler?.Invoke(0, list, operation, 0));

    private void AliasAnswer(string alias, int operation) => Later(() => callbacks.OnAliasHandler?.Invoke(0, alias, operation, 0));

    private void Later(Action action) => runtime.MainThread.Post(action);

    /// <summary>The user taps a notification that arrived: the SDK reports it opened.</summary>
    public bool Open(string messageId)
    {
        // An id that has not arrived gives false; a known one is reported synchronously, before
        // this returns.
        if (!received.TryGetValue(messageId, out var result)) return false;
        Report(result, 2);
        return true;
    }

    /// <summary>Fetches what is due now, instead of at the next poll.</summary>
    public void PollNow()
    {
        // Zero passes only the time check; Tick still declines while polling, stopped or without
        // consent.
        nextPoll = 0;
        Tick();
    }

    // The next poll, on the host's unscaled clock; one in flight is looked after every frame.
    private double NextPollDue()
    {
        if (polling) return 0;
        if (Stopped || !PrivacyAgreed) return double.PositiveInfinity;
        var clock = runtime.Clock;
        // Carries the remaining wait over to the other clock: nextPoll 12, real time 10 and
        // unscaled time 9.5 give 11.5. An overdue poll gives the current unscaled time.
        return clock.unscaledTime + Math.Max(0, nextPoll - clock.realtimeSinceStartup);
    }

    private void Tick()
    {
        var now = runtime.Clock.realtimeSinceStartup;
        if (polling || Stopped || !PrivacyAgreed || now < nextPoll) return;
        // Counted from the request's start, whatever its outcome, so a failed poll is retried no
        // sooner than a successful one.
        nextPoll = now + PollSeconds;
        var url = AppSettings.Get(PushManager.ApiBaseSetting).TrimEnd('/') + PullPath;
        var key = AppSettings.Get(PushManager.AppKeySetting);
        // Serialized before the worker starts, so that it never reads the changing tags and alias.
        var body = new JsonObject
        {
            ["rid"] = RegistrationId,
            ["alias"] = new JsonArray(Alias.Length > 0 ? [Alias] : []),
            ["tags"] = new JsonArray(tags.Select(t => (JsonNode?)t).ToArray()),
        }.ToJsonString();
        polling = true;
        runtime.BeginWork();
        _ = Task.Run(async () =>
        {
            JsonArray? given = null;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                request.Headers.Add("key", key);
                using var response = await Http.SendAsync(request).ConfigureAwait(false);
                var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
                // The status code is not consulted: without an array at res.notifications, the
                // reply counts as empty.
                given = reply?["res"]?["notifications"] as JsonArray;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException or UriFormatException)
            {
                given = null;
            }
            try
            {
                var items = given?.OfType<JsonObject>().Select(n => (JsonObject)n.DeepClone()).ToArray() ?? [];
                // Posted even with no items, because this action is what clears polling; without
                // it no further poll would start.
                runtime.MainThread.Post(() =>
                {
                    // Cleared before delivery, so a throwing handler cannot block later polls.
                    polling = false;
                    foreach (var n in items) Arrive(n);
                });
            }
            finally { runtime.EndWork(); }
        });
    }

    private void Arrive(JsonObject notification)
    {
        var id = notification["messageId"]?.GetValue<string>() ?? "";
        var result = new JsonObject
        {
            ["channel"] = 0,
            ["messageId"] = id,
            ["style"] = 0,
            ["title"] = notification["title"]?.DeepClone(),
            ["content"] = notification["content"]?.DeepClone(),
            ["timestamp"] = notification["timestamp"]?.DeepClone(),
            ["extrasMap"] = notification["extrasMap"]?.DeepClone(),
        };
        // Stored before reporting, so the handler can already call Open with this id.
        received[id] = result;
        Delivered.Add(id);
        Report(result, 1);
    }

    /// <summary>
    /// Action 1 reports an arrival, 2 an opening. A JsonNode can have only one parent, so the clone
    /// leaves the stored result free to be reported again.
    /// </summary>
    private void Report(JsonObject result, int action) =>
        callbacks.OnPushAction?.Invoke(new JsonObject { ["action"] = action, ["result"] = result.DeepClone() }.ToJsonString());
}
