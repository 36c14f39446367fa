using System.Security.Cryptography;
using System.Text;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// The application's draft in the preference store, one per user. It holds an identity number and
/// a phone, so only the sealed form is written: AES-256-GCM under the user's own key from the key
/// store, with the preference key as associated data so a draft copied under another user's key
/// does not open.
/// </summary>
public static class GuardianExamineDraft
{
    public const string KeyPrefix = "GuradianExamineData_";
    private const int KeyLength = 32, NonceLength = 12, TagLength = 16;

    public static string PrefKey(string userId) => KeyPrefix + userId;

    /// <summary>Seals and writes the draft; nothing is written (and false answered) without a key store.</summary>
    public static bool Save(string userId, GuardianExamineData data)
    {
        var name = PrefKey(userId);
        if (PlatformBridges.KeyStore?.GetOrCreateKey(name, KeyLength) is not { Length: KeyLength } key)
        {
            LogUtils.Log("守护者申请草稿未保存：没有密钥", true);
            return false;
        }
        var plain = Encoding.UTF8.GetBytes(data.ToJson());
        var sealedBytes = new byte[NonceLength + plain.Length + TagLength];
        var nonce = sealedBytes.AsSpan(0, NonceLength);
        RandomNumberGenerator.Fill(nonce);
        using (var gcm = new AesGcm(key, TagLength))
            gcm.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceLength, plain.Length), sealedBytes.AsSpan(NonceLength + plain.Length), Encoding.UTF8.GetBytes(name));
        CryptographicOperations.ZeroMemory(plain);
        Preferences.SetString(name, Convert.ToBase64String(sealedBytes));
        Preferences.Save();
        return true;
    }

    /// <summary>The user's draft; null without one, and for one that does not open or read.</summary>
    public static GuardianExamineData? Load(string userId)
    {
        var name = PrefKey(userId);
        if (!Preferences.HasKey(name)) return null;
        var text = Preferences.GetString(name);
        byte[] sealedBytes;
        try { sealedBytes = Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
        if (sealedBytes.Length < NonceLength + TagLength) return null;
        if (PlatformBridges.KeyStore?.GetOrCreateKey(name, KeyLength) is not { Length: KeyLength } key) return null;
        var plainLength = sealedBytes.Length - NonceLength - TagLength;
        var plain = new byte[plainLength];
        try
        {
            using var gcm = new AesGcm(key, TagLength);
            gcm.Decrypt(sealedBytes.AsSpan(0, NonceLength), sealedBytes.AsSpan(NonceLength, plainLength),
                sealedBytes.AsSpan(NonceLength + plainLength), plain, Encoding.UTF8.GetBytes(name));
        }
        catch (CryptographicException) { return null; }
        var data = GuardianExamineData.FromJson(Encoding.UTF8.GetString(plain));
        CryptographicOperations.ZeroMemory(plain);
        return data;
    }
}
