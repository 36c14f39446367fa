using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumo.StandIn;

/// <summary>
/// The object store's request signature, as the app's storage client makes it: the header
/// "Authorization: LUMO {key id}:{Base64 of HMAC-SHA256 under the key's secret}" over
/// "PUT\n{content type}\n{Date header}\n/{bucket}/{key}".
/// </summary>
public static class ObjectStoreSignature
{
    public const string Scheme = "LUMO ";

    public static string StringToSign(string contentType, string date, string bucket, string key) =>
        "PUT\n" + contentType + "\n" + date + "\n/" + bucket + "/" + key;

    public static string Sign(string secret, string stringToSign) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(stringToSign)));

    public static string Header(string keyId, string secret, string contentType, string date, string bucket, string key) =>
        Scheme + keyId + ":" + Sign(secret, StringToSign(contentType, date, bucket, key));

    /// <summary>Whether the header names a known key and carries its signature of this request (compared in constant time).</summary>
    public static bool Valid(IReadOnlyDictionary<string, string> keys, string? authorization, string contentType, string date, string bucket, string key)
    {
        if (authorization is null || !authorization.StartsWith(Scheme, StringComparison.Ordinal)) return false;
        var credential = authorization[Scheme.Length..];
        var colon = credential.IndexOf(':');
        if (colon <= 0 || !keys.TryGetValue(credential[..colon], out var secret)) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(secret, StringToSign(contentType, date, bucket, key)));
        var given = Encoding.ASCII.GetBytes(credential[(colon + 1)..]);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>How far a put's Date may be from the server's clock, either way.</summary>
    public static readonly TimeSpan DateWindow = TimeSpan.FromMinutes(15);

    /// <summary>Whether the Date header is an HTTP date ("r" form) within <see cref="DateWindow"/> of <paramref name="now"/>.</summary>
    public static bool DatedNear(string? date, DateTimeOffset now) =>
        DateTimeOffset.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var at)
        && (at - now).Duration() <= DateWindow;
}
