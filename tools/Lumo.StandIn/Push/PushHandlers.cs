/*
 * Plays the push vendor for both sides: the app's server, which creates and recalls pushes, and
 * the devices, which pull them. Create and Recall run only behind Signed, which checks app key and
 * signature over the raw body; Pull reads its own body and checks the app key and the device's
 * rid. They meet in server.State.Push, where Create adds a batch, Recall withdraws it and Pull
 * picks what is due and marks it delivered. Refusals travel as a status inside the JSON, with HTTP
 * 200 around them.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// The push vendor's service. Its web API creates ("/v3/push/createPush") and recalls ("/push/recall")
/// pushes; each request carries the app key in the header "key" and in the body, and the header "sign"
/// = MD5 of the body followed by the app secret. Answers are {"status": 200, "res": {...}} or an error
/// status. Devices fetch what is due for them from "/push/device/pull" ({"rid", "alias", "tags"}, the
/// app key in "key"); each push is given to a device once.
/// </summary>
internal static class PushHandlers
{
    public const string CreatePath = "/v3/push/createPush";
    public const string RecallPath = "/push/recall";
    public const string PullPath = "/push/device/pull";

    // The vendor's targets: everyone, by alias, by tag, by registration id.
    private const int TargetAll = 1, TargetAlias = 2, TargetTags = 3, TargetRids = 4;

    public static void Map(WebApplication app, StandInServer server)
    {
        app.MapPost(CreatePath, ctx => Signed(ctx, server, body => Create(server, body)));
        app.MapPost(RecallPath, ctx => Signed(ctx, server, body => Recall(server, body)));
        app.MapPost(PullPath, ctx => Pull(ctx, server));
    }

    private static JsonObject Create(StandInServer server, JsonObject body)
    {
        // Missing or wrongly typed parts become null here and are refused together below, as is an
        // empty content.
        var target = body["pushTarget"] as JsonObject;
        var notify = body["pushNotify"] as JsonObject;
        if (target is null || notify is null || Text(notify, "content") is not { Length: > 0 } content)
            return Error(4002, "pushTarget, pushNotify and content are required");
        var extras = new Dictionary<string, string>(StringComparer.Ordinal);
        // An absent list counts as empty and an entry without a string key is skipped. If a key
        // comes twice the later value wins; a missing value is stored as "".
        foreach (var e in notify["extrasMapList"] as JsonArray ?? [])
            if (e is JsonObject map && Text(map, "key") is { } key) extras[key] = Text(map, "value") ?? "";
        var batchId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        // Absent numbers read as 0. A taskTime of 0 makes the push due at once, but a target of 0
        // matches none of the four kinds, so such a batch is accepted and then given to no device.
        server.State.Push.AddPushBatch(new PushBatch(batchId, Int(target, "target"), Texts(target["alias"]), Texts(target["tags"]), Texts(target["rids"]),
            content, Text(notify, "title"), extras, Long(notify, "taskTime"), false));
        return new JsonObject { ["status"] = 200, ["res"] = new JsonObject { ["batchId"] = batchId } };
    }

    /// <summary>
    /// An empty or missing id is turned down before the state is asked; a false from
    /// RecallPushBatch gives the same 4004.
    /// </summary>
    private static JsonObject Recall(StandInServer server, JsonObject body) =>
        Text(body, "batchId") is { Length: > 0 } id && server.State.Push.RecallPushBatch(id)
            ? new JsonObject { ["status"] = 200, ["res"] = new JsonObject { ["batchId"] = id } }
            : Error(4004, "no such batch");

    private static async Task Pull(HttpContext ctx, StandInServer server)
    {
        var body = await ReadBody(ctx);
        if (body is null || ctx.Request.Headers["key"].ToString() != server.Push.AppKey || Text(body, "rid") is not { Length: > 0 } rid)
        {
            await Write(ctx, Error(4001, "unknown app key or device"));
            return;
        }
        var alias = Texts(body["alias"]);
        var tags = Texts(body["tags"]);
        var now = server.Push.NowMs();
        var given = new JsonArray();
        foreach (var b in server.State.Push.PushBatches())
        {
            // Skipped batches are not marked, so a scheduled push can still go out on a later
            // pull. With a task time of 5000 it is held back at 4999 and given from 5000 on.
            if (b.Recalled || b.TaskTimeMs > now) continue;
            // Alias and tags come from this pull's body, not from stored device data; one shared
            // entry is enough, and case counts.
            var mine = b.Target switch
            {
                TargetAll => true,
                TargetAlias => b.Alias.Intersect(alias).Any(),
                TargetTags => b.Tags.Intersect(tags).Any(),
                TargetRids => b.Rids.Contains(rid),
                _ => false,
            };
            // The mark has to come last, as it uses up the device's one delivery. Marking before
            // the target test would cost a device a push that it only matches later, for instance
            // after setting its alias.
            if (!mine || !server.State.Push.MarkPushDelivered(b.BatchId, rid)) continue;
            var extras = new JsonObject();
            foreach (var (k, v) in b.Extras) extras[k] = v;
            given.Add(new JsonObject
            {
                ["messageId"] = b.BatchId,
                ["title"] = b.Title,
                ["content"] = b.Content,
                ["timestamp"] = Math.Max(b.TaskTimeMs, 0),
                ["extrasMap"] = extras,
            });
        }
        await Write(ctx, new JsonObject { ["status"] = 200, ["res"] = new JsonObject { ["notifications"] = given } });
    }

    /// <summary>Answers only a request whose key and signature hold.</summary>
    private static async Task Signed(HttpContext ctx, StandInServer server, Func<JsonObject, JsonObject> reply)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        // The text is kept as it came because the signature covers it: parsing and writing the
        // JSON again could change its spacing and so the hash.
        var text = await reader.ReadToEndAsync(ctx.RequestAborted);
        var key = ctx.Request.Headers["key"].ToString();
        // For the body {"a":1} and the secret s this is the MD5 of {"a":1}s, as 32 lower-case hex
        // digits; a sign in upper case does not match.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text + server.Push.AppSecret)));
        var sign = ctx.Request.Headers["sign"].ToString();
        JsonObject? body = null;
        try { body = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { }
        JsonObject answer;
        // The key is checked before the signature, and header and body must both carry it.
        // Unparsable JSON left body null, so it is answered here as 4001 as well.
        if (key != server.Push.AppKey || body is null || Text(body, "appkey") != key) answer = Error(4001, "unknown app key");
        else if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sign), Encoding.ASCII.GetBytes(expected))) answer = Error(4003, "sign error");
        else answer = reply(body);
        await Write(ctx, answer);
    }

    private static JsonObject Error(int status, string message) => new() { ["status"] = status, ["error"] = message };

    /// <summary>
    /// Null covers both malformed JSON and JSON that is no object. Signed does not use this, since
    /// it needs the text itself.
    /// </summary>
    private static async Task<JsonObject?> ReadBody(HttpContext ctx)
    {
        try { return await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private static async Task Write(HttpContext ctx, JsonObject answer)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(answer.ToJsonString(), ctx.RequestAborted);
    }

    /// <summary>
    /// Does not convert: a number 5 gives null, not "5", so callers treat a wrong type like a
    /// missing field.
    /// </summary>
    private static string? Text(JsonObject json, string name) => json[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// A string such as "3", a fraction or a number beyond int's range gives 0, just as a missing
    /// field does.
    /// </summary>
    private static int Int(JsonObject json, string name) => json[name] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;

    private static long Long(JsonObject json, string name) => json[name] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;

    /// <summary>
    /// Keeps the strings and drops the rest: ["a", 1, null] gives ["a"]. Anything but an array
    /// gives an empty result, so callers need no null check.
    /// </summary>
    private static string[] Texts(JsonNode? node) =>
        node is JsonArray a ? a.Select(e => e is JsonValue v && v.TryGetValue<string>(out var s) ? s : null).OfType<string>().ToArray() : [];
}
