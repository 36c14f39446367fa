/*
 * Forwards conversation queries and change events to the host's current IM client; without one,
 * queries call back before returning and handlers are not kept for a later client.
 */
namespace Lumo.App.IM;

/// <summary>Recent conversations.</summary>
public static class SessionAPI
{
    public static void QueryAllRecentSession(Action<int, NIMSessionInfoList?> result)
    {
        // The code is 0 here, not Offline, so callers must also check the list for null.
        if (ImSdk.Client is { } c) c.QueryAllRecentSession(result);
        else result(0, null);
    }

    public static void SetUnreadCountZero(NIMSessionType type, string id, Action<int, NIMSessionInfo?, int> result)
    {
        if (ImSdk.Client is { } c) c.SetUnreadCountZero(type, id, result);
        else result(NIMResCode.Offline, null, 0);
    }

    public static void AddRecentSessionChangedHandler(Action<int, NIMSessionInfo, int> h) { if (ImSdk.Client is { } c) c.RecentSessionChanged += h; }
    public static void RemoveRecentSessionChangedHandler(Action<int, NIMSessionInfo, int> h) { if (ImSdk.Client is { } c) c.RecentSessionChanged -= h; }
}
