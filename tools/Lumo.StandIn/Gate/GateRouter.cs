using System.Collections.Concurrent;
using Protocol;

namespace Lumo.StandIn;

/// <summary>Who may call a gate operation.</summary>
public enum GateAccess
{
    /// <summary>Any caller, logged in or not (login, codes, app info, device reports).</summary>
    Open,
    /// <summary>Only a caller whose envelope carries the token of a live session.</summary>
    LoggedIn,
}

/// <summary>One envelope that reached the gate; <see cref="UserId"/> is the session's user when the token is live.</summary>
public sealed record GateRequest(Msg_C2S Message, long? UserId, StandInServer Server, CancellationToken Aborted)
{
    public ProtoId Id => Message.ProtoId;

    /// <summary>The address the envelope came from, as the connection names it (empty when unknown).</summary>
    public string RemoteAddress { get; init; } = "";
}

/// <summary>Answers one operation of the gate.</summary>
public delegate ValueTask<Msg_S2C> GateHandler(GateRequest request);

/// <summary>
/// The gate's operations by protocol id: each area registers a handler for its ids. An id without a
/// handler answers a plain failure; a handler that needs a login answers an expired token for an
/// envelope whose token names no live session. Safe to change while requests run.
/// </summary>
public sealed class GateRouter
{
    private readonly ConcurrentDictionary<ProtoId, (GateAccess access, GateHandler handler)> handlers = new();
    private readonly StandInServer server;

    internal GateRouter(StandInServer server) => this.server = server;

    /// <summary>Sets the handler of an id, replacing an earlier one.</summary>
    public void Handle(ProtoId id, GateAccess access, GateHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[id] = (access, handler);
    }

    public bool Remove(ProtoId id) => handlers.TryRemove(id, out _);

    /// <summary>The handler of an id and who may call it, or null (a test wraps the real handler with its own timing).</summary>
    public (GateAccess access, GateHandler handler)? Find(ProtoId id) => handlers.TryGetValue(id, out var entry) ? entry : null;

    /// <summary>
    /// For tests of the client's reading: when set and it answers text for an envelope, that text is the
    /// whole answer body, whatever a handler would say.
    /// </summary>
    public Func<Msg_C2S, string?>? RawAnswers { get; set; }

    /// <summary>Wrap every answer in double quotes (as a server that answers a JSON string does).</summary>
    public bool QuoteAnswers { get; set; }

    internal async ValueTask<Msg_S2C> Dispatch(Msg_C2S message, CancellationToken aborted, string remoteAddress = "")
    {
        var id = message.ProtoId;
        if (!handlers.TryGetValue(id, out var entry)) return GateReplies.Failure(id);
        var user = server.State.Accounts.FindSessionUser(message.HasToken ? message.Token : null);
        if (entry.access == GateAccess.LoggedIn && user is null) return GateReplies.Failure(id, ErrorCode.ErrorLoginTokenExpired);
        var reply = await entry.handler(new GateRequest(message, user, server, aborted) { RemoteAddress = remoteAddress });
        // The two required members are always written, whatever a handler forgot.
        if (!reply.HasProtoId) reply.ProtoId = id;
        if (!reply.HasResult) reply.Result = false;
        return reply;
    }
}

/// <summary>The common shapes of an answer.</summary>
public static class GateReplies
{
    /// <summary>{id, result false, errorCode}: without a code, the plain failure (1000).</summary>
    public static Msg_S2C Failure(ProtoId id, ErrorCode code = ErrorCode.ErrorNormal) =>
        new() { ProtoId = id, Result = false, ErrorCode = code };

    /// <summary>{id, result true}; the caller sets the payload member.</summary>
    public static Msg_S2C Success(ProtoId id) => new() { ProtoId = id, Result = true };
}
