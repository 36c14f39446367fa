/*
 * Forwards message log and receipt calls to the running host's IM client, looked up on each call.
 * Without a client, the query and the delete call back with Offline before returning, while the
 * write and the receipt do nothing and never run their callback.
 */
namespace Lumo.App.IM;

/// <summary>The local message log and read receipts.</summary>
public static class MessagelogAPI
{
    public static void QueryMsglogLocally(string accountId, NIMSessionType type, int limit, long anchorTime, Action<int, NIMQueryMsglogResult?> result)
    {
        if (ImSdk.Client is { } c) c.QueryMsglogLocally(accountId, type, limit, anchorTime, result);
        else result(NIMResCode.Offline, null);
    }

    public static void WriteMsglog(string talkId, bool needUpdateSession, NIMIMMessage msg, Action<int>? done = null) =>
        ImSdk.Client?.WriteMsglog(talkId, needUpdateSession, msg, done);

    public static void BatchDeleteMeglog(string accountId, NIMSessionType type, Action<int> result)
    {
        if (ImSdk.Client is { } c) c.BatchDeleteMeglog(accountId, type, result);
        else result(NIMResCode.Offline);
    }

    public static void SendReceipt(NIMIMMessage msg, Action<int>? result = null) => ImSdk.Client?.SendReceipt(msg, result);

    /// <summary>
    /// With no client the answer is false, the same as for an unread message.
    /// </summary>
    public static bool IsMessageBeReaded(NIMIMMessage msg) => ImSdk.Client?.IsMessageBeReaded(msg) ?? false;

    public static void RegMsglogStatusChangedCb(Action<string> cb)
    {
        if (ImSdk.Client is not { } c) return;
        // One callback at a time, as registering again replaces the earlier.
        c.MsglogStatusChanged -= cb;
        // Removing an equal delegate first keeps a callback registered twice from running twice
        // per change.
        c.MsglogStatusChanged += cb;
    }
}
