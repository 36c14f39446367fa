using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>
/// The private bucket: only a logged-in user puts, and only into their own folder (or their own session-log
/// folder); its objects are read through addresses signed for a short time, handed to the owner (and to the
/// review desk's hook), except logs, which only the service reads.
/// </summary>
public static class PrivateObjects
{
    public const string TokenHeader = "X-Lumo-Token";
    public const string ReferencePrefix = "private:";
    public const string SignPath = "oss-sign";
    public const int SignedSeconds = 300;

    private static readonly byte[] Secret = RandomNumberGenerator.GetBytes(32);

    public static string Reference(string key) => ReferencePrefix + key;

    /// <summary>The key of a reference; null for anything else or a key that climbs.</summary>
    public static string? KeyOf(string reference) =>
        reference.StartsWith(ReferencePrefix, StringComparison.Ordinal) && !reference.Contains("..", StringComparison.Ordinal) ? reference[ReferencePrefix.Length..] : null;

    /// <summary>The user whose upload folder ("…/User/{id}_{shown id}/…") holds the key; null unless the shown id is that user's own.</summary>
    public static long? OwnerOf(string key)
    {
        var at = key.IndexOf("/User/", StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = key[(at + 6)..];
        var slash = rest.IndexOf('/');
        return slash > 0 ? FolderUser(rest[..slash]) : null;
    }

    /// <summary>
    /// The user of a session log ("{prefix}/OnLine/Log/{channel}/{id}_{shown id}/{name}"); null for any other key.
    /// Logs are put by their user and read by the service alone: no signed address is handed out for one.
    /// </summary>
    public static long? LogOwnerOf(string key)
    {
        var parts = key.Split('/');
        if (parts.Length != 6 || parts[1] != "OnLine" || parts[2] != "Log" || parts[5].Length == 0) return null;
        return FolderUser(parts[4]);
    }

    /// <summary>The user a folder "{id}_{shown id}" names: both parts must be the same account's.</summary>
    private static long? FolderUser(string folder)
    {
        var underscore = folder.IndexOf('_');
        if (underscore <= 0 || !long.TryParse(folder[..underscore], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        return folder[(underscore + 1)..] == AccountStore.ShownId(id) ? id : null;
    }

    /// <summary>
    /// Whether the session's user may put the key: one inside their own upload folder, in either bucket, or with
    /// <paramref name="logs"/> (the private bucket) one of their own session-log folder.
    /// </summary>
    internal static bool MayPut(StandInServer server, string token, string key, bool logs) =>
        server.State.Accounts.FindSessionUser(token) is { } user
        && (OwnerOf(key) == user || logs && LogOwnerOf(key) == user);

    /// <summary>An address for the object that opens until <see cref="SignedSeconds"/> from now.</summary>
    public static string SignedUrl(StandInServer server, string key) =>
        ObjectStoreHandlers.PublicUrl(server, server.Options.PrivateBucket, key) + "?" + SignedQuery(server, Resource(server, key), SignedSeconds);

    /// <summary>Review hook: the reviewer's address of an applicant's private object.</summary>
    public static string? ReviewerUrl(StandInServer server, string reference) => KeyOf(reference) is { } key ? SignedUrl(server, key) : null;

    internal static bool SignedGet(StandInServer server, string key, string expires, string signature) =>
        SignatureHolds(server, Resource(server, key), expires, signature);

    /// <summary>"GET /oss-sign?ref=…": a signed address for the owner of the object, 403 for anyone else.</summary>
    internal static async Task Sign(HttpContext ctx, StandInServer server)
    {
        var key = KeyOf(ctx.Request.Query["ref"].ToString());
        var user = server.State.Accounts.FindSessionUser(ctx.Request.Headers[TokenHeader].ToString());
        if (key is null || user is null || OwnerOf(key) != user || LogOwnerOf(key) is not null)
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(SignedUrl(server, key));
    }

    private static string Resource(StandInServer server, string key) => server.Options.PrivateBucket + "/" + key;

    /// <summary>The signature of an address of <paramref name="resource"/> that opens until <paramref name="expires"/> (ms on the day clock).</summary>
    private static string SignatureOf(string resource, string expires) =>
        Convert.ToBase64String(HMACSHA256.HashData(Secret, Encoding.UTF8.GetBytes(resource + "\n" + expires)));

    /// <summary>The query ("expires=…&amp;signature=…") of an address of <paramref name="resource"/> opening for <paramref name="seconds"/> from now.</summary>
    internal static string SignedQuery(StandInServer server, string resource, int seconds)
    {
        var expires = (server.Days.NowMs + seconds * 1000L).ToString(CultureInfo.InvariantCulture);
        return "expires=" + expires + "&signature=" + Uri.EscapeDataString(SignatureOf(resource, expires));
    }

    /// <summary>Whether a signed address of <paramref name="resource"/> still opens (the signature compared in constant time).</summary>
    internal static bool SignatureHolds(StandInServer server, string resource, string expires, string signature)
    {
        if (!long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var until) || until <= server.Days.NowMs) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(SignatureOf(resource, expires)), Encoding.ASCII.GetBytes(signature));
    }
}
