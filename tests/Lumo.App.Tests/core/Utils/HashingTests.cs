/*
 * Compares the hashing, signing, encryption and random helpers of MiscUtils with published digests
 * or with what .NET's own cryptography computes from the same input. The tests share no state and
 * can run in any order; one writes a temp file and removes it again.
 */
using System.Security.Cryptography;
using System.Text;
using Lumo.App.Core;
using Xunit;

namespace Lumo.App.Tests.Core.Utils;

public sealed class HashingTests
{
    [Fact]
    public void Md5IsLowerCaseHexOfTheUtf8Bytes()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MiscUtils.GetMd5Hash("abc"));
        // The six bytes are the UTF-8 form of the two characters, three each, so the expected
        // value does not depend on the helper's own encoding step.
        var utf8 = Convert.ToHexStringLower(MD5.HashData([0xE6, 0x9F, 0x9A, 0xE5, 0xAE, 0x9D])); // 柚宝
        Assert.Equal(utf8, MiscUtils.GetMd5Hash("柚宝"));
        Assert.Equal(utf8, MiscUtils.MD5Encrypt32Small("柚宝"));
    }

    [Fact]
    public void EmptyInputsFollowTheirOwnRules()
    {
        // The two MD5 helpers differ here: GetMd5Hash answers null for empty text,
        // MD5Encrypt32Small hashes zero bytes.
        Assert.Null(MiscUtils.GetMd5Hash(""));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MiscUtils.MD5Encrypt32Small(""));
        Assert.Null(MiscUtils.GetSha1Hash(null));
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", MiscUtils.GetSha1Hash("abc"));
        Assert.Null(MiscUtils.EncodeBase64ToString(Encoding.UTF8, ""));
        Assert.Equal("5p+a", MiscUtils.EncodeBase64ToString(Encoding.UTF8, "柚"));
        Assert.Null(MiscUtils.EncodeBase64ToBytes([]));
        // A file that cannot be found gives null and no exception.
        Assert.Null(MiscUtils.GetMD5HashFromFile("/no/such/file"));
    }

    [Fact]
    public void AFilesMd5IsTheLowerCaseDigestOfItsWholeContent()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MiscUtils.GetMD5HashFromFile(file));
            Assert.Null(MiscUtils.GetMD5HashFromFile(""));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void HmacForBase64SignsAsciiWithQuestionMarksForOtherCharacters()
    {
        // The character outside ASCII is signed as a question mark, so "a柚b" has the signature of
        // "a?b".
        var expected = Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes("key"), Encoding.ASCII.GetBytes("a?b")));
        Assert.Equal(expected, MiscUtils.HMACSHA256ForBase64("a柚b", "key"));
        // 64 hex digits are the 32 bytes of SHA-256; a null key is accepted.
        Assert.Equal(64, MiscUtils.HMACSHA256For64("x", null).Length);
    }

    [Fact]
    public void AesEcbMatchesThePlatformAndRejectsBadKeyLengths()
    {
        // Sixteen ASCII characters make 16 key bytes, a valid AES length; the five of "short" do
        // not, and the call throws.
        var key = "0123456789abcdef";
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var cipher = Convert.FromBase64String(MiscUtils.AesEncrypt("hello 柚宝", key)!);
        Assert.Equal("hello 柚宝", Encoding.UTF8.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7)));
        Assert.ThrowsAny<CryptographicException>(() => MiscUtils.AesEncrypt("x", "short"));
        Assert.Null(MiscUtils.AesEncrypt("", key));
    }

    [Fact]
    public void RsaPkcs1PaddingDecryptsWithThePrivateKey()
    {
        // A 1024-bit modulus is 128 bytes, which is also the cipher length. PKCS#1 v1.5 padding
        // takes at least 11 of them, leaving 117 for data, so 118 is the first length refused.
        using var rsa = RSA.Create(1024);
        var p = rsa.ExportParameters(true);
        var cipher = MiscUtils.RsaPkcs1Encrypt(Encoding.UTF8.GetBytes("柚宝"), p.Modulus!, p.Exponent!);
        Assert.Equal(128, cipher.Length);
        Assert.Equal("柚宝", Encoding.UTF8.GetString(rsa.Decrypt(cipher, RSAEncryptionPadding.Pkcs1)));
        Assert.Throws<ArgumentException>(() => MiscUtils.RsaPkcs1Encrypt(new byte[118], p.Modulus!, p.Exponent!));
    }

    [Fact]
    public void RandomSequencesAreDistinctDrawsOfTheRange()
    {
        // Drawing five of five must give each number once; sorting removes the random order before
        // the comparison.
        Assert.Equal([0, 1, 2, 3, 4], MiscUtils.GetRandomSequence(5, 5).Order());
        Assert.Empty(MiscUtils.GetRandomSequence(5, 0));
        Assert.Equal(3, MiscUtils.GetRandomSequence(10, 3).Distinct().Count());
        Assert.Equal("", MiscUtils.GetRandomString(0));
        Assert.Matches("^[0-9A-Za-z]{13}$", MiscUtils.GetRandomString(13));
    }
}
