/*
 * Answers one POST route with the server's status as JSON. Map binds the route to Answer, which
 * sends the server's raw answer if one is set and otherwise reads the stored switches and writes
 * one object per service through the Service helper.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// The server-status service: "POST /status/server/status" answers the running state of each
/// platform's production ("android", "ios") and store-review ("android_temp", "ios_review") services,
/// with the maintenance notice, from the switches in the server's state.
/// </summary>
internal static class StatusHandlers
{
    public const string Path = "/status/server/status";

    public static void Map(WebApplication app, StandInServer server) =>
        app.MapPost(Path, ctx => Answer(ctx, server));

    private static async Task Answer(HttpContext ctx, StandInServer server)
    {
        // HTTP stays 200 even for a failed answer, which shows only in the JSON "status". Code and
        // type must be set before the body starts.
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // Any non-null text, even an empty one, goes out unchanged and the switches are not read.
        if (server.StatusRawAnswer is { } raw)
        {
            await ctx.Response.WriteAsync(raw, ctx.RequestAborted);
            return;
        }
        var s = server.State.Service.GetStatus();
        await using var json = new Utf8JsonWriter(ctx.Response.Body);
        json.WriteStartObject();
        json.WriteNumber("status", s.Status);
        json.WriteString("message", s.Message);
        json.WriteStartObject("result");
        Service(json, "android", s.AndroidRunning, s.Notice);
        Service(json, "ios", s.IosRunning, s.Notice);
        // The review services pass null, so their objects carry no notice.
        Service(json, "android_temp", s.AndroidReviewRunning, null);
        Service(json, "ios_review", s.IosReviewRunning, null);
        json.WriteEndObject();
        json.WriteEndObject();
        await json.FlushAsync(ctx.RequestAborted);
    }

    private static void Service(Utf8JsonWriter json, string name, bool running, string? notice)
    {
        json.WriteStartObject(name);
        json.WriteBoolean("running", running);
        // Null leaves the field out, while an empty notice is still written as "".
        if (notice is not null) json.WriteString("notice", notice);
        json.WriteEndObject();
    }
}
