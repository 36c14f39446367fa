namespace Lumo.App.Platform;

/// <summary>The device's store of secret keys: each name keeps one random key for as long as the app's data lives.</summary>
public interface IKeyStore
{
    /// <summary>The key of that name, made (<paramref name="length"/> random bytes) on first use; null when the store can't keep it.</summary>
    byte[]? GetOrCreateKey(string name, int length);

    /// <summary>Keeps the given key under that name (a secret given back from another store); false when the store can't keep it.</summary>
    bool SetKey(string name, byte[] key);
}
