using System.Security.Cryptography;

namespace Lumo.App.Core;

/// <summary>
/// The check a script module must pass before it is loaded: a detached RSA signature (PKCS#1 v1.5 over
/// SHA-256, 2048-bit key or longer) of its exact bytes against the public key of the setting
/// "hotfix.publicKey" (PEM, or Base64 of the DER public key).
/// </summary>
public static class HotFixSignature
{
    public const string PublicKeySetting = "hotfix.publicKey";
    public const int MinimumKeyBits = 2048;

    /// <summary>Null when the signature holds; otherwise why not (never the key itself).</summary>
    public static string? Verify(byte[] data, byte[]? signature, string? publicKey)
    {
        if (signature is null || signature.Length == 0) return "没有签名";
        if (string.IsNullOrWhiteSpace(publicKey)) return "没有配置签名公钥";
        using var rsa = RSA.Create();
        try
        {
            if (publicKey.Contains("-----BEGIN", StringComparison.Ordinal)) rsa.ImportFromPem(publicKey);
            else rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return "签名公钥无法读取";
        }
        if (rsa.KeySize < MinimumKeyBits) return "签名公钥太短";
        try
        {
            return rsa.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1) ? null : "签名不符";
        }
        catch (CryptographicException)
        {
            return "签名不符";
        }
    }
}
