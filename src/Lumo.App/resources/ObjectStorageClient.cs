using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>How one object put ended: on success the object's public address, on failure why.</summary>
public readonly record struct ObjectPutResult(bool Success, string Url, string Error);

/// <summary>
/// The app's object-storage client: one signed HTTP PUT of an object to the configured storage endpoint
/// ("{endpoint}/{bucket}/{key}"), answering the object's public address. The access key signs the request
/// and never travels or reaches a log in clear. Started and answered on the main thread. The setting names
/// below are where the app's configuration keeps each value.
/// </summary>
public sealed class ObjectStorageClient
{
    public const string EndpointSetting = "oss.endpoint";
    public const string BucketSetting = "oss.bucket";
    public const string PublicBaseSetting = "oss.publicBase";
    public const string AccessKeyIdSetting = "oss.accessKeyId";
    public const string AccessKeySecretSetting = "oss.accessKeySecret";
    /// <summary>The bucket of identity documents: no public address, read through short-lived signed ones.</summary>
    public const string PrivateBucketSetting = "oss.privateBucket";
    public const string TokenHeader = "X-Lumo-Token";
    /// <summary>How the store names a private object in place of an address.</summary>
    public const string PrivateReferencePrefix = "private:";

    /// <summary>Seconds a put may take; the quit upload must end well inside the host's grace after quit.</summary>
    public const int TimeoutSeconds = 20;

    private readonly string endpoint;
    private readonly string bucket;
    private readonly string publicBase;
    private readonly string accessKeyId;
    private readonly string accessKeySecret;

    public ObjectStorageClient(string endpoint, string bucket, string publicBase, string accessKeyId, string accessKeySecret)
    {
        this.endpoint = endpoint.TrimEnd('/');
        this.bucket = bucket;
        this.publicBase = publicBase.Length == 0 || publicBase.EndsWith('/') ? publicBase : publicBase + "/";
        this.accessKeyId = accessKeyId;
        this.accessKeySecret = accessKeySecret;
    }

    /// <summary>The public base address of the bucket (ends with "/").</summary>
    public string PublicBase => publicBase;

    /// <summary>The public address of an object: the bucket's public base + the key.</summary>
    public string PublicUrl(string key) => publicBase + key;

    /// <summary>
    /// Puts the bytes as the object <paramref name="key"/>, the login token beside the signature (the store takes a
    /// user's objects only into that user's folder); <paramref name="done"/> runs on the main thread once it ended.
    /// </summary>
    public void PutObject(string key, byte[] bytes, string contentType, string token, Action<ObjectPutResult> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(done);
        if (endpoint.Length == 0 || bucket.Length == 0 || publicBase.Length == 0)
        {
            done(new ObjectPutResult(false, "", "object storage is not configured"));
            return;
        }
        if (token.Length == 0)
        {
            done(new ObjectPutResult(false, "", "not logged in"));
            return;
        }
        var escapedKey = string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
        var request = WebRequest.Put(endpoint + "/" + bucket + "/" + escapedKey, bytes, contentType);
        var date = HostRuntime.Current.Clock.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        request.SetRequestHeader("Date", date);
        request.SetRequestHeader("Authorization", "LUMO " + accessKeyId + ":" + Sign("PUT\n" + contentType + "\n" + date + "\n/" + bucket + "/" + key));
        request.SetRequestHeader(TokenHeader, token);
        request.timeout = TimeoutSeconds;
        request.SendWebRequest().Completed += _ =>
        {
            var result = request.result == WebRequestResult.Success
                ? new ObjectPutResult(true, PublicUrl(key), "")
                : new ObjectPutResult(false, "", request.error);
            request.Dispose();
            done(result);
        };
    }

    /// <summary>
    /// Puts the bytes as a private object of <paramref name="bucketName"/>, the login token beside the
    /// signature; on success the result carries the store's reference instead of an address.
    /// </summary>
    public void PutPrivateObject(string bucketName, string key, byte[] bytes, string contentType, string token, Action<ObjectPutResult> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(done);
        if (endpoint.Length == 0 || bucketName.Length == 0 || token.Length == 0)
        {
            done(new ObjectPutResult(false, "", "private storage is not configured"));
            return;
        }
        var escapedKey = string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
        var request = WebRequest.Put(endpoint + "/" + bucketName + "/" + escapedKey, bytes, contentType);
        var date = HostRuntime.Current.Clock.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        request.SetRequestHeader("Date", date);
        request.SetRequestHeader("Authorization", "LUMO " + accessKeyId + ":" + Sign("PUT\n" + contentType + "\n" + date + "\n/" + bucketName + "/" + key));
        request.SetRequestHeader(TokenHeader, token);
        request.timeout = TimeoutSeconds;
        request.SendWebRequest().Completed += _ =>
        {
            var reference = request.result == WebRequestResult.Success ? request.downloadHandler.text.Trim() : "";
            var result = reference.StartsWith(PrivateReferencePrefix, StringComparison.Ordinal)
                ? new ObjectPutResult(true, reference, "")
                : new ObjectPutResult(false, "", request.result == WebRequestResult.Success ? "no reference in the answer" : request.error);
            request.Dispose();
            done(result);
        };
    }

    /// <summary>The owner's signed address of a private object, from the store's signing service; null on failure.</summary>
    public void SignPrivateObject(string reference, string token, Action<string?> done)
    {
        if (endpoint.Length == 0 || !reference.StartsWith(PrivateReferencePrefix, StringComparison.Ordinal))
        {
            done(null);
            return;
        }
        var root = endpoint.EndsWith("/oss", StringComparison.Ordinal) ? endpoint[..^4] : endpoint;
        var request = WebRequest.Get(root + "/oss-sign?ref=" + Uri.EscapeDataString(reference));
        request.SetRequestHeader(TokenHeader, token);
        request.timeout = TimeoutSeconds;
        request.SendWebRequest().Completed += _ =>
        {
            var url = request.result == WebRequestResult.Success ? request.downloadHandler.text.Trim() : null;
            request.Dispose();
            done(string.IsNullOrEmpty(url) ? null : url);
        };
    }

    /// <summary>The request signature: Base64 of HMAC-SHA256 under the access key secret.</summary>
    private string Sign(string stringToSign) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(accessKeySecret), Encoding.UTF8.GetBytes(stringToSign)));
}
