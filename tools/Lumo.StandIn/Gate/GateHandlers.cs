using Google.Protobuf;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Protocol;

namespace Lumo.StandIn;

/// <summary>
/// The app server's HTTP gate: "POST /gate/app/post" + a number from 1 to 500, with the form field
/// "data" holding the Base64 text of a serialised <c>Msg_C2S</c>; the answer body is the Base64 text
/// of the serialised <c>Msg_S2C</c>. A post without a readable envelope answers 400. Below a gate
/// address, "/quorvan/appLog/errorLog" registers an uploaded error-log file (form fields "fileUrl",
/// "phoneModel", "systemVersion", "version").
/// </summary>
internal static class GateHandlers
{
    public const string PathPrefix = "/gate/app/post";
    public const string FormField = "data";
    public const string ErrorLogPath = "/quorvan/appLog/errorLog";

    /// <summary>
    /// The largest form a gate post may carry: room for what the app sends at most (a list of records,
    /// a long feedback) in Base64; above it the post is answered 413 with the reason.
    /// </summary>
    public const int FormLimit = 24 * 1024 * 1024;

    private static readonly FormOptions GateForm = new()
    {
        ValueLengthLimit = FormLimit,
        BufferBodyLengthLimit = FormLimit,
        MultipartBodyLengthLimit = FormLimit,
    };

    private static string TooLargeReason => "the form is larger than the gate takes (" + FormLimit + " bytes)";

    public static void Map(WebApplication app, StandInServer server)
    {
        app.MapPost(PathPrefix + "{n:int:range(1,500)}", ctx => Post(ctx, server.Gate));
        app.MapPost(PathPrefix + "{n:int:range(1,500)}" + ErrorLogPath, ctx => RegisterErrorLog(ctx, server.State));
    }

    private static async Task RegisterErrorLog(HttpContext ctx, StandInState state)
    {
        var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : null;
        var url = form?["fileUrl"].ToString() ?? "";
        if (url.Length == 0)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        state.Service.AddErrorLog(new ErrorLogEntry(url, form!["phoneModel"].ToString(), form["systemVersion"].ToString(), form["version"].ToString()));
        ctx.Response.StatusCode = StatusCodes.Status200OK;
    }

    private static async Task Post(HttpContext ctx, GateRouter gate)
    {
        if (ctx.Request.ContentLength > FormLimit)
        {
            await TooLarge(ctx);
            return;
        }
        Msg_C2S? message;
        try { message = await ReadEnvelope(ctx); }
        catch (Exception e) when (e is InvalidDataException || e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge })
        {
            // A form without a length that grew past the limit while it was read.
            await TooLarge(ctx);
            return;
        }
        catch (BadHttpRequestException)
        {
            message = null;
        }
        if (message is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync("no readable envelope in the form field \"data\"", ctx.RequestAborted);
            return;
        }
        var body = gate.RawAnswers?.Invoke(message);
        if (body is null)
        {
            var reply = await gate.Dispatch(message, ctx.RequestAborted, ctx.Connection.RemoteIpAddress?.ToString() ?? "");
            body = Convert.ToBase64String(reply.ToByteArray());
            if (gate.QuoteAnswers) body = "\"" + body + "\"";
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(body, ctx.RequestAborted);
    }

    private static async Task TooLarge(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(TooLargeReason, ctx.RequestAborted);
    }

    /// <summary>
    /// The posted envelope, or null when the form, its Base64 text or the envelope can't be read; a form
    /// over the limit throws <see cref="InvalidDataException"/>.
    /// </summary>
    private static async Task<Msg_C2S?> ReadEnvelope(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return null;
        var form = await ctx.Request.ReadFormAsync(GateForm, ctx.RequestAborted);
        try
        {
            var data = form[FormField].ToString();
            if (data.Length == 0) return null;
            var message = Msg_C2S.Parser.ParseFrom(Convert.FromBase64String(data));
            return message.HasProtoId ? message : null;
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            return null;
        }
    }
}
