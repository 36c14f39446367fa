/*
 * Turns text, bytes and files into digests, keyed signatures, Base64 and encrypted strings, and
 * draws random texts and number sequences. Text becomes bytes before any hashing or encryption, so
 * the encoding chosen there is part of the result. Missing input gives null in some methods and
 * counts as empty text in others, so two that look alike are not interchangeable. RSAEncrypt reads
 * its key from AppSettings on each call and leaves padding and arithmetic to RsaPkcs1Encrypt.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Lumo.Host;

namespace Lumo.App.Core;

// Digests, Base64, ciphers and random texts. Their output forms are binding: cache file names,
// request signatures and the bundle integrity check depend on them (lower-case hex, padded Base64).
public static partial class MiscUtils
{
    private const string RandomAlphabet = "1234567890ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>7-bit ASCII where every other character becomes "?".</summary>
    private static readonly Encoding Ascii = Encoding.GetEncoding("us-ascii", new EncoderReplacementFallback("?"), new DecoderReplacementFallback("?"));

    /// <summary>
    /// Null for empty input, where MD5Encrypt32Small returns a digest; for other text the two
    /// agree. CacheFileName builds its names from this one.
    /// </summary>
    public static string? GetMd5Hash(string? input) =>
        string.IsNullOrEmpty(input) ? null : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    public static string MD5Encrypt32Small(string? encryptContent) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(encryptContent ?? "")));

    public static string? GetSha1Hash(string? input) =>
        string.IsNullOrEmpty(input) ? null : Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>
    /// The stream is hashed without loading the whole file into memory. A missing file gives null
    /// silently, an unreadable one gives null with a log line, so the result alone does not tell
    /// them apart.
    /// </summary>
    public static string? GetMD5HashFromFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || !File.Exists(fileName)) return null;
        try
        {
            using var fs = File.OpenRead(fileName);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtils.LogError(e.Message, false);
            return null;
        }
    }

    /// <summary>
    /// Key and message both pass through ASCII, so "é" is signed as "?". HMACSHA256For64 uses UTF-8
    /// and hex instead; for pure ASCII text both compute the same 32 bytes and differ only in how
    /// they write them.
    /// </summary>
    public static string HMACSHA256ForBase64(string message, string? secret)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Convert.ToBase64String(HMACSHA256.HashData(Ascii.GetBytes(secret ?? ""), Ascii.GetBytes(message)));
    }

    public static string HMACSHA256For64(string message, string? secret)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret ?? ""), Encoding.UTF8.GetBytes(message)));
    }

    public static string? EncodeBase64ToBytes(byte[]? source) =>
        source is null || source.Length == 0 ? null : Convert.ToBase64String(source);

    /// <summary>
    /// Text that is not valid Base64 throws FormatException here and in DecodeBase64ToString.
    /// </summary>
    public static byte[] DecodeBase64ToBytes(string result) => Convert.FromBase64String(result);

    public static string? EncodeBase64ToString(Encoding encode, string? source)
    {
        if (string.IsNullOrEmpty(source)) return null;
        var bytes = encode.GetBytes(source);
        return bytes.Length == 0 ? source : Convert.ToBase64String(bytes);
    }

    public static string? DecodeBase64ToString(Encoding encode, string? result)
    {
        if (string.IsNullOrEmpty(result)) return null;
        var bytes = Convert.FromBase64String(result);
        // Only white space decodes to no bytes without an exception, and it comes back unchanged.
        return bytes.Length == 0 ? result : encode.GetString(bytes);
    }

    public static string? EncodeBase64(Encoding encode, string? source) => EncodeBase64ToString(encode, source);
    public static string? DecodeBase64(Encoding encode, string? result) => DecodeBase64ToString(encode, result);

    /// <summary>AES in ECB mode with PKCS#7 padding; the key's UTF-8 bytes must be 16, 24 or 32 long.</summary>
    public static string? AesEncrypt(string? str, string? key)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(key)) return null;
        using var aes = Aes.Create();
        // A key of another length makes this setter throw, and nothing here catches it.
        aes.Key = Encoding.UTF8.GetBytes(key);
        // Padding adds 1 to 16 bytes: 5 bytes of text become 16, written as 24 Base64 characters,
        // while 16 bytes become 32, written as 44.
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
    }

    /// <summary>
    /// RSA with PKCS#1 v1.5 padding under the configured public key; "" on every failure. Done with big-integer
    /// arithmetic because platform RSA providers refuse keys as short as the deployment's 512 bits.
    /// </summary>
    public static string? RSAEncrypt(string? content)
    {
        // Null means there was nothing to encrypt, while "" means the key is missing or a step
        // failed; callers can tell the two apart.
        if (string.IsNullOrEmpty(content)) return null;
        try
        {
            var modulusText = AppSettings.Get("rsa.publicKeyModulus");
            if (string.IsNullOrEmpty(modulusText)) return "";
            var modulus = Convert.FromBase64String(modulusText);
            var exponent = Convert.FromBase64String(AppSettings.Get("rsa.publicKeyExponent", "AQAB"));
            return Convert.ToBase64String(RsaPkcs1Encrypt(Encoding.UTF8.GetBytes(content), modulus, exponent));
        }
        catch (Exception)
        {
            // Every failure, a zero modulus (a division by zero) among them.
            return "";
        }
    }

    /// <summary>
    /// Builds the block 00 02, random non-zero padding, 00, message, and raises it to the exponent
    /// modulo the key. With a 64-byte modulus and a 10-byte message, the padding fills indexes 2 to
    /// 52, index 53 stays 0 and the message takes 54 to 63.
    /// </summary>
    internal static byte[] RsaPkcs1Encrypt(byte[] message, byte[] modulus, byte[] exponent)
    {
        var k = modulus.Length;
        // The 11 bytes are the three fixed ones and at least 8 of padding, so a 64-byte key takes
        // at most 53 message bytes.
        if (message.Length > k - 11) throw new ArgumentException("The message is too long for the key.", nameof(message));
        var em = new byte[k];
        em[1] = 0x02;
        var ps = em.AsSpan(2, k - 3 - message.Length);
        RandomNumberGenerator.Fill(ps);
        for (var i = 0; i < ps.Length; i++)
            while (ps[i] == 0) ps[i] = (byte)RandomNumberGenerator.GetInt32(1, 256);
        message.CopyTo(em, k - message.Length);
        var n = new BigInteger(modulus, isUnsigned: true, isBigEndian: true);
        var e = new BigInteger(exponent, isUnsigned: true, isBigEndian: true);
        var c = BigInteger.ModPow(new BigInteger(em, isUnsigned: true, isBigEndian: true), e, n);
        var bytes = c.ToByteArray(isUnsigned: true, isBigEndian: true);
        // ToByteArray drops leading zero bytes, but the ciphertext must be as long as the modulus,
        // so a shorter number is moved right behind zeros.
        if (bytes.Length == k) return bytes;
        var padded = new byte[k];
        bytes.CopyTo(padded, k - bytes.Length);
        return padded;
    }

    public static string GetRandomString(int length)
    {
        if (length <= 0) return "";
        var chars = new char[length];
        // Signatures take these: never from a seeded source.
        for (var i = 0; i < length; i++) chars[i] = RandomAlphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(RandomAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>Count distinct integers from 0 to total − 1 in random order (a partial Fisher–Yates draw).</summary>
    public static int[] GetRandomSequence(int total, int count)
    {
        if (count < 0 || count > total) throw new ArgumentOutOfRangeException(nameof(count));
        var a = new int[total];
        for (var i = 0; i < total; i++) a[i] = i;
        var result = new int[count];
        for (var i = 0; i < count; i++)
        {
            var r = HostRuntime.RandomOrShared.Next(total - i);
            result[i] = a[r];
            // The last value still in play replaces the drawn one, and the next draw range is one
            // shorter, so no value comes twice. From 0,1,2,3, drawing index 1 yields 1 and leaves
            // 0,3,2 for the next draw.
            a[r] = a[total - i - 1];
        }
        return result;
    }
}
