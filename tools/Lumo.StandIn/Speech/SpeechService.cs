/*
 * Answers speech requests over a WebSocket. Map routes the path to Accept, which checks the signed
 * query, upgrades the connection and hands the first message to Serve. Serve validates the fields,
 * has Synthesise pass the text through two child processes by way of Run, and sends the MP3 back
 * in slices under one sid. A bad signature ends as a plain HTTP status, while a refused request is
 * answered with a JSON frame on the open socket. The server's options and the settable properties
 * are read while a request runs, so a change applies without a restart.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// The speech-synthesis service ("/v2/tts"): a signed WebSocket upgrade, one request frame with the
/// text in Base64, and the MP3 back in frames. espeak-ng reads the text from its standard input and
/// lame encodes the MP3. What was asked is kept in "tts_requests" without the text.
/// </summary>
public sealed class SpeechService
{
    public const string Path = "/v2/tts";
    /// <summary>
    /// Counts the decoded UTF-8 bytes, not characters: at three bytes for a common Chinese
    /// character, 8000 bytes hold 2666 of them.
    /// </summary>
    public const int MaxTextBytes = 8000;
    // Raw audio per frame; with Base64 and the wrapper a frame stays under 8 KiB.
    public const int AudioPerFrame = 5 * 1024;
    /// <summary>
    /// Applies in both directions and includes its edge: a date exactly 300 seconds old or ahead
    /// still passes.
    /// </summary>
    public static readonly TimeSpan DateWindow = TimeSpan.FromSeconds(300);

    /// <summary>The voices and the espeak-ng voice each speaks with.</summary>
    public static readonly IReadOnlyDictionary<string, string> Voices = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["x4_lingxiaoying_em_v2"] = "cmn+f3",
        ["x4_test_voice"] = "cmn+m3",
    };

    private readonly StandInServer server;

    public SpeechService(StandInServer server) => this.server = server;

    /// <summary>The service's clock for the signature's date.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Cuts the connection after this many audio frames (a fault for tests); null sends all.</summary>
    public int? CutAfterFrames { get; set; }

    public void Map(WebApplication app) => app.Map(Path, Accept);

    private async Task Accept(HttpContext ctx)
    {
        // Both checks come before the upgrade, because no HTTP status can be set after it. An
        // unsigned plain request gets 401, a signed one 400.
        if (!Authorized(ctx.Request))
        {
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var ct = ctx.RequestAborted;
        var sid = "tts" + Guid.NewGuid().ToString("N")[..16];
        try
        {
            var frame = await ReceiveText(ws, ct).ConfigureAwait(false);
            // Null covers a close, a binary message and an oversized one; the socket is then
            // disposed with no answer and no row.
            if (frame is null) return;
            await Serve(ws, sid, frame, ct).ConfigureAwait(false);
            // After a cut the socket is aborted, and a close handshake on it would throw.
            if (ws.State == WebSocketState.Open)
                await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    }

    private async Task Serve(WebSocket ws, string sid, string frame, CancellationToken ct)
    {
        // These start empty and fill one by one, so a refusal can record what was read before
        // parsing failed: with broken Base64 the app id and voice are already known.
        string appId = "", vcn = "", aue = "";
        // Null means the request could not be read; an empty array means it was readable but had
        // no text. The first is refused as "bad_request", the second can get as far as "bad_text".
        byte[]? text = null;
        try
        {
            var request = JsonNode.Parse(frame);
            appId = request?["common"]?["app_id"]?.GetValue<string>() ?? "";
            aue = request?["business"]?["aue"]?.GetValue<string>() ?? "";
            vcn = request?["business"]?["vcn"]?.GetValue<string>() ?? "";
            text = Convert.FromBase64String(request?["data"]?["text"]?.GetValue<string>() ?? "");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException) { }

        // Records before sending, so the row exists even if the client has gone. It doesn't end
        // Serve; the caller must return after it.
        async Task Refuse(int code, string message, string outcome)
        {
            Record(sid, appId, vcn, text?.Length ?? 0, 0, outcome);
            await SendFrame(ws, new JsonObject { ["code"] = code, ["message"] = message, ["sid"] = sid }, ct).ConfigureAwait(false);
        }

        // The order of the checks decides which fault is reported when there are several. Code
        // 10106 is shared, so the recorded outcome tells those cases apart.
        if (text is null) { await Refuse(10106, "invalid request", "bad_request").ConfigureAwait(false); return; }
        if (appId != server.Options.TtsAppId) { await Refuse(10313, "invalid appid", "bad_app").ConfigureAwait(false); return; }
        if (aue != "lame") { await Refuse(10106, "invalid aue", "bad_aue").ConfigureAwait(false); return; }
        if (!Voices.TryGetValue(vcn, out var voice)) { await Refuse(10106, "invalid vcn", "bad_voice").ConfigureAwait(false); return; }
        if (text.Length == 0 || text.Length > MaxTextBytes) { await Refuse(10109, "text too long or empty", "bad_text").ConfigureAwait(false); return; }

        byte[] mp3;
        // A missing program surfaces as Win32Exception, a failed run as InvalidOperationException.
        // Cancellation is not caught here and passes up to Accept.
        try { mp3 = await Synthesise(text, voice, ct).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            await Refuse(10160, "engine error", "engine_error").ConfigureAwait(false);
            return;
        }

        var sent = 0;
        for (var offset = 0; offset < mp3.Length || offset == 0; offset += AudioPerFrame)
        {
            // Tested before each send: with three frames, a cut of 2 aborts before the third,
            // while a cut of 3 never triggers and the stream ends as "ok".
            if (CutAfterFrames is { } cut && sent >= cut)
            {
                Record(sid, appId, vcn, text.Length, 0, "cut");
                ws.Abort();
                return;
            }
            var length = Math.Min(AudioPerFrame, mp3.Length - offset);
            // For 12000 bytes the slices are 5120, 5120 and 1760, with status 1, 1 and 2; status 2
            // tells the client that the audio is complete.
            var last = offset + length >= mp3.Length;
            await SendFrame(ws, new JsonObject
            {
                ["code"] = 0, ["message"] = "success", ["sid"] = sid,
                ["data"] = new JsonObject { ["status"] = last ? 2 : 1, ["audio"] = Convert.ToBase64String(mp3, offset, length) },
            }, ct).ConfigureAwait(false);
            sent++;
            if (last) break;
        }
        Record(sid, appId, vcn, text.Length, mp3.Length, "ok");
    }

    // espeak-ng takes the text on its standard input, never as an argument.
    private static async Task<byte[]> Synthesise(byte[] text, string voice, CancellationToken ct)
    {
        var wav = await Run("espeak-ng", ["-v", voice, "--stdin", "--stdout"], text, ct).ConfigureAwait(false);
        return await Run("lame", ["--quiet", "-", "-"], wav, ct).ConfigureAwait(false);
    }

    private static async Task<byte[]> Run(string program, string[] args, byte[] input, CancellationToken ct)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        var output = new MemoryStream();
        // Both outputs are read from before the input is written. Otherwise a child blocked on a
        // full output pipe would stop reading, and both sides would wait forever.
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output, ct);
        var errors = process.StandardError.ReadToEndAsync(ct);
        await process.StandardInput.BaseStream.WriteAsync(input, ct).ConfigureAwait(false);
        // Closing the input gives the child its end of file, without which it would keep waiting
        // for more.
        process.StandardInput.Close();
        await reading.ConfigureAwait(false);
        await errors.ConfigureAwait(false);
        await process.WaitForExitAsync(ct).ConfigureAwait(false);
        // Empty output counts as failure even with exit code 0, so Serve has at least one byte to
        // send.
        if (process.ExitCode != 0 || output.Length == 0) throw new InvalidOperationException(program + " failed.");
        return output.ToArray();
    }

    /// <summary>Whether the upgrade carries an authorization of our key, signed with our secret for our host, dated within the window.</summary>
    private bool Authorized(HttpRequest request)
    {
        var date = request.Query["date"].ToString();
        var host = request.Host.Value ?? "";
        if (!DateTimeOffset.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)) return false;
        // Duration drops the sign, so early and late dates are treated alike.
        if ((Now() - when).Duration() > DateWindow) return false;
        string authorization;
        try { authorization = Encoding.UTF8.GetString(Convert.FromBase64String(request.Query["authorization"].ToString())); }
        catch (FormatException) { return false; }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in authorization.Split(','))
        {
            var eq = part.IndexOf('=');
            // Each part must look like name="value". The length test needs room for two quotes, so
            // a="" passes with an empty value and a=" is refused. The first equals sign splits,
            // which leaves Base64 padding in the signature intact.
            if (eq <= 0 || part.Length < eq + 3 || part[eq + 1] != '"' || part[^1] != '"') return false;
            fields[part[..eq]] = part[(eq + 2)..^1];
        }
        if (fields.GetValueOrDefault("api_key") != server.Options.TtsApiKey || fields.GetValueOrDefault("algorithm") != "hmac-sha256"
            || fields.GetValueOrDefault("headers") != "host date request-line" || fields.GetValueOrDefault("signature") is not { } signature)
            return false;
        // Must match the client's signed string byte for byte, so it uses the date as received,
        // not the parsed one, and the host with any port.
        var signed = "host: " + host + "\ndate: " + date + "\nGET " + Path + " HTTP/1.1";
        var expected = Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes(server.Options.TtsApiSecret), Encoding.ASCII.GetBytes(signed)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature));
    }

    /// <summary>
    /// The row's time comes from the server's Days, not from Now, so setting Now alone doesn't move
    /// it.
    /// </summary>
    private void Record(string sid, string appId, string vcn, int textLength, int audioBytes, string outcome) =>
        server.State.Speech.Record(sid, appId, vcn, textLength, audioBytes, outcome, server.Days.NowMs);

    private static async Task<string?> ReceiveText(WebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        using var frame = new MemoryStream();
        while (true)
        {
            var got = await ws.ReceiveAsync(buffer, ct).ConfigureAwait(false);
            if (got.MessageType == WebSocketMessageType.Close) return null;
            frame.Write(buffer, 0, got.Count);
            // Checked after each piece, so fragments can't grow the buffer without limit; exactly
            // 64 KiB is accepted.
            if (frame.Length > 64 * 1024) return null;
            // Decoding waits for the whole message, since a fragment may end in the middle of a
            // UTF-8 character.
            if (got.EndOfMessage) return got.MessageType == WebSocketMessageType.Text ? Encoding.UTF8.GetString(frame.ToArray()) : null;
        }
    }

    private static Task SendFrame(WebSocket ws, JsonObject frame, CancellationToken ct) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, ct);
}
